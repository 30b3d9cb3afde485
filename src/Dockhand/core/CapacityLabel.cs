namespace Dockhand.Core;

/// <summary>
/// Texts "count/capacity" for the capacity labels, made once per pair and reused, so that
/// refreshing a label every item allocates nothing in steady play.
/// </summary>
public static class CapacityLabel
{
    private static readonly Dictionary<(int, int), string> cache = new();

    public static string Format(int amount, int capacity)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((amount, capacity), out var text))
            {
                text = amount + "/" + capacity;
                if (cache.Count < 4096) cache[(amount, capacity)] = text;
            }
            return text;
        }
    }
}
