using System.Numerics;
using Dockhand.Platform.Physics;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Moves a rigid body by physics moves: each value goes to <see cref="RigidBody.MovePosition"/>, and
/// the body gets there in the next physics step.
/// </summary>
internal sealed class BodyMoveTween : Tween
{
    private readonly RigidBody body;
    private readonly Axes axes;
    private readonly Vector3 to;
    private Vector3 from;

    public BodyMoveTween(RigidBody body, Axes axes, Vector3 to, float seconds) : base(body.SceneObject, seconds)
    {
        this.body = body;
        this.axes = axes;
        this.to = to;
    }

    /// <summary>Where the body is, or will be once a move already asked for this frame is done.</summary>
    private Vector3 Current => body.hasMoveTarget ? body.moveTarget : body.Position;

    private protected override void Capture() => from = Current;

    private protected override void Apply(float eased)
    {
        var value = Lerp(from, to, eased);
        if (axes != Axes.All) value = Mix(value, Current, axes);
        body.MovePosition(value);
    }
}
