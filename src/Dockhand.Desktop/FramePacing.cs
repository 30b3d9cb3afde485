using System.Diagnostics;
using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// How fast frames go. Play asks for vsync (frames paced by the monitor, no tearing); where the
/// driver does not honour it (software GL, some virtual displays, a compositor that ignores it) the
/// frames come back far faster than the monitor refreshes, and then a frame cap at the refresh rate
/// takes over. While the window is hidden frames are held to <see cref="HiddenRate"/>. Timed runs
/// (<c>--frames</c>) ask for neither and go as fast as they can.
/// </summary>
public sealed class FramePacing
{
    /// <summary>Frames per check: the average interval over this many is compared with the monitor's.</summary>
    public const int WindowFrames = 60;

    /// <summary>Below this share of the refresh interval on average, vsync is taken not to work.</summary>
    public const double VsyncShare = 0.75;

    private const int FallbackRate = 60;

    /// <summary>The cap while the window is hidden or out of focus (the game stands still then): a
    /// minimised window's frames are not held by vsync on every driver.</summary>
    public const int HiddenRate = 30;

    private readonly bool timed;
    private long windowStart;
    private int framesInWindow;
    private bool windowSpoiled;
    private bool hidden;

    public FramePacing(bool timed)
    {
        this.timed = timed;
    }

    /// <summary>The window flags to open with: vsync for play.</summary>
    public ConfigFlags WindowFlags => timed ? 0 : ConfigFlags.VSyncHint;

    /// <summary>The frame cap in use (0: none, vsync or timed).</summary>
    public int Cap { get; private set; }

    /// <summary>True while the window is hidden and frames are held to <see cref="HiddenRate"/>.</summary>
    public bool Hidden => hidden;

    /// <summary>True when the frames are left to vsync (play that has not fallen back to the cap).</summary>
    public bool OnVsync => !timed && Cap == 0;

    /// <summary>After the window opens: no cap yet (vsync is tried first), none ever for timed runs.</summary>
    public void Start()
    {
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Once a frame, after it is shown; <paramref name="shown"/> false while the window is hidden or out of focus.</summary>
    public void Presented(bool shown)
    {
        if (timed) return;
        if (hidden == shown)
        {
            hidden = !shown;
            Raylib.SetTargetFPS(hidden ? HiddenRate : Cap);
        }
        if (!OnVsync) return;
        double average = Observe(Stopwatch.GetTimestamp(), Stopwatch.Frequency, shown);
        if (average <= 0) return;
        int cap = CapFor(average, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (cap == 0) return;
        Cap = cap;
        Raylib.SetTargetFPS(cap);
    }

    /// <summary>
    /// Takes one presented frame's time; every <see cref="WindowFrames"/> frames returns their
    /// average interval in seconds, else 0. A window with a frame that does not count gives 0.
    /// </summary>
    public double Observe(long timestamp, long frequency, bool counts)
    {
        if (framesInWindow == 0)
        {
            windowStart = timestamp;
            framesInWindow = 1;
            windowSpoiled = !counts;
            return 0;
        }
        windowSpoiled |= !counts;
        if (framesInWindow++ < WindowFrames) return 0;
        framesInWindow = 0;
        return windowSpoiled ? 0 : (double)(timestamp - windowStart) / frequency / WindowFrames;
    }

    /// <summary>
    /// The cap to fall back to when frames <paramref name="averageSeconds"/> apart came faster than
    /// vsync at <paramref name="refreshRate"/> could show them (the refresh rate, or 60 when the
    /// monitor does not tell a likely one); 0 when vsync looks to hold.
    /// </summary>
    public static int CapFor(double averageSeconds, int refreshRate)
    {
        int rate = refreshRate is >= 30 and <= 360 ? refreshRate : FallbackRate;
        return averageSeconds < VsyncShare / rate ? rate : 0;
    }
}
