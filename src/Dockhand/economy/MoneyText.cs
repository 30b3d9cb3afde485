using System.Globalization;

namespace Dockhand.Economy;

/// <summary>
/// Money amounts as the labels show them: the number followed by "$" ("75$"). The strings are
/// made once and shared, so that a label that changes every payment makes no garbage: asking for
/// an amount fills the table up to the next block of <see cref="Block"/> amounts in one go, and
/// every smaller amount is then a lookup. Negative and very large amounts are made on the spot.
/// </summary>
public static class MoneyText
{
    private const int Block = 1024;
    private const int MaxCached = 1 << 17;
    private static readonly object grow = new();
    private static volatile string[] table = Array.Empty<string>();

    public static string Format(int amount)
    {
        var known = table;
        if ((uint)amount < (uint)known.Length) return known[amount];
        if (amount < 0 || amount >= MaxCached) return Make(amount);
        return Grow(amount)[amount];
    }

    private static string[] Grow(int amount)
    {
        lock (grow)
        {
            var old = table;
            if (amount < old.Length) return old;
            int size = Math.Min(MaxCached, (amount / Block + 1) * Block);
            var bigger = new string[size];
            Array.Copy(old, bigger, old.Length);
            for (int i = old.Length; i < size; i++) bigger[i] = Make(i);
            table = bigger;   // published whole: readers see the old table or the full new one
            return bigger;
        }
    }

    private static string Make(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "$";
}
