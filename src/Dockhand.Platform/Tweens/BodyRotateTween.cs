using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Turns a rigid body by physics moves (<see cref="RigidBody.MoveRotation"/>): either to a rotation,
/// the shorter way round, or by a world-space turn added to its start rotation, through that turn's
/// own angle.
/// </summary>
internal sealed class BodyRotateTween : TweenState
{
    private RigidBody body;
    private bool by;
    private Quaternion rotation;   // the end rotation, or the turn to add
    private Vector3 axis;
    private float angle;
    private Quaternion from;

    internal void Init(RigidBody body, Quaternion rotation, bool by, float seconds)
    {
        Begin(body.SceneObject, seconds);
        this.body = body;
        this.by = by;
        this.rotation = Quaternion.Normalize(rotation);
        if (by)
        {
            var q = this.rotation;
            float w = Math.Clamp(q.W, -1f, 1f);
            angle = 2f * MathF.Acos(w);
            float s = MathF.Sqrt(Math.Max(0f, 1f - w * w));
            axis = s < 1e-6f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
        }
    }

    private protected override void Capture() => from = body.hasRotateTarget ? body.rotateTarget : body.Rotation;

    private protected override void Apply(float eased)
    {
        Quaternion value;
        if (!by) value = Slerp(from, rotation, eased);
        else if (eased == 1f) value = rotation * from;
        else value = Quaternion.CreateFromAxisAngle(axis, angle * eased) * from;
        body.MoveRotation(value);
    }

    internal override bool Places(Node n) => n == body.Node;

    private protected override void Forget() => body = null;

    private protected override void ReturnTo(TweenManager pools) => pools.BodyRotations.Return(this);
}
