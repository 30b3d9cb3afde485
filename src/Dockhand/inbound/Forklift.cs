using System.Numerics;
using Dockhand.Platform.Input;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Player;

namespace Dockhand.Inbound;

/// <summary>
/// The drivable forklift. While its driver holds the pointer it moves at one speed along its own
/// forward axis, forward or backward by its gear, and the joystick's horizontal axis turns it.
/// Driving into a pallet lifts it (and flips the gear, so it backs away from the truck); driving
/// the pallet into the offload dock lowers and releases it, tells the truck its load was taken,
/// flips the gear back and backs off. Driving back into its base more than 5 s after boarding lets
/// the driver off.
/// <para>
/// Mends kept small: the pallet is set down only once it is inside the dock (not when some other
/// part of the forklift touches the dock first, which would drop it outside and lose its boxes);
/// the back-off after a set-down is not undone by a held pointer; the base lets off only a driver
/// who is driving; a press that starts on the gear button does not drive.
/// </para>
/// </summary>
[RequiresComponent(typeof(RigidBody))]
public sealed class Forklift : Component
{
    private const float LiftRise = 1.5f;
    private const float LiftSeconds = 1f;
    private const float LoweredHeight = -0.5f;
    private const float RestHeight = 0.77f;
    private const float RestSeconds = 2f;
    private const float BackOffDistance = 2f;
    private const float BackOffSeconds = 1f;
    private const float SeatedBeforeLeaving = 5f;
    private const float WheelLock = 45f;

    [RequiredSetting] public PlayerScript ps;
    [RequiredSetting] public Joystick dj;
    public Node[] tires = Array.Empty<Node>();
    [RequiredSetting] public TruckDriverIn truckIn;
    [RequiredSetting] public Node lift;
    [SettingRange(0, 100)] public float speed = 6f;
    [SettingRange(0, 3600)] public float rotationSpeed = 90f;
    [NotSceneSet] public bool clicked;
    [NotSceneSet] public RigidBody rb;
    [NotSceneSet] public float forkTime;
    [NotSceneSet] public bool isLoaded;
    [NotSceneSet] public Node myLoad;
    [NotSceneSet] public float rotateAmount;
    [NotSceneSet] public float gear = 1f;
    [NotSceneSet] public bool isLoading;

    private Collider loadCollider;   // the pallet's "Palette" collider, which the dock switches off when it takes the pallet
    private Tween backOff;

    /// <summary>The gear: +1 forward, −1 backward.</summary>
    public float Gear => gear;

    // ------------------------------------------------------------ engine events

    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>();
        rb.isKinematic = false;
        rb.useGravity = false;
    }

    protected override void OnDisabled() => clicked = false;

    /// <summary>Pointer reading: the driver may drive and holds the pointer down.</summary>
    protected override void OnFrame()
    {
        if (ps != null && ps.CanDrive())
        {
            var input = World.Input;
            var button = GearChangerUI.instance;
            if (input.PrimaryHeld && (button == null || !button.HoldsPointer)) clicked = true;
            if (input.PrimaryReleased) clicked = false;
        }
        else clicked = false;
    }

    /// <summary>Driving, every physics step.</summary>
    protected override void OnPhysicsStep()
    {
        if (isLoaded && !isLoading && DockTookLoad()) SetDown();
        if (!clicked || isLoading || backOff.IsActive) return;
        float h = dj.Horizontal;
        rotateAmount = gear * rotationSpeed * h * Platform.World.PhysicsStepSeconds;
        rb.Rotation = rb.Rotation * Angles.AxisAngle(Vector3.UnitY, rotateAmount);
        rb.velocity = Node.Forward * gear * speed;
        var wheel = Angles.FromEuler(0f, -WheelLock * h, 0f);
        for (int i = 0; i < tires.Length; i++)
            if (tires[i] != null) tires[i].LocalRotation = wheel;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Palette") PickUp(other);
        if (other.Tag == "OffLoadingDock" && isLoaded && InDock(other)) SetDown();
        if (other.Tag == "ForkliftBase" && ps != null && ps.CanDrive() && World.GameTime - forkTime > SeatedBeforeLeaving)
            ps.GetOffForklift();
    }

    /// <summary>The load may reach the dock after the rest of the forklift is already inside it.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (isLoaded && other.Tag == "OffLoadingDock" && InDock(other)) SetDown();
    }

    // ------------------------------------------------------------ operations

    public void StartDriving() => forkTime = (float)World.GameTime;

    public void ChangeGear()
    {
        gear = -gear;
        GearChangerUI.instance?.ChangeGear(gear);
    }

    public void OffLoadComplete()
    {
        truckIn.LoadTaken();
        if (myLoad != null && myLoad.SceneObject.Exists) myLoad.SetParent(null, keepWorld: true);
        isLoading = false;
        ChangeGear();
        backOff = rb.TweenMovePosition(rb.Position - Node.Forward * BackOffDistance, BackOffSeconds);
        lift.TweenLocalPositionY(RestHeight, RestSeconds);
    }

    public void SendTruckAway() => truckIn.LoadTaken();

    // ------------------------------------------------------------ the fork

    private void PickUp(Collider pallet)
    {
        myLoad = pallet.Node;
        loadCollider = pallet;
        myLoad.SetParent(lift, keepWorld: true);
        ChangeGear();
        isLoaded = true;
        isLoading = true;
        lift.TweenPositionY(lift.Position.Y + LiftRise, LiftSeconds)
            .OnComplete(static f => ((Forklift)f).isLoading = false, this);
    }

    private void SetDown()
    {
        isLoaded = false;
        isLoading = true;
        lift.TweenLocalPositionY(LoweredHeight, LiftSeconds)
            .OnComplete(static f => ((Forklift)f).OffLoadComplete(), this);
    }

    /// <summary>The pallet on the fork lies inside <paramref name="dock"/>, the dock's trigger volume.</summary>
    private bool InDock(Collider dock) =>
        loadCollider != null && loadCollider.SceneObject.Exists && World.Physics.Overlaps(loadCollider, dock);

    /// <summary>
    /// The dock switches a pallet's collider off the moment the pallet enters it; when the dock
    /// hears of the contact first, the forklift never does, and sets the pallet down on this sign.
    /// </summary>
    private bool DockTookLoad() =>
        loadCollider != null && loadCollider.SceneObject.Exists && !loadCollider.Enabled;
}
