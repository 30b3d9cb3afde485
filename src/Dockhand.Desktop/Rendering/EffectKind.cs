namespace Dockhand.Desktop.Rendering;

/// <summary>The particle effects the renderer animates, one for each name in <see cref="Dockhand.App.Looks.Effects"/>.</summary>
public enum EffectKind
{
    /// <summary>A name the renderer does not know: drawn as smoke.</summary>
    Unknown,
    Smoke,
    Sparkle,
    Confetti,
}
