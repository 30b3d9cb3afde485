using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>An image in the object's <see cref="ScreenRect"/>: a named sprite drawn in a colour, filled to <see cref="fillAmount"/>.</summary>
public sealed class ScreenImage : Component
{
    /// <summary>"panel", "round", "ring", "icon-money", "icon-gear", "icon-exit", ...</summary>
    [RequiredSetting] public string sprite = "panel";
    public ColorRgba color = ColorRgba.White;
    [SettingRange(0, 1)] public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;

    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
}
