using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Presentation;

/// <summary>
/// Punches a screen label when its text changes: the label's rectangle and letters, and the
/// rectangles listed in <see cref="alsoPunch"/> (an icon beside it, the panel behind it), swell
/// quickly to <see cref="scale"/> and settle back. Changes that come faster than a punch lasts
/// keep it up instead of starting it over, so a balance that runs down while a pad is paid pulses
/// at its peak. Knows nothing of what the text says: it compares what the label shows with what it
/// showed last (kept as characters, so an amount written into the label makes no string here either).
/// </summary>
[RequiresComponent(typeof(ScreenText))]
public sealed class TextPunch : Component
{
    /// <summary>Share of the punch spent swelling; the rest settles back.</summary>
    private const float RiseShare = 0.3f;

    /// <summary>Rectangles that swell with the label besides its own (their texts swell too).</summary>
    public ScreenRect[] alsoPunch = Array.Empty<ScreenRect>();
    /// <summary>The size at the peak of a punch, as a multiple of the normal size.</summary>
    [SettingRange(1, 4)] public float scale = 1.25f;
    /// <summary>Seconds of game time from the change until the label is back at its size.</summary>
    [SettingRange(0.02, 10)] public float duration = 0.3f;

    private ScreenText label;
    private char[] seen = Array.Empty<char>();
    private int seenLength;
    private Part[] parts = Array.Empty<Part>();
    private double startedAt = double.NegativeInfinity;
    private bool punching;

    /// <summary>One rectangle (and the text on its object) with the sizes it has when not punched.</summary>
    private struct Part
    {
        public ScreenRect Rect;
        public ScreenText Text;
        public System.Numerics.Vector2 Size;
        public float FontSize;
    }

    /// <summary>How far above its normal size the label is now, 0 (at rest) to 1 (the peak).</summary>
    public float Amount { get; private set; }

    protected override void OnCreate()
    {
        label = GetComponent<ScreenText>();
        See(label.Shown);
        int extra = alsoPunch?.Length ?? 0;
        var list = new List<Part>(extra + 1);
        Add(list, GetComponent<ScreenRect>(), label);
        for (int i = 0; i < extra; i++)
            if (alsoPunch[i] != null) Add(list, alsoPunch[i], alsoPunch[i].GetComponent<ScreenText>());
        parts = list.ToArray();
    }

    private static void Add(List<Part> list, ScreenRect rect, ScreenText text)
    {
        if (rect == null && text == null) return;
        for (int i = 0; i < list.Count; i++)
            if (rect != null && list[i].Rect == rect) return;
        list.Add(new Part { Rect = rect, Text = text, Size = rect?.size ?? default, FontSize = text?.fontSize ?? 0f });
    }

    protected override void OnDisabled()
    {
        if (!punching) return;
        punching = false;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        double now = World.GameTime;
        var shown = label.Shown;
        if (!shown.SequenceEqual(seen.AsSpan(0, seenLength)))
        {
            See(shown);
            // Start at the point of the swell that matches how far up the label is now.
            float back = 1f - MathF.Sqrt(1f - Math.Clamp(Amount, 0f, 1f));
            startedAt = now - back * RiseShare * duration;
            punching = true;
        }
        if (!punching) return;
        float t = (float)((now - startedAt) / duration);
        if (t >= 1f)
        {
            punching = false;
            Apply(0f);
            return;
        }
        Apply(Curve(t));
    }

    private void See(ReadOnlySpan<char> shown)
    {
        if (seen.Length < shown.Length) seen = new char[Math.Max(shown.Length, 2 * seen.Length)];
        shown.CopyTo(seen);
        seenLength = shown.Length;
    }

    /// <summary>The punch over its length: a quick swell (out-quad), then an eased settle.</summary>
    public static float Curve(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        if (t < RiseShare)
        {
            float u = t / RiseShare;
            return 1f - (1f - u) * (1f - u);
        }
        float v = (t - RiseShare) / (1f - RiseShare);
        float eased = v < 0.5f ? 2f * v * v : 1f - (2f - 2f * v) * (2f - 2f * v) / 2f;
        return 1f - eased;
    }

    private void Apply(float amount)
    {
        Amount = amount;
        float factor = 1f + (scale - 1f) * amount;
        for (int i = 0; i < parts.Length; i++)
        {
            ref var p = ref parts[i];
            if (p.Rect != null) p.Rect.size = p.Size * factor;
            if (p.Text != null) p.Text.fontSize = p.FontSize * factor;
        }
    }
}
