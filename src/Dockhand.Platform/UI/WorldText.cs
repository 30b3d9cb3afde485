using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>A text label placed in the 3D scene at its node, drawn facing the camera.</summary>
public sealed class WorldText : TextLabel
{
    public ColorRgba color = ColorRgba.White;
    /// <summary>Letter height in world units.</summary>
    [SettingRange(0, 1000)] public float size = 0.6f;
}
