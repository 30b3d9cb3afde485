using Dockhand.Platform;

namespace Dockhand.Core;

/// <summary>How an item left play.</summary>
public enum ItemEnd
{
    /// <summary>Thrown into the trash.</summary>
    Trashed,
    /// <summary>Run into a belt's press, which made an outgoing box in its place.</summary>
    Pressed,
    /// <summary>A box opened by the unpacker, which made a good in its place.</summary>
    Unpacked,
    /// <summary>Carried off by a receiving customer and dropped when its next trip began.</summary>
    TakenAway,
    /// <summary>Driven away in the outbound truck.</summary>
    Shipped,
    /// <summary>Gone any other way (an object destroyed with it, a flight with nobody to land on).</summary>
    Other,
}

/// <summary>
/// The item books of one world: per kind, how many items came into play and how many left it,
/// by way of leaving. What is in play is the difference. Items count themselves (coming at their
/// creation step, going when a sink ends them or when they are destroyed some other way), so a
/// check can tell that nothing appears or vanishes unnoticed. Fixed arrays: counting allocates nothing.
/// </summary>
public sealed class ItemTally
{
    private static readonly int Kinds = Enum.GetValues<Constants.ItemTypes>().Length;
    private static readonly int Ends = Enum.GetValues<ItemEnd>().Length;

    private readonly int[] made = new int[Kinds];
    private readonly int[] ended = new int[Kinds * Ends];

    /// <summary>The books of <paramref name="world"/>, opened on first use.</summary>
    public static ItemTally Of(World world)
    {
        var tally = world.Singletons.Get<ItemTally>();
        if (tally == null) world.Singletons.Set(tally = new ItemTally());
        return tally;
    }

    /// <summary>Items of <paramref name="kind"/> that came into play (a box the press or the unpacker made counts as its new kind).</summary>
    public int Made(Constants.ItemTypes kind) => made[(int)kind];

    /// <summary>Items of <paramref name="kind"/> that left play by way of <paramref name="how"/>.</summary>
    public int Ended(Constants.ItemTypes kind, ItemEnd how) => ended[(int)kind * Ends + (int)how];

    /// <summary>Items of <paramref name="kind"/> that left play, every way together.</summary>
    public int Ended(Constants.ItemTypes kind)
    {
        int n = 0;
        for (int i = 0; i < Ends; i++) n += ended[(int)kind * Ends + i];
        return n;
    }

    /// <summary>Items of <paramref name="kind"/> in play now.</summary>
    public int InPlay(Constants.ItemTypes kind) => Made(kind) - Ended(kind);

    /// <summary>Told of each item at its creation step (the simulator's books use it); null in play.</summary>
    public Action<Item> OnMade;

    internal void CountMade(Item item)
    {
        made[(int)item.GetItemType()]++;
        OnMade?.Invoke(item);
    }

    internal void CountRetyped(Constants.ItemTypes from, Constants.ItemTypes to)
    {
        made[(int)from]--;
        made[(int)to]++;
    }

    internal void CountEnded(Constants.ItemTypes kind, ItemEnd how) => ended[(int)kind * Ends + (int)how]++;
}
