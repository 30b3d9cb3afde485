namespace Dockhand.Platform.Tweens;

/// <summary>
/// Fluent settings for any tween; each returns the tween itself with its own type, so that
/// <c>PathTween p = node.TweenPath(points, 3f).OnComplete(Done);</c> reads as one statement.
/// </summary>
public static class TweenOptions
{
    /// <summary>Adds a call for the frame in which the tween completes; several may be attached.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Adds a call for every update of the value, the last one included.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnUpdate(action);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ChangeEase(ease);
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before playing; the start value is taken when the wait is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ChangeDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> rounds (−1: forever), each from the start or back and forth.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ChangeLoops(count, type);
        return tween;
    }
}
