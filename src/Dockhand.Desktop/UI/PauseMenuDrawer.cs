/*
 * Paints the pause screen from the menu's current state, keeping nothing between frames but its
 * fonts. Draw is the way in, and what it draws later covers what it drew earlier: veil, panel
 * shadow, panel, title, the page's body, then the rows. MenuLayout supplies the rectangles and the
 * scale that turns layout units into pixels, while PauseMenu says which page, row and press to
 * show. DrawItem picks a row's colours and passes setting rows on to DrawSwitch or DrawVolume. The
 * calls go straight to raylib, so Draw has to run inside an open drawing frame.
 */
using System.Numerics;
using Dockhand.Desktop.Menu;
using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>
/// Draws the <see cref="PauseMenu"/> in the rectangles of <see cref="MenuLayout"/>: the round pause
/// button in the corner while it is closed, and while it is open a dimmed scene under a light panel
/// with its title, rows (the selected one lit) and buttons. Allocates nothing per frame.
/// </summary>
public sealed class PauseMenuDrawer
{
    private static readonly Color Ink = new(52, 44, 62, 255);
    private static readonly Color Faint = new(120, 110, 128, 255);
    private static readonly Color Paper = new(252, 247, 238, 245);
    private static readonly Color Row = new(238, 230, 218, 255);
    private static readonly Color Lit = new(240, 160, 52, 255);
    private static readonly Color LitPressed = new(214, 132, 34, 255);
    /// <summary>
    /// Colours the letters of the reset confirmation while it is unselected, and its fill once it
    /// is selected.
    /// </summary>
    private static readonly Color Danger = new(214, 76, 64, 255);
    private static readonly Color On = new(86, 178, 92, 255);
    /// <summary>
    /// Serves a switch that is off and also the volume bar while the sound is off.
    /// </summary>
    private static readonly Color Off = new(176, 168, 180, 255);
    private static readonly Color White = new(255, 255, 255, 255);

    /// <summary>"0%" to "100%", made once.</summary>
    private static readonly string[] Percent = Enumerable.Range(0, 101).Select(static v => $"{v}%").ToArray();

    /// <summary>
    /// DrawBlock breaks lines only at '\n' and does not wrap, so the break is placed by hand; much
    /// longer wording would run past the body's box.
    /// </summary>
    private static readonly string ResetWarning =
        $"Money goes back to {Dockhand.Economy.GameManager.StartingMoney}$ and every pad\nis unbought. Your settings are kept.";

    private readonly TextDrawer text;

    public PauseMenuDrawer(TextDrawer text)
    {
        this.text = text ?? throw new ArgumentNullException(nameof(text));
    }

    public void Draw(PauseMenu menu, int width, int height)
    {
        if (!menu.IsOpen)
        {
            DrawPauseButton(MenuLayout.PauseButton(width, height), menu.PointerOnButton);
            return;
        }
        var layout = new MenuLayout(width, height, menu.Page);
        float s = layout.Scale;
        // Alpha 140 of 255 hides a little over half of the scene, which stays visible around the
        // panel.
        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)16, (byte)14, (byte)24, (byte)140));
        var panel = layout.Panel;
        // The shadow is the panel's own shape moved 8 units down; it comes first so that the paper
        // covers it except along the lower edge.
        Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y + 8 * s, panel.W, panel.H), Round(panel, 44 * s), 10, new Color((byte)10, (byte)8, (byte)16, (byte)90));
        Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y, panel.W, panel.H), Round(panel, 44 * s), 10, Paper);

        var title = layout.Title;
        text.DrawBlock(TitleOf(menu.Page), title.X, title.Y, title.W, title.H, 72 * s, Ink, 0.5f, false);
        switch (menu.Page)
        {
            case MenuPage.Controls: DrawControls(layout); break;
            case MenuPage.ConfirmReset:
                DrawBody(layout, ResetWarning);
                break;
            case MenuPage.ResetRefused:
                DrawBody(layout, "Not while recording (--record): a replay\ncannot follow the level's restart.");
                break;
        }

        var items = menu.Items;
        // One index ties a row to its rectangle, the selection and the press, so layout.Item must
        // count rows in the order of menu.Items.
        for (int i = 0; i < items.Length; i++)
            DrawItem(menu, items[i], layout.Item(i), i == menu.Selected, i == menu.PressedIndex, layout);
    }

    private static string TitleOf(MenuPage page) => page switch
    {
        MenuPage.Main => "Paused",
        MenuPage.Controls => "Controls",
        MenuPage.ConfirmReset => "Reset progress?",
        _ => "Reset progress",
    };

    private void DrawBody(MenuLayout layout, string body)
    {
        var b = layout.Body;
        text.DrawBlock(body, b.X, b.Y, b.W, b.H, 40 * layout.Scale, Faint, 0.5f, false, bold: false);
    }

    private void DrawControls(MenuLayout layout)
    {
        var b = layout.Body;
        float s = layout.Scale, line = MenuLayout.LineHeight * s, size = 34 * s;
        var lines = ControlsText.Lines;
        for (int i = 0; i < lines.Length; i++)
        {
            float y = b.Y + i * line;
            if (i % 2 == 0) Raylib.DrawRectangleRounded(new Rectangle(b.X, y, b.W, line), 0.4f, 6, new Color((byte)238, (byte)230, (byte)218, (byte)150));
            // The two columns meet at the middle of the body, each keeping 20 units clear of its
            // outer edge.
            text.DrawBlock(lines[i].control, b.X + 20 * s, y, b.W * 0.5f - 20 * s, line, size, Ink, 0f, false);
            text.DrawBlock(lines[i].does, b.X + b.W * 0.5f, y, b.W * 0.5f - 20 * s, line, size, Faint, 0f, false, bold: false);
        }
    }

    private void DrawItem(PauseMenu menu, MenuItem item, MenuRect r, bool selected, bool pressed, MenuLayout layout)
    {
        float s = layout.Scale;
        bool danger = item == MenuItem.ConfirmReset;
        // A press shows only on the selected row, and it is tested before danger, so a pressed
        // reset confirmation takes LitPressed and not red.
        var fill = selected ? (pressed ? LitPressed : danger ? Danger : Lit) : Row;
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), 0.45f, 8, fill);
        if (selected) Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X, r.Y, r.W, r.H), 0.45f, 8, MathF.Max(2f, 4f * s), new Color((byte)120, (byte)70, (byte)20, (byte)120));
        var ink = selected ? White : danger ? Danger : Ink;
        float size = 40 * s;
        // Off the main page all labels are centred. On the main page the four named items are
        // centred, and the rest are settings, with the label on the left and the value on the
        // right.
        bool centred = menu.Page != MenuPage.Main || item is MenuItem.Resume or MenuItem.Controls or MenuItem.ResetProgress or MenuItem.Quit;
        if (centred)
        {
            text.DrawBlock(LabelOf(item), r.X, r.Y, r.W, r.H, size, ink, 0.5f, false);
            return;
        }
        text.DrawBlock(LabelOf(item), r.X + 32 * s, r.Y, r.W * 0.5f, r.H, size, ink, 0f, false);
        var settings = menu.Settings;
        switch (item)
        {
            case MenuItem.Sound: DrawSwitch(r, settings.SoundOn, s, ink); break;
            case MenuItem.Guide: DrawSwitch(r, settings.GuideOn, s, ink); break;
            case MenuItem.Shadows: DrawSwitch(r, settings.ShadowsOn, s, ink); break;
            // The bar has its own rectangle from the layout; the row is passed as well so that the
            // percentage is centred on the row's height.
            case MenuItem.Volume: DrawVolume(layout.VolumeBar, settings.Volume, settings.SoundOn, r, s, ink); break;
        }
    }

    private static string LabelOf(MenuItem item) => item switch
    {
        MenuItem.Resume => "Resume",
        MenuItem.Sound => "Sound",
        MenuItem.Volume => "Volume",
        MenuItem.Guide => "Guide",
        MenuItem.Shadows => "Shadows",
        MenuItem.Controls => "Controls",
        MenuItem.ResetProgress => "Reset progress",
        MenuItem.Quit => "Quit",
        MenuItem.Back => "Back",
        MenuItem.Cancel => "Cancel",
        _ => "Reset",
    };

    /// <summary>A pill switch at the row's right end, its knob right and green when on, with the word beside it.</summary>
    private void DrawSwitch(MenuRect r, bool on, float s, Color ink)
    {
        float w = 92 * s, h = 46 * s;
        // Measured back from the row's right end: with s = 1 and a row at X 100 that is 600 wide,
        // the pill starts at 100 + 600 - 28 - 92 = 580.
        float x = r.X + r.W - 28 * s - w, y = r.Y + (r.H - h) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 1f, 12, on ? On : Off);
        float knob = h * 0.4f;
        // The knob's centre stays half the pill's height from either end. With a height of 46 that
        // is 23, and the knob's radius of 18.4 leaves a rim of 4.6.
        var centre = new Vector2(on ? x + w - h / 2 : x + h / 2, y + h / 2);
        Raylib.DrawCircleV(centre, knob, White);
        text.DrawBlock(on ? "On" : "Off", x - 130 * s, r.Y, 110 * s, r.H, 36 * s, ink, 1f, false, bold: false);
    }

    /// <summary>The volume's bar, filled to its share (greyed while the sound is off), with the percentage left of it.</summary>
    private void DrawVolume(MenuRect bar, int volume, bool soundOn, MenuRect row, float s, Color ink)
    {
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, bar.W, bar.H), 1f, 10, new Color((byte)200, (byte)190, (byte)182, (byte)255));
        float share = Math.Clamp(volume / 100f, 0f, 1f);
        // The fill is never narrower than the bar is high, so a volume of 1 on a 200 wide bar
        // gives a round end and not a 2 pixel sliver. At 0 it is left out, or that minimum would
        // show a filled stub.
        if (share > 0) Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.H, bar.W * share), bar.H), 1f, 10, soundOn ? On : Off);
        Raylib.DrawCircleV(new Vector2(bar.X + bar.W * share, bar.Y + bar.H / 2), bar.H * 0.85f, White);
        Raylib.DrawCircleLinesV(new Vector2(bar.X + bar.W * share, bar.Y + bar.H / 2), bar.H * 0.85f, new Color((byte)120, (byte)110, (byte)128, (byte)200));
        // The clamp keeps the index within the 101 prepared strings.
        text.DrawBlock(Percent[Math.Clamp(volume, 0, 100)], bar.X - 150 * s, row.Y, 120 * s, row.H, 36 * s, ink, 1f, false, bold: false);
    }

    /// <summary>The round pause button: two bars on a dark disc, lighter under the pointer.</summary>
    private static void DrawPauseButton(MenuRect r, bool lit)
    {
        var c = r.Centre;
        float radius = r.W / 2;
        Raylib.DrawCircleV(c + new Vector2(0, MathF.Max(2f, radius * 0.08f)), radius, new Color((byte)10, (byte)8, (byte)16, (byte)70));
        Raylib.DrawCircleV(c, radius, lit ? new Color((byte)70, (byte)64, (byte)86, (byte)230) : new Color((byte)40, (byte)36, (byte)52, (byte)190));
        Raylib.DrawRing(c, radius * 0.88f, radius, 0f, 360f, 48, new Color((byte)255, (byte)255, (byte)255, (byte)(lit ? 200 : 110)));
        // For a radius of 50 the bars are 12 wide and 45 high with a gap of 10, so they cover 5 to
        // 17 pixels on either side of the centre.
        float bw = radius * 0.24f, bh = radius * 0.9f, gap = radius * 0.2f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - gap / 2 - bw, c.Y - bh / 2, bw, bh), 0.5f, 6, White);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + gap / 2, c.Y - bh / 2, bw, bh), 0.5f, 6, White);
    }

    /// <summary>
    /// Turns a corner radius in pixels into raylib's roundness, which is a share of half the
    /// shorter side: a radius of 44 on a 600 by 800 panel gives 88 / 600, about 0.15. Shadow and
    /// paper both use it, so their corners match.
    /// </summary>
    private static float Round(MenuRect r, float radius) => Math.Clamp(2f * radius / MathF.Min(r.W, r.H), 0f, 1f);
}
