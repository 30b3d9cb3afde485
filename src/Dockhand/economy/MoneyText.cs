using System.Globalization;

namespace Dockhand.Economy;

/// <summary>
/// Money amounts as the labels show them: the number followed by "$" ("75$"). The strings are
/// made once and shared, so that a label that changes every payment makes no garbage: asking for
/// an amount makes the whole block of <see cref="Block"/> amounts it falls in, in one go, and
/// every amount of that block is then a lookup. Blocks are made only as the balance reaches them
/// (a balance climbing for hours makes one block at a time, never copying what was made before).
/// Negative and very large amounts are made on the spot.
/// </summary>
public static class MoneyText
{
    private const int Block = 1024;
    private const int MaxCached = 1 << 17;
    private static readonly object grow = new();
    private static readonly string[][] blocks = new string[MaxCached / Block][];

    public static string Format(int amount)
    {
        if (amount < 0 || amount >= MaxCached) return Make(amount);
        var block = Volatile.Read(ref blocks[amount / Block]) ?? MakeBlock(amount / Block);
        return block[amount % Block];
    }

    private static string[] MakeBlock(int index)
    {
        lock (grow)
        {
            var made = blocks[index];
            if (made != null) return made;
            made = new string[Block];
            for (int i = 0; i < Block; i++) made[i] = Make(index * Block + i);
            Volatile.Write(ref blocks[index], made);   // published whole: readers see none or the full block
            return made;
        }
    }

    private static string Make(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "$";
}
