using System.Numerics;
using Dockhand.Platform.Input;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Player;

/// <summary>
/// Walks the player character with the on-screen joystick, relative to the camera's heading:
/// the character faces its direction of travel and moves through its rigid body. It walks
/// whenever the stick is pushed beyond its dead zone, in any direction (sideways too), and the
/// walk animation shows the speed it really moves at, so it never walks on the spot.
/// </summary>
[RequiresComponent(typeof(RigidBody))]
public sealed class PlayerControllerInfinity : Component
{
    [NotSceneSet] public PlayerScript ps;
    [RequiredSetting] public Joystick dj;
    [SettingRange(0, 1000)] public float speed = 5f;
    [NotSceneSet] public RigidBody rb;
    [NotSceneSet] public Camera cam;
    [NotSceneSet] public float camAngle;
    [NotSceneSet] public bool clicked;
    [NotSceneSet] public Vector3 moveDirection;

    protected override void OnCreate()
    {
        cam = Camera.Main(World);
        ps = GetComponent<PlayerScript>();
        camAngle = cam != null ? cam.Node.LocalEulerAngles.Y : 0f;
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.useGravity = false;
        }
    }

    protected override void OnDisabled() => clicked = false;

    protected override void OnFrame()
    {
        if (ps == null || !ps.CanWalk())
        {
            clicked = false;
            return;
        }
        var input = World.Input;
        if (input.PrimaryHeld)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, camAngle * Angles.Deg2Rad);
            moveDirection = Vector3.Transform(new Vector3(dj.Horizontal, 0f, dj.Vertical), turn);
            ps.SetAnimationSpeed(Deflected ? SpeedShare : 0f);
            clicked = true;
        }
        if (input.PrimaryReleased)
        {
            ps.SetAnimationSpeed(0f);
            clicked = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (clicked && Deflected) Move();
    }

    /// <summary>The stick is pushed beyond its dead zone, whichever way.</summary>
    private bool Deflected => dj.Direction.Length() > dj.DeadZone;

    /// <summary>Share of <see cref="speed"/> the character walks at: the square of the deflection.</summary>
    private float SpeedShare => dj.Direction.LengthSquared();

    private void Move()
    {
        if (moveDirection.LengthSquared() > float.Epsilon)
            rb.Rotation = Angles.LookRotation(moveDirection, Vector3.UnitY);
        rb.velocity = Node.Forward * speed * SpeedShare;
    }

    /// <summary>The rigid body becomes kinematic exactly when <paramref name="state"/> is true.</summary>
    public void DrivingMode(bool state) => rb.isKinematic = state;
}
