using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Moves a rigid body by physics moves: each value goes to <see cref="RigidBody.MovePosition"/>, and
/// the body gets there in the next physics step.
/// </summary>
internal sealed class BodyMoveTween : TweenState
{
    private RigidBody body;
    private Axes axes;
    private Vector3 to;
    private Vector3 from;

    internal void Init(RigidBody body, Axes axes, Vector3 to, float seconds)
    {
        Begin(body.SceneObject, seconds);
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

    internal override bool Places(Node n) => n == body.Node;

    private protected override void Forget() => body = null;

    private protected override void ReturnTo(TweenManager pools) => pools.BodyMoves.Return(this);
}
