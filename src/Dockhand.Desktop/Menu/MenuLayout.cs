using System.Numerics;

namespace Dockhand.Desktop.Menu;

/// <summary>A rectangle on the screen in pixels, origin top-left.</summary>
public readonly record struct MenuRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// Where the pause button and the menu's parts are on a screen of a given size: the menu's clicks
/// are tested against the same rectangles it is drawn in. Sizes are in reference pixels of a
/// 1080-high screen, scaled down with the window (and further when it is narrow).
/// </summary>
public readonly struct MenuLayout
{
    public const float Margin = 28f;
    public const float ButtonSize = 96f;
    public const float Padding = 40f;
    public const float TitleHeight = 124f;
    public const float RowHeight = 78f;
    public const float RowStep = 88f;
    public const float LineHeight = 54f;
    public const float BodyHeight = 170f;

    private readonly float width, height;
    private readonly MenuPage page;

    public MenuLayout(int width, int height, MenuPage page)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.page = page;
        Scale = MathF.Min(this.height / 1080f, this.width / 1160f);
    }

    /// <summary>Reference pixels to screen pixels.</summary>
    public float Scale { get; }

    /// <summary>The round pause button in the top-left corner (the money and the exit sign are elsewhere).</summary>
    public static MenuRect PauseButton(int width, int height)
    {
        float s = MathF.Min(Math.Max(1, height) / 1080f, Math.Max(1, width) / 1160f);
        return new MenuRect(Margin * s, Margin * s, ButtonSize * s, ButtonSize * s);
    }

    public MenuRect Panel
    {
        get
        {
            float w = (page == MenuPage.Controls ? 1080f : 820f) * Scale;
            float h = PanelHeight * Scale;
            return new MenuRect((width - w) / 2, (height - h) / 2, w, h);
        }
    }

    private float PanelHeight => page switch
    {
        MenuPage.Main => 2 * Padding + TitleHeight + PauseMenu.ItemsOf(MenuPage.Main).Length * RowStep - (RowStep - RowHeight),
        MenuPage.Controls => 2 * Padding + TitleHeight + ControlsText.Lines.Length * LineHeight + 24f + RowHeight,
        _ => 2 * Padding + TitleHeight + BodyHeight + 24f + RowHeight,
    };

    public MenuRect Title
    {
        get
        {
            var p = Panel;
            return new MenuRect(p.X, p.Y + Padding * Scale * 0.5f, p.W, TitleHeight * Scale);
        }
    }

    /// <summary>The text between the title and the buttons (the controls' list, or a question).</summary>
    public MenuRect Body
    {
        get
        {
            var p = Panel;
            float h = (page == MenuPage.Controls ? ControlsText.Lines.Length * LineHeight : BodyHeight) * Scale;
            return new MenuRect(p.X + Padding * Scale, p.Y + (Padding + TitleHeight) * Scale, p.W - 2 * Padding * Scale, h);
        }
    }

    /// <summary>The <paramref name="index"/>th selectable row or button of the page.</summary>
    public MenuRect Item(int index)
    {
        var p = Panel;
        float s = Scale;
        float inner = p.W - 2 * Padding * s;
        if (page == MenuPage.Main)
            return new MenuRect(p.X + Padding * s, p.Y + (Padding + TitleHeight + index * RowStep) * s, inner, RowHeight * s);
        // The other pages end in a row of buttons side by side.
        int count = PauseMenu.ItemsOf(page).Length;
        float gap = 24f * s;
        float w = count == 1 ? inner * 0.5f : (inner - gap * (count - 1)) / count;
        float left = p.X + Padding * s + (count == 1 ? inner * 0.25f : 0f);
        float y = p.Y + p.H - (Padding + RowHeight) * s;
        return new MenuRect(left + index * (w + gap), y, w, RowHeight * s);
    }

    /// <summary>The volume's bar (main page), in the right half of its row: a click or drag there sets the volume.</summary>
    public MenuRect VolumeBar
    {
        get
        {
            var row = Item(PauseMenu.IndexOf(MenuPage.Main, MenuItem.Volume));
            float s = Scale;
            float x = row.X + row.W * 0.5f;
            return new MenuRect(x, row.Y + row.H * 0.3f, row.X + row.W - 28f * s - x, row.H * 0.4f);
        }
    }

    /// <summary>The index of the selectable part under <paramref name="pointer"/>, or -1.</summary>
    public int HitItem(Vector2 pointer)
    {
        int count = PauseMenu.ItemsOf(page).Length;
        for (int i = 0; i < count; i++)
            if (Item(i).Contains(pointer)) return i;
        return -1;
    }
}
