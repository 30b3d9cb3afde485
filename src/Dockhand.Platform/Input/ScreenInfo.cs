namespace Dockhand.Platform.Input;

/// <summary>The size of the window's drawing area in pixels, kept up to date by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Screen layouts are authored for this height; sizes scale with the real height.</summary>
    public const float ReferenceHeight = 1080f;
    public float UiScale => Height / ReferenceHeight;

    /// <summary>True while the game is hidden from the player (window minimised or out of focus).</summary>
    public bool IsHidden { get; private set; }

    /// <summary>Raised with the new value each time <see cref="IsHidden"/> changes.</summary>
    public event Action<bool> HiddenChanged;

    /// <summary>Called by the host when the window is hidden or shown again; repeats of the same value are ignored.</summary>
    public void SetHidden(bool hidden)
    {
        if (hidden == IsHidden) return;
        IsHidden = hidden;
        HiddenChanged?.Invoke(hidden);
    }
}
