using Dockhand.Platform.Storage;

namespace Dockhand.Desktop;

/// <summary>A rectangle on the desktop, in screen pixels: a window's client area or a monitor.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The part of this rectangle inside <paramref name="other"/> (empty when they do not meet).</summary>
    public WindowRect Intersect(WindowRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return r > x && b > y ? new WindowRect(x, y, r - x, b - y) : default;
    }
}

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept with the player's
/// settings (keys under <see cref="GameSettings.KeyPrefix"/>) so the next start opens it the same
/// way. <see cref="Fit"/> makes a remembered place safe for the monitors there are now.
/// </summary>
public sealed class WindowPlacement
{
    public const string XKey = GameSettings.KeyPrefix + "window.x";
    public const string YKey = GameSettings.KeyPrefix + "window.y";
    public const string WidthKey = GameSettings.KeyPrefix + "window.width";
    public const string HeightKey = GameSettings.KeyPrefix + "window.height";
    public const string FullScreenKey = GameSettings.KeyPrefix + "window.fullscreen";

    public const int MinWidth = 320;
    public const int MinHeight = 200;

    /// <summary>How much of a window must lie on a monitor, each way, for it to count as on that monitor (enough to grab).</summary>
    public const int MinVisible = 64;

    /// <summary>The window's top-left corner; null when no place was ever remembered (the window is centred).</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public int Width { get; set; } = GameHost.DefaultWidth;
    public int Height { get; set; } = GameHost.DefaultHeight;

    /// <summary>Full screen (borderless, over the whole monitor); the size and place above are the window's when it leaves it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>The placement kept in <paramref name="store"/>; defaults for what it does not hold.</summary>
    public static WindowPlacement Load(PreferenceStore store)
    {
        var p = new WindowPlacement();
        if (store == null) return p;
        if (store.HasKey(XKey) && store.HasKey(YKey))
        {
            p.X = store.GetInt(XKey);
            p.Y = store.GetInt(YKey);
        }
        p.Width = store.GetInt(WidthKey, p.Width);
        p.Height = store.GetInt(HeightKey, p.Height);
        p.FullScreen = store.GetInt(FullScreenKey) != 0;
        return p;
    }

    /// <summary>Writes the placement into <paramref name="store"/> (saving is the store's).</summary>
    public void WriteTo(PreferenceStore store)
    {
        if (X.HasValue && Y.HasValue)
        {
            store.SetInt(XKey, X.Value);
            store.SetInt(YKey, Y.Value);
        }
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The window's rectangle for this placement on <paramref name="monitors"/> (the first is the
    /// primary). The size is held to at least the minimum and at most the monitor it goes on. A
    /// window that still shows a grabbable part on a monitor stays where it was, its top edge kept
    /// on that monitor (and wholly inside it when it had to shrink); one that is off every monitor,
    /// or was never placed, is centred on the primary. Without monitors the size alone is held to
    /// the minimum and the place kept.
    /// </summary>
    public WindowRect Fit(ReadOnlySpan<WindowRect> monitors)
    {
        int w = Math.Max(MinWidth, Width), h = Math.Max(MinHeight, Height);
        if (monitors.Length == 0) return new WindowRect(X ?? 0, Y ?? 0, w, h);

        var monitor = monitors[0];
        bool onScreen = false;
        if (X.HasValue && Y.HasValue)
        {
            var was = new WindowRect(X.Value, Y.Value, w, h);
            long best = 0;
            foreach (var m in monitors)
            {
                var part = was.Intersect(m);
                long area = (long)part.Width * part.Height;
                if (part.Width < MinVisible || part.Height < MinVisible || area <= best) continue;
                best = area;
                monitor = m;
                onScreen = true;
            }
        }

        int fitW = Math.Clamp(w, Math.Min(MinWidth, monitor.Width), Math.Max(1, monitor.Width));
        int fitH = Math.Clamp(h, Math.Min(MinHeight, monitor.Height), Math.Max(1, monitor.Height));
        if (!onScreen)
            return new WindowRect(monitor.X + (monitor.Width - fitW) / 2, monitor.Y + (monitor.Height - fitH) / 2, fitW, fitH);

        int x = X.Value, y = Y.Value;
        if (fitW < w || fitH < h)
        {
            // Shrunk to the monitor: all of it goes on that monitor.
            x = Math.Clamp(x, monitor.X, monitor.Right - fitW);
            y = Math.Clamp(y, monitor.Y, monitor.Bottom - fitH);
        }
        else
        {
            // The top edge (where a title bar is grabbed) stays on the monitor.
            y = Math.Clamp(y, monitor.Y, monitor.Bottom - Math.Min(MinVisible, fitH));
        }
        return new WindowRect(x, y, fitW, fitH);
    }
}
