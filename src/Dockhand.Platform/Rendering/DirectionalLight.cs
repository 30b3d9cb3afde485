using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Rendering;

/// <summary>Sunlight along the node's forward, with an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public ColorRgba color = new(255, 244, 230);
    [SettingRange(0, 100)] public float intensity = 1f;
    public ColorRgba ambient = new(120, 130, 150);
    public bool shadows = true;
}
