using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Tweens of a node's placement. Each starts at once and lives as long as the node's scene object.</summary>
public static class NodeTweens
{
    public static Tween TweenPosition(this Node node, Vector3 to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: false, Axes.All, to, seconds));

    public static Tween TweenLocalPosition(this Node node, Vector3 to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: true, Axes.All, to, seconds));

    /// <summary>Moves the world x only; y and z stay free for others.</summary>
    public static Tween TweenPositionX(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: false, Axes.X, new Vector3(to, 0f, 0f), seconds));

    public static Tween TweenPositionY(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: false, Axes.Y, new Vector3(0f, to, 0f), seconds));

    public static Tween TweenPositionZ(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: false, Axes.Z, new Vector3(0f, 0f, to), seconds));

    public static Tween TweenLocalPositionX(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: true, Axes.X, new Vector3(to, 0f, 0f), seconds));

    public static Tween TweenLocalPositionY(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: true, Axes.Y, new Vector3(0f, to, 0f), seconds));

    public static Tween TweenLocalPositionZ(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeMoveTween(node, local: true, Axes.Z, new Vector3(0f, 0f, to), seconds));

    /// <summary>Turns the world rotation to <paramref name="to"/> the shorter way round.</summary>
    public static Tween TweenRotation(this Node node, Quaternion to, float seconds) =>
        Tween.Launch(new NodeRotateTween(node, local: false, to, seconds));

    public static Tween TweenLocalRotation(this Node node, Quaternion to, float seconds) =>
        Tween.Launch(new NodeRotateTween(node, local: true, to, seconds));

    /// <summary>Turns the local rotation to the Euler angles <paramref name="degrees"/>, the shorter way round.</summary>
    public static Tween TweenLocalEulerAngles(this Node node, Vector3 degrees, float seconds) =>
        Tween.Launch(new NodeRotateTween(node, local: true, Angles.FromEuler(degrees), seconds));

    /// <summary>Scales the local scale uniformly to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Node node, float to, float seconds) =>
        Tween.Launch(new NodeScaleTween(node, new Vector3(to), seconds));

    public static Tween TweenScale(this Node node, Vector3 to, float seconds) =>
        Tween.Launch(new NodeScaleTween(node, to, seconds));

    /// <summary>Moves the world position through <paramref name="points"/> (world points); see <see cref="PathTween"/>.</summary>
    public static PathTween TweenPath(this Node node, IReadOnlyList<Vector3> points, float seconds) =>
        Tween.Launch(new PathTween(node, points, seconds));
}
