using System.Globalization;

namespace Dockhand.Core;

/// <summary>
/// Texts "count/capacity" for the capacity labels, reused, so that refreshing a label every item
/// allocates nothing in play: the first time a capacity is seen, the texts of every count up to
/// it are made at once (a station filling up for the first time finds its labels made), and a
/// count beyond them (a station that takes more than its capacity) makes twice as many.
/// </summary>
public static class CapacityLabel
{
    private const int MostKept = 4096;
    private static readonly Dictionary<int, string[]> byCapacity = new();

    public static string Format(int amount, int capacity)
    {
        if (amount < 0 || amount >= MostKept) return Make(amount, capacity);
        lock (byCapacity)
        {
            byCapacity.TryGetValue(capacity, out var texts);
            if (texts == null || amount >= texts.Length)
            {
                int n = Math.Min(MostKept, Math.Max(Math.Max(amount, capacity) + 1, (texts?.Length ?? 0) * 2));
                var grown = new string[n];
                for (int i = 0; i < n; i++) grown[i] = texts != null && i < texts.Length ? texts[i] : Make(i, capacity);
                byCapacity[capacity] = texts = grown;
            }
            return texts[amount];
        }
    }

    private static string Make(int amount, int capacity) =>
        amount.ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);
}
