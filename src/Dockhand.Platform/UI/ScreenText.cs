using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>Text drawn over the world inside the object's <see cref="ScreenRect"/> (or the whole screen).</summary>
public sealed class ScreenText : TextLabel
{
    public ColorRgba color = ColorRgba.White;
    /// <summary>Letter height in reference pixels.</summary>
    [SettingRange(0, 1000)] public float fontSize = 36f;
    public TextAlign align = TextAlign.Center;
    public bool outline = true;

    public ColorRgba Color { get => color; set => color = value; }
}
