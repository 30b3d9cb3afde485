using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>
/// Text drawn over the world inside the object's <see cref="ScreenRect"/> (or the whole screen).
/// <para>
/// A label that shows a changing number (a balance, a price) is given it with
/// <see cref="SetAmount"/>: the digits are written into the label's own room instead of a new
/// string, so a balance that changes at every coin makes no garbage. While it shows an amount,
/// <see cref="text"/> is null; <see cref="Shown"/> is what it shows either way, and
/// <see cref="Text"/> makes the string only when it is asked for.
/// </para>
/// </summary>
public sealed class ScreenText : Component
{
    public string text = "";
    public ColorRgba color = ColorRgba.White;
    /// <summary>Letter height in reference pixels.</summary>
    [SettingRange(0, 1000)] public float fontSize = 36f;
    public TextAlign align = TextAlign.Center;
    public bool outline = true;

    [Scratch] private char[] amount;
    private int amountLength;
    private string amountString;

    public string Text
    {
        get => text ?? (amountString ??= amount == null ? "" : new string(amount, 0, amountLength));
        set => text = value ?? "";
    }

    public ColorRgba Color { get => color; set => color = value; }

    /// <summary>What the label shows now: its text, or the amount last set while no text has been set since.</summary>
    public ReadOnlySpan<char> Shown => text != null ? text.AsSpan() : amount.AsSpan(0, amountLength);

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits followed by <paramref name="suffix"/>
    /// ("75$"), without making a string. A suffix too long for the label's room is cut.
    /// </summary>
    public void SetAmount(int value, string suffix)
    {
        if (!AmountDigits.Write(ref amount, ref amountLength, value, suffix, text == null)) return;
        amountString = null;
        text = null;
    }
}
