using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Tweens of a node's placement. Each starts at once and lives as long as the node's scene object.</summary>
public static class NodeTweens
{
    public static Tween TweenPosition(this Node node, Vector3 to, float seconds) => Move(node, false, Axes.All, to, seconds);

    public static Tween TweenLocalPosition(this Node node, Vector3 to, float seconds) => Move(node, true, Axes.All, to, seconds);

    /// <summary>Moves the world x only; y and z stay free for others.</summary>
    public static Tween TweenPositionX(this Node node, float to, float seconds) => Move(node, false, Axes.X, new Vector3(to, 0f, 0f), seconds);

    public static Tween TweenPositionY(this Node node, float to, float seconds) => Move(node, false, Axes.Y, new Vector3(0f, to, 0f), seconds);

    public static Tween TweenPositionZ(this Node node, float to, float seconds) => Move(node, false, Axes.Z, new Vector3(0f, 0f, to), seconds);

    public static Tween TweenLocalPositionX(this Node node, float to, float seconds) => Move(node, true, Axes.X, new Vector3(to, 0f, 0f), seconds);

    public static Tween TweenLocalPositionY(this Node node, float to, float seconds) => Move(node, true, Axes.Y, new Vector3(0f, to, 0f), seconds);

    public static Tween TweenLocalPositionZ(this Node node, float to, float seconds) => Move(node, true, Axes.Z, new Vector3(0f, 0f, to), seconds);

    /// <summary>Turns the world rotation to <paramref name="to"/> the shorter way round.</summary>
    public static Tween TweenRotation(this Node node, Quaternion to, float seconds) => Turn(node, false, to, seconds);

    public static Tween TweenLocalRotation(this Node node, Quaternion to, float seconds) => Turn(node, true, to, seconds);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="degrees"/>, the shorter way round.</summary>
    public static Tween TweenLocalEulerAngles(this Node node, Vector3 degrees, float seconds) => Turn(node, true, Angles.FromEuler(degrees), seconds);

    /// <summary>Scales the local scale uniformly to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Node node, float to, float seconds) => TweenScale(node, new Vector3(to), seconds);

    public static Tween TweenScale(this Node node, Vector3 to, float seconds)
    {
        var t = TweenState.PoolsOf(node.SceneObject).NodeScales.Rent();
        t.Init(node, to, seconds);
        return Tween.Launch(t);
    }

    /// <summary>Moves the world position through <paramref name="points"/> (world points); see <see cref="PathTween"/>.</summary>
    public static PathTween TweenPath(this Node node, IReadOnlyList<Vector3> points, float seconds)
    {
        ArgumentNullException.ThrowIfNull(points, "path");
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", "path");
        var t = TweenState.PoolsOf(node.SceneObject).Paths.Rent();
        t.Init(node, points, seconds);
        t.Launch();
        return new PathTween(t);
    }

    private static Tween Move(Node node, bool local, Axes axes, Vector3 to, float seconds)
    {
        var t = TweenState.PoolsOf(node.SceneObject).NodeMoves.Rent();
        t.Init(node, local, axes, to, seconds);
        return Tween.Launch(t);
    }

    private static Tween Turn(Node node, bool local, Quaternion to, float seconds)
    {
        var t = TweenState.PoolsOf(node.SceneObject).NodeRotations.Rent();
        t.Init(node, local, to, seconds);
        return Tween.Launch(t);
    }
}
