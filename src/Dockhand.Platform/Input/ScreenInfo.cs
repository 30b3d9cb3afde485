namespace Dockhand.Platform.Input;

/// <summary>The size of the window's drawing area in pixels, kept up to date by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Screen layouts are authored for this height; sizes scale with the real height.</summary>
    public const float ReferenceHeight = 1080f;
    public float UiScale => Height / ReferenceHeight;
}
