/*
 * Starts pooled tweens of a rectangle's anchored position, on both axes or one, all through Move.
 */
using System.Numerics;
using Dockhand.Platform.UI;

namespace Dockhand.Platform.Tweens;

/// <summary>Tweens of a screen rectangle's anchored position.</summary>
public static class ScreenRectTweens
{
    public static Tween TweenAnchoredPosition(this ScreenRect rect, Vector2 to, float seconds) => Move(rect, Axes.XY, to, seconds);

    /// <summary>Moves the anchored x only.</summary>
    public static Tween TweenAnchoredX(this ScreenRect rect, float to, float seconds) => Move(rect, Axes.X, new Vector2(to, 0f), seconds);

    public static Tween TweenAnchoredY(this ScreenRect rect, float to, float seconds) => Move(rect, Axes.Y, new Vector2(0f, to), seconds);

    private static Tween Move(ScreenRect rect, Axes axes, Vector2 to, float seconds)
    {
        // PoolsOf throws for a null scene object or one in no world. Init must come before Launch,
        // which takes the start value at once.
        var t = TweenState.PoolsOf(rect.SceneObject).AnchoredPositions.Rent();
        t.Init(rect, axes, to, seconds);
        return Tween.Launch(t);
    }
}
