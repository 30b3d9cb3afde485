using System.Diagnostics;

namespace Dockhand.Desktop;

/// <summary>
/// Where a frame's time goes (game step, drawing, presenting), and how much managed memory the
/// frames allocate once warmed up (it should be none), for <c>--verbose</c>. The median of the last
/// half of the frames leaves out the start (compiling, the level filling up) and the odd stall.
/// </summary>
public sealed class FrameTimes
{
    private const int WarmUpFrames = 60;

    private long start, stepped, drawn;
    private long stepTicks, drawTicks, presentTicks, worstTicks;
    private long allocationStart, steadyBytes;
    private int frames, steadyFrames;
    // Whole-frame times, kept for the median; a run longer than this keeps its first frames' only.
    private readonly long[] frameTicks = new long[1 << 16];

    public void Start()
    {
        start = Stopwatch.GetTimestamp();
        allocationStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The last frame's parts, in <see cref="Stopwatch"/> ticks (for the F3 overlay).</summary>
    public long LastStepTicks => stepped - start;
    public long LastDrawTicks => drawn - stepped;
    public long LastPresentTicks { get; private set; }
    /// <summary>When the last frame was shown (a <see cref="Stopwatch"/> timestamp).</summary>
    public long LastPresented { get; private set; }

    public void Stepped() => stepped = Stopwatch.GetTimestamp();
    public void Drawn() => drawn = Stopwatch.GetTimestamp();

    public void Presented()
    {
        long now = Stopwatch.GetTimestamp();
        LastPresentTicks = now - drawn;
        LastPresented = now;
        stepTicks += stepped - start;
        drawTicks += drawn - stepped;
        presentTicks += now - drawn;
        worstTicks = Math.Max(worstTicks, now - start);
        if (frames < frameTicks.Length) frameTicks[frames] = now - start;
        if (++frames > WarmUpFrames)
        {
            steadyBytes += GC.GetAllocatedBytesForCurrentThread() - allocationStart;
            steadyFrames++;
        }
    }

    public string Summary(int frames)
    {
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);
        double total = Ms(stepTicks + drawTicks + presentTicks);
        return $"{total:0.0} ms a frame on average (step {Ms(stepTicks):0.00}, draw {Ms(drawTicks):0.0}, present {Ms(presentTicks):0.0}), "
             + $"median {MedianOfLastHalf():0.00} ms over the last half, worst {worstTicks * 1000.0 / Stopwatch.Frequency:0.0} ms"
             + (steadyFrames > 0 ? $"; {steadyBytes / steadyFrames} bytes allocated a frame after the first {WarmUpFrames}" : "");
    }

    /// <summary>The median whole-frame time of the second half of the frames, in milliseconds.</summary>
    public double MedianOfLastHalf()
    {
        int kept = Math.Min(frames, frameTicks.Length);
        if (kept == 0) return 0;
        var half = frameTicks.AsSpan(kept / 2, kept - kept / 2).ToArray();
        Array.Sort(half);
        return half[half.Length / 2] * 1000.0 / Stopwatch.Frequency;
    }
}
