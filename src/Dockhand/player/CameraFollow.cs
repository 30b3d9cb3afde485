/*
 * Records the offset between the camera and the followed node once, then adds it to that node's
 * position to get a target on each update. Just one of the two update callbacks moves the camera,
 * chosen by rigidbodyControl, and both pass the same damping state to the smoothing. Clearing
 * followOn stops both callbacks, which leaves the camera free for the tweens that GoBack and
 * Finish start. FollowObject turns following on again and measures a new offset from wherever the
 * two then stand.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.MathUtil;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Player;

/// <summary>
/// Keeps the camera at a fixed offset from the followed node and lags behind it smoothly, either
/// with its own rigid body in physics steps (with a floor under its height) or with its node in
/// frames. While it follows, the game runs at 0.8 of normal speed.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>The camera of the world whose frame or load is running (one per world).</summary>
    public static CameraFollow instance { get => WorldSingleton<CameraFollow>.Instance; set => WorldSingleton<CameraFollow>.Instance = value; }

    public Node followObject;
    public bool rigidbodyControl;
    public float minHeight = 30f;
    [NotSceneSet] public bool followOn;
    [NotSceneSet] public Vector3 pos0;
    [NotSceneSet] public Vector3 delta;
    [NotSceneSet] public Vector3 followDistance;
    /// <summary>
    /// Velocity state of SmoothDamp, carried from one call to the next; resetting it in mid-follow
    /// would make the motion jerk.
    /// </summary>
    [NotSceneSet] public Vector3 refVector;
    [NotSceneSet] public Vector3 shakeVector;
    [NotSceneSet] public bool shaking;
    [NotSceneSet] public float heightMargin;
    [NotSceneSet] public Camera cam;
    [NotSceneSet] public RigidBody rb;
    [NotSceneSet] public RigidBody followObjectRb;
    [SettingRange(0, 60)] public float correctionTime = 0.3f;
    [NotSceneSet] public float shakeTimer;
    [NotSceneSet] public float balance = 55f;

    private const float ShakeSeconds = 0.3f;

    protected override void OnCreate() => FollowObject();

    /// <summary>
    /// Following is already on by now, but rb is null until this runs, so physics steps before it
    /// return early.
    /// </summary>
    protected override void OnFirstFrame()
    {
        instance = this;
        cam = GetComponent<Camera>();
        followDistance = Vector3.Zero;
        if (rigidbodyControl)
        {
            rb = GetComponent<RigidBody>();
            followObjectRb = followObject?.SceneObject.GetComponent<RigidBody>();
            if (rb != null) rb.useGravity = false;
        }
    }

    /// <summary>(Re)starts following from the current layout.</summary>
    public void FollowObject()
    {
        // Also the place GoBack returns to, so each call moves that too.
        pos0 = Node.Position;
        delta = followObject != null ? pos0 - followObject.Position : Vector3.Zero;
        followOn = true;
        World.TimeScale = 0.8f;
    }

    public void ChangeFollowObject(Node newFollowObject) => followObject = newFollowObject;

    /// <summary>
    /// The height margin lifts the target and draws it back along z equally: a margin of 2 adds (0,
    /// 2, -2).
    /// </summary>
    private Vector3 Target(Vector3 followed) =>
        followed + delta + followDistance + new Vector3(0f, heightMargin, 0f) + new Vector3(0f, 0f, -heightMargin);

    protected override void OnPhysicsStep()
    {
        if (!followOn || !rigidbodyControl || rb == null || followObject == null) return;
        var followedPosition = followObject.Position;
        float x = followObjectRb != null && followObjectRb.SceneObject.Exists ? followObjectRb.Position.X : followedPosition.X;
        var target = Target(new Vector3(x, followedPosition.Y, followedPosition.Z));
        // The floor limits the target before smoothing, so a camera below it rises gradually
        // instead of jumping.
        target.Y = MathF.Max(target.Y, minHeight);
        var smoothed = Smoothing.SmoothDamp(rb.Position, target, ref refVector, correctionTime, Platform.World.PhysicsStepSeconds);
        if (shaking)
        {
            var r = World.Random.InsideUnitSphere();
            shakeVector = new Vector3(0.2f * r.X, 0.2f * r.Y, 0f);
            shakeTimer += Platform.World.PhysicsStepSeconds;
            // Zeroing the vector at the end keeps the last random offset from staying on the
            // camera.
            if (shakeTimer > ShakeSeconds)
            {
                shaking = false;
                shakeTimer = 0f;
                shakeVector = Vector3.Zero;
            }
        }
        // Only x and y are damped; z goes straight to the target.
        rb.MovePosition(new Vector3(smoothed.X + shakeVector.X, smoothed.Y + shakeVector.Y, target.Z + shakeVector.Z));
    }

    protected override void OnFrame()
    {
        if (!followOn || rigidbodyControl || followObject == null) return;
        var target = Target(followObject.Position);
        var smoothed = Smoothing.SmoothDamp(Node.Position, target, ref refVector, correctionTime, World.DeltaTime);
        Node.Position = smoothed + shakeVector;
    }

    /// <summary>Glides back to the starting place and stops following.</summary>
    public void GoBack()
    {
        if (!followOn) return;
        Node.TweenPosition(pos0, 1f);
        followOn = false;
        World.TimeScale = 1f;
    }

    /// <summary>The finishing move: turn away, push forward, widen the view (rigid-body mode).</summary>
    public void Finish()
    {
        // Must be off, or the next physics step would pull the body back against these tweens.
        followOn = false;
        if (rb != null)
        {
            rb.TweenRotateBy(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -15f * Angles.Deg2Rad), 1f).SetEase(Ease.InOutSine);
            rb.TweenMovePositionZ(Node.Position.Z + 5f, 1f).SetEase(Ease.InOutSine);
        }
        // Runs with or without a rigid body, and starts from balance, not from the camera's
        // current field of view.
        Tween.Float(SceneObject, balance, 77f, 2f, value =>
        {
            balance = value;
            ChangeFOV();
        });
    }

    private void ChangeFOV()
    {
        if (cam != null) cam.FieldOfView = balance;
    }

    /// <summary>
    /// The timer is not restarted, so a call during a shake does not prolong it.
    /// </summary>
    public void CameraShake() => shaking = true;

    /// <summary>
    /// Sets an absolute margin, not an increment: 4 glides to 2 from the present value, and Target
    /// picks up each step.
    /// </summary>
    public void SetHeightMargin(int multiplier) =>
        Tween.Float(SceneObject, heightMargin, multiplier * 0.5f, 0.5f, value => heightMargin = value);
}
