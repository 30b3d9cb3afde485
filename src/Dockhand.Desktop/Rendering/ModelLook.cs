using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using Dockhand.Presentation;

namespace Dockhand.Desktop.Rendering;

/// <summary>What a named model is built from: the visual's colours and size, the time and the pose.</summary>
internal readonly struct ModelLook
{
    public ModelLook(ColorRgba main, ColorRgba accent, bool accentSet, System.Numerics.Vector3 size, float time,
        AnimationController anim, float phase, CustomerLook person = null)
    {
        Person = person;
        Main = main;
        Accent = accent;
        AccentSet = accentSet;
        Size = size;
        Time = time;
        Anim = anim;
        Phase = phase;
    }

    public ColorRgba Main { get; }
    /// <summary>The visual's accent colour, with the main colour's alpha.</summary>
    public ColorRgba Accent { get; }
    /// <summary>False while the accent is left at its default: each model then uses its own trim colour.</summary>
    public bool AccentSet { get; }
    public System.Numerics.Vector3 Size { get; }
    public float Time { get; }
    public AnimationController Anim { get; }
    /// <summary>A per-visual offset of repeating motions (so two walkers do not step in time).</summary>
    public float Phase { get; }
    /// <summary>How a customer looks (for the "customer" model); null for a plain one.</summary>
    public CustomerLook Person { get; }

    /// <summary>The trim colour: the accent when one is set, otherwise <paramref name="fallback"/>, with the main colour's alpha.</summary>
    public ColorRgba Trim(ColorRgba fallback) => AccentSet ? Accent : fallback with { A = Main.A };
}
