using System.Numerics;
using Dockhand.Platform.UI;

namespace Dockhand.Platform.Tweens;

/// <summary>Tweens of a screen rectangle's anchored position.</summary>
public static class ScreenRectTweens
{
    public static Tween TweenAnchoredPosition(this ScreenRect rect, Vector2 to, float seconds) =>
        Tween.Launch(new AnchoredPositionTween(rect, Axes.XY, to, seconds));

    /// <summary>Moves the anchored x only.</summary>
    public static Tween TweenAnchoredX(this ScreenRect rect, float to, float seconds) =>
        Tween.Launch(new AnchoredPositionTween(rect, Axes.X, new Vector2(to, 0f), seconds));

    public static Tween TweenAnchoredY(this ScreenRect rect, float to, float seconds) =>
        Tween.Launch(new AnchoredPositionTween(rect, Axes.Y, new Vector2(0f, to), seconds));
}
