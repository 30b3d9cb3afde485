using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>
/// A text label placed in the 3D scene at its node, drawn facing the camera. Like
/// <see cref="ScreenText"/>, a changing number (the number called at a line) is given with
/// <see cref="SetAmount"/>, written into the label's own room; <see cref="text"/> is null then.
/// </summary>
public sealed class WorldText : Component
{
    public string text = "";
    public ColorRgba color = ColorRgba.White;
    /// <summary>Letter height in world units.</summary>
    [SettingRange(0, 1000)] public float size = 0.6f;

    [Scratch] private char[] amount;
    private int amountLength;
    private string amountString;

    public string Text
    {
        get => text ?? (amountString ??= amount == null ? "" : new string(amount, 0, amountLength));
        set => text = value ?? "";
    }

    /// <summary>What the label shows now: its text, or the amount last set while no text has been set since.</summary>
    public ReadOnlySpan<char> Shown => text != null ? text.AsSpan() : amount.AsSpan(0, amountLength);

    /// <summary>Shows <paramref name="value"/> in invariant digits followed by <paramref name="suffix"/>, without making a string.</summary>
    public void SetAmount(int value, string suffix)
    {
        if (!AmountDigits.Write(ref amount, ref amountLength, value, suffix, text == null)) return;
        amountString = null;
        text = null;
    }
}
