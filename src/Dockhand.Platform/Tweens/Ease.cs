namespace Dockhand.Platform.Tweens;

/// <summary>
/// Easing curves of tweens. <see cref="OutQuad"/> is the default for every tween that names none
/// (path tweens excepted, which move at constant speed); it is the zero value, so an Ease field
/// left unset in the scene file means the default too.
/// </summary>
public enum Ease
{
    OutQuad = 0,
    Linear,
    InQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    InElastic,
    OutElastic,
    InOutElastic,
}
