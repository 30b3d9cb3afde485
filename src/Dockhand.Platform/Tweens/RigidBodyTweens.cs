using System.Numerics;
using Dockhand.Platform.Physics;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Tweens of a rigid body that go through physics moves (<see cref="RigidBody.MovePosition"/>,
/// <see cref="RigidBody.MoveRotation"/>): the body reaches each value in the next physics step.
/// </summary>
public static class RigidBodyTweens
{
    public static Tween TweenMovePosition(this RigidBody body, Vector3 to, float seconds) => Move(body, Axes.All, to, seconds);

    public static Tween TweenMovePositionX(this RigidBody body, float x, float seconds) => Move(body, Axes.X, new Vector3(x, 0f, 0f), seconds);

    public static Tween TweenMovePositionY(this RigidBody body, float y, float seconds) => Move(body, Axes.Y, new Vector3(0f, y, 0f), seconds);

    /// <summary>Moves the world z only; x and y stay free for others.</summary>
    public static Tween TweenMovePositionZ(this RigidBody body, float z, float seconds) => Move(body, Axes.Z, new Vector3(0f, 0f, z), seconds);

    /// <summary>Turns the body to <paramref name="to"/> the shorter way round.</summary>
    public static Tween TweenMoveRotation(this RigidBody body, Quaternion to, float seconds) => Turn(body, to, by: false, seconds);

    /// <summary>
    /// Turns the body by the world-space turn <paramref name="delta"/>: it ends at delta × its start
    /// rotation, passing through the turn's own angle.
    /// </summary>
    public static Tween TweenRotateBy(this RigidBody body, Quaternion delta, float seconds) => Turn(body, delta, by: true, seconds);

    private static Tween Move(RigidBody body, Axes axes, Vector3 to, float seconds)
    {
        var t = TweenState.PoolsOf(body.SceneObject).BodyMoves.Rent();
        t.Init(body, axes, to, seconds);
        return Tween.Launch(t);
    }

    private static Tween Turn(RigidBody body, Quaternion rotation, bool by, float seconds)
    {
        var t = TweenState.PoolsOf(body.SceneObject).BodyRotations.Rent();
        t.Init(body, rotation, by, seconds);
        return Tween.Launch(t);
    }
}
