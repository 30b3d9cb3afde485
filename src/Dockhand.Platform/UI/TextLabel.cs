using System.Globalization;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>
/// What a label shows: a text, or a changing number given with <see cref="SetAmount"/> (a
/// balance, a price, the number called at a line), whose digits are written into the label's own
/// room instead of a new string, so a number that changes at every coin makes no garbage. While
/// it shows an amount, <see cref="text"/> is null; <see cref="Shown"/> is what it shows either way,
/// and <see cref="Text"/> makes the string only when it is asked for.
/// </summary>
public abstract class TextLabel : Component
{
    public string text = "";

    // An int has at most 11 characters ("-2147483648"); the suffix is a unit or sign.
    private const int AmountRoom = 32;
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

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits followed by <paramref name="suffix"/>
    /// ("75$"), without making a string. A suffix too long for the label's room is cut.
    /// </summary>
    public void SetAmount(int value, string suffix)
    {
        amount ??= new char[AmountRoom];
        Span<char> made = stackalloc char[AmountRoom];
        value.TryFormat(made, out int n, default, CultureInfo.InvariantCulture);
        var tail = (suffix ?? "").AsSpan();
        if (tail.Length > AmountRoom - n) tail = tail[..(AmountRoom - n)];
        tail.CopyTo(made[n..]);
        n += tail.Length;
        if (text == null && made[..n].SequenceEqual(amount.AsSpan(0, amountLength))) return;
        made[..n].CopyTo(amount);
        amountLength = n;
        amountString = null;
        text = null;
    }
}
