using System.Text;
using Dockhand.Desktop;

namespace Dockhand.Tests.Desktop;

/// <summary>Frame pacing (vsync, or the cap where vsync does not hold) and the F3 frame-rate overlay.</summary>
[Collection(AllocationMeasurements.Name)]
public class FrameRateTests
{
    private const long Frequency = 1_000_000; // microsecond ticks

    /// <summary>Frames shown <paramref name="microseconds"/> apart on a monitor said to refresh at <paramref name="refresh"/> Hz.</summary>
    [Theory]
    [InlineData(1_000, 60, false, 60)]     // vsync ignored: capped at the refresh rate
    [InlineData(16_667, 60, false, 0)]     // vsync holds
    [InlineData(20_000, 60, false, 0)]     // slower than the monitor: nothing to cap
    [InlineData(6_944, 144, false, 0)]     // a 144 Hz monitor, vsync holding
    [InlineData(6_944, 60, false, 60)]     // 144 frames a second cannot be vsync at 60
    [InlineData(2_000, 144, false, 144)]
    [InlineData(1_000, 0, false, 60)]      // the monitor tells no rate: 60
    [InlineData(1_000, 60, true, 0)]       // a window with a hidden frame is not judged
    public void Frames_faster_than_the_monitor_fall_back_to_a_cap(int microseconds, int refresh, bool hiddenFrame, int cap)
    {
        var pacing = new FramePacing(timed: false);
        double average = 0;
        int observed = 0;
        for (int i = 0; i <= FramePacing.WindowFrames; i++)
        {
            double got = pacing.Observe(1_000_000 + (long)i * microseconds, Frequency, counts: !(hiddenFrame && i == 30));
            if (got > 0)
            {
                average = got;
                observed++;
            }
        }
        Assert.Equal(hiddenFrame ? 0 : 1, observed);
        if (!hiddenFrame) Assert.Equal(microseconds / 1e6, average, 9);
        Assert.Equal(cap, hiddenFrame ? 0 : FramePacing.CapFor(average, refresh));
    }

    private static string Line(FrameRateOverlay overlay, int i) => Encoding.ASCII.GetString(overlay.Line(i));

    [Fact]
    public void The_overlay_shows_half_second_averages_and_allocates_nothing()
    {
        var overlay = new FrameRateOverlay(new FramePacing(timed: true));
        overlay.Toggle();
        Assert.Equal("-- fps", Line(overlay, 0));
        Assert.Equal("uncapped", Line(overlay, 2));

        // 20 ms frames (2 step, 6 draw, 12 shown), one of them 44 ms, until half a second is past.
        long t = 5_000_000;
        overlay.Add(0, 0, 0, t, Frequency);
        long allocated = 0;
        for (int span = 0; span < 3; span++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i <= 24; i++)
            {
                long frame = i == 10 ? 44_000 : 20_000;
                t += frame;
                overlay.Add(2_000, 6_000, frame - 8_000, t, Frequency);
            }
            // The first span may set up number formatting once; the ones after it count.
            if (span > 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // 24 frames in 0.504 s.
        Assert.Equal("48 fps  21.0 ms  (worst 44.0)", Line(overlay, 0));
        Assert.Equal("step 2.00  draw 6.00  show 13.00 ms", Line(overlay, 1));
        Assert.Equal(0, allocated);

        // Hidden, it measures nothing; shown again, it starts afresh.
        overlay.Toggle();
        overlay.Toggle();
        Assert.Equal("-- fps", Line(overlay, 0));
    }
}
