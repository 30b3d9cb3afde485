using System.Globalization;

namespace Dockhand.Platform.UI;

/// <summary>
/// An amount written as characters into a label's own room (<see cref="ScreenText.SetAmount"/>,
/// <see cref="WorldText.SetAmount"/>): the same room is written again for every new amount.
/// </summary>
internal static class AmountDigits
{
    /// <summary>Characters in a label's room: an int has at most 11 ("-2147483648"), the suffix is a unit or sign.</summary>
    public const int Room = 32;

    /// <summary>
    /// Writes <paramref name="value"/> in invariant digits and <paramref name="suffix"/> (cut to
    /// the room) into <paramref name="room"/>, made at the first amount. Returns false, writing
    /// nothing, if <paramref name="shown"/> and the room already holds exactly that.
    /// </summary>
    public static bool Write(ref char[] room, ref int length, int value, string suffix, bool shown)
    {
        room ??= new char[Room];
        Span<char> made = stackalloc char[Room];
        value.TryFormat(made, out int n, default, CultureInfo.InvariantCulture);
        var tail = (suffix ?? "").AsSpan();
        if (tail.Length > Room - n) tail = tail[..(Room - n)];
        tail.CopyTo(made[n..]);
        n += tail.Length;
        if (shown && made[..n].SequenceEqual(room.AsSpan(0, length))) return false;
        made[..n].CopyTo(room);
        length = n;
        return true;
    }
}
