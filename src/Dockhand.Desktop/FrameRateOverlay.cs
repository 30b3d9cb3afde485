using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// F3: the frame rate in the top-left corner — frames a second, milliseconds a frame (and the worst
/// frame), how that splits into the game's step, drawing and showing the frame, and how frames are
/// paced. The figures are averages over half a second, so they can be read. The lines are written
/// into byte buffers of their own and drawn with raylib's built-in font: nothing is allocated.
/// </summary>
public sealed unsafe class FrameRateOverlay
{
    public const int LineCount = 3;
    private const int LineBytes = 80;
    private const double SpanSeconds = 0.5;

    private readonly FramePacing pacing;
    private readonly byte[] text = new byte[LineCount * LineBytes];
    private readonly int[] lengths = new int[LineCount];
    private long spanStart, lastPresented;
    private long stepTicks, drawTicks, presentTicks, worstTicks;
    private int frames;

    public FrameRateOverlay(FramePacing pacing)
    {
        this.pacing = pacing;
        Reset();
    }

    public bool Visible { get; private set; }

    public void Toggle()
    {
        Visible = !Visible;
        Reset();
    }

    /// <summary>The last frame's times, once a frame after it is shown.</summary>
    public void Add(FrameTimes times) =>
        Add(times.LastStepTicks, times.LastDrawTicks, times.LastPresentTicks, times.LastPresented, Stopwatch.Frequency);

    /// <summary>One shown frame: its parts in ticks and the timestamp it was shown at (<paramref name="frequency"/> ticks a second).</summary>
    public void Add(long step, long draw, long present, long presentedAt, long frequency)
    {
        if (!Visible) return;
        if (lastPresented == 0)
        {
            lastPresented = spanStart = presentedAt;
            return;
        }
        worstTicks = Math.Max(worstTicks, presentedAt - lastPresented);
        lastPresented = presentedAt;
        stepTicks += step;
        drawTicks += draw;
        presentTicks += present;
        frames++;
        long elapsed = presentedAt - spanStart;
        if (elapsed < SpanSeconds * frequency) return;
        Write(frames, elapsed, frequency);
        spanStart = presentedAt;
        stepTicks = drawTicks = presentTicks = worstTicks = 0;
        frames = 0;
    }

    /// <summary>Line <paramref name="i"/> as it is drawn (ASCII).</summary>
    public ReadOnlySpan<byte> Line(int i) => text.AsSpan(i * LineBytes, lengths[i]);

    /// <summary>Draws the overlay on a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        if (!Visible) return;
        // The built-in font is a pixel font: whole multiples of its 10 pixels stay sharp. 20 pixels
        // up to 1080p, more above; 10 in a window too narrow for the lines at 20.
        int size = width < 640 ? 10 : 10 * Math.Clamp((int)(height / 540f + 0.5f), 2, 6);
        int pad = size / 2, lineH = size + size / 2;
        int w = 0;
        fixed (byte* all = text)
        {
            for (int i = 0; i < LineCount; i++) w = Math.Max(w, Raylib.MeasureText((sbyte*)(all + i * LineBytes), size));
            Raylib.DrawRectangle(8, 8, w + 2 * pad, LineCount * lineH - size / 2 + 2 * pad, new Color((byte)16, (byte)14, (byte)24, (byte)190));
            for (int i = 0; i < LineCount; i++)
            {
                var colour = i == 0 ? new Color((byte)246, (byte)196, (byte)40, (byte)255) : new Color((byte)236, (byte)238, (byte)242, (byte)255);
                Raylib.DrawText((sbyte*)(all + i * LineBytes), 8 + pad, 8 + pad + i * lineH, size, colour);
            }
        }
    }

    private void Reset()
    {
        lastPresented = spanStart = 0;
        stepTicks = drawTicks = presentTicks = worstTicks = 0;
        frames = 0;
        var line = new LineWriter(this, 0);
        line.Add("-- fps"u8);
        line.End();
        line = new LineWriter(this, 1);
        line.Add("measuring"u8);
        line.End();
        WritePacing();
    }

    private void Write(int count, long elapsed, long frequency)
    {
        double ms = 1000.0 / frequency;
        var line = new LineWriter(this, 0);
        line.Add(count * (double)frequency / elapsed, "0");
        line.Add(" fps  "u8);
        line.Add(elapsed * ms / count, "0.0");
        line.Add(" ms  (worst "u8);
        line.Add(worstTicks * ms, "0.0");
        line.Add(")"u8);
        line.End();
        line = new LineWriter(this, 1);
        line.Add("step "u8);
        line.Add(stepTicks * ms / count, "0.00");
        line.Add("  draw "u8);
        line.Add(drawTicks * ms / count, "0.00");
        line.Add("  show "u8);
        line.Add(presentTicks * ms / count, "0.00");
        line.Add(" ms"u8);
        line.End();
        WritePacing();
    }

    private void WritePacing()
    {
        var line = new LineWriter(this, 2);
        if (pacing != null && pacing.Hidden)
        {
            line.Add("held to "u8);
            line.Add(FramePacing.HiddenRate, "0");
            line.Add(" fps while hidden"u8);
        }
        else if (pacing == null || (!pacing.OnVsync && pacing.Cap == 0)) line.Add("uncapped"u8);
        else if (pacing.OnVsync) line.Add("vsync"u8);
        else
        {
            line.Add("capped at "u8);
            line.Add(pacing.Cap, "0");
            line.Add(" fps (no vsync)"u8);
        }
        line.End();
    }

    /// <summary>Writes one line into its buffer, always leaving room for the closing zero.</summary>
    private ref struct LineWriter
    {
        private readonly FrameRateOverlay overlay;
        private readonly Span<byte> buffer;
        private readonly int index;
        private int length;

        public LineWriter(FrameRateOverlay overlay, int index)
        {
            this.overlay = overlay;
            this.index = index;
            buffer = overlay.text.AsSpan(index * LineBytes, LineBytes - 1);
            length = 0;
        }

        public void Add(ReadOnlySpan<byte> ascii)
        {
            int n = Math.Min(ascii.Length, buffer.Length - length);
            ascii[..n].CopyTo(buffer[length..]);
            length += n;
        }

        public void Add(double value, string format)
        {
            if (!double.IsFinite(value)) value = 0;
            if (value.TryFormat(buffer[length..], out int written, format, CultureInfo.InvariantCulture)) length += written;
        }

        public void End()
        {
            overlay.text[index * LineBytes + length] = 0;
            overlay.lengths[index] = length;
        }
    }
}
