using System.Numerics;
using Dockhand.Desktop.Rendering;
using Dockhand.Platform;
using Dockhand.Platform.Input;
using Dockhand.Presentation;
using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>
/// The guide on the desktop: reads the game through <see cref="Presentation.Guide"/> after every
/// step, draws its floor arrow into the scene and its first-start hint over it. The hints are
/// remembered beside the player's settings.
/// </summary>
public sealed class GuideView
{
    public const string WalkHintKey = GameSettings.KeyPrefix + "hint.walk";
    public const string PadHintKey = GameSettings.KeyPrefix + "hint.pad";

    private static readonly Color PanelColor = new(24, 22, 32, 190);
    private static readonly Color TextColor = new(255, 255, 255, 255);

    private readonly World world;
    private float clock;

    public GuideView(World world)
    {
        this.world = world;
        Guide = new Guide(world, new GuideHints(world.Preferences, WalkHintKey, PadHintKey));
    }

    public Guide Guide { get; }

    /// <summary>After the world's step; <paramref name="on"/> is the guide setting of this frame.</summary>
    public void Update(bool on)
    {
        clock += world.UnscaledDeltaTime;
        Guide.Update(on);
    }

    /// <summary>The arrow, into the scene just drawn (after the renderer's Draw, before the screen layer).</summary>
    public void DrawArrow(Renderer renderer)
    {
        if (!Guide.ArrowShown || !renderer.HasCamera) return;
        GuideArrow.Draw(renderer.Camera, Guide.ArrowAt, Guide.ArrowDirection, clock);
    }

    /// <summary>The hint, in a dark panel low in the middle of the screen (not over the pause screen).</summary>
    public void DrawHint(TextDrawer text, ScreenInfo screen, bool paused)
    {
        string hint = Guide.HintText;
        if (hint == null || paused) return;
        float s = screen.UiScale;
        float size = 40f * s;
        float w = text.Measure(hint, 0, hint.Length, size, true) + 64f * s;
        float h = 78f * s;
        float x = (screen.Width - w) * 0.5f;
        // A slow bob draws the eye without getting in the way.
        float y = screen.Height * 0.70f + 4f * s * MathF.Sin(clock * 2.4f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.5f, 10, PanelColor);
        text.DrawBlock(hint, x, y, w, h, size, TextColor, 0.5f, false);
    }
}
