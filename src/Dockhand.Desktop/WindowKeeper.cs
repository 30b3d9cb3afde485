using Dockhand.Platform.Storage;
using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// The window's habits across runs: it opens where and as big as it was left, full screen if it was
/// (F11 goes in and out), with the game's icon. The placement is read from the saved state once the
/// level is built, put on the hidden window, and the window shown; it is written back only when the
/// window closes, so the game's own save at exit takes it along (and a recorded run's final state,
/// taken before, does not depend on how the window was moved).
/// </summary>
public sealed class WindowKeeper
{
    private PreferenceStore store;
    private WindowPlacement placement;

    /// <summary>Sets the window's icon: call once, after the window has opened.</summary>
    public static void SetIcon()
    {
        var icon = AppIcon.Make();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Places the hidden window as <paramref name="preferences"/> remember it and shows it.</summary>
    public void Show(PreferenceStore preferences)
    {
        store = preferences;
        placement = WindowPlacement.Load(preferences);
        var rect = placement.Fit(Monitors());
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        placement.X = rect.X;
        placement.Y = rect.Y;
        placement.Width = rect.Width;
        placement.Height = rect.Height;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Full screen is entered from the window's remembered place, so leaving it comes back there.
        if (placement.FullScreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: full screen on or off. The window as it was is taken first, to be remembered for when full screen ends.</summary>
    public void ToggleFullScreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) TakeWindowed();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes the window's place, size and full-screen state into the saved state: call before the window closes.</summary>
    public void Remember()
    {
        if (placement == null) return;
        placement.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!placement.FullScreen) TakeWindowed();
        placement.WriteTo(store);
    }

    // The window as it stands, when it is an ordinary one (not full screen, not minimised).
    private void TakeWindowed()
    {
        if (placement == null || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        placement.X = (int)at.X;
        placement.Y = (int)at.Y;
        placement.Width = w;
        placement.Height = h;
    }

    private static WindowRect[] Monitors()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new WindowRect[Math.Max(0, count)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }
}
