using Dockhand.Platform.Scene;

namespace Dockhand.Core;

/// <summary>
/// The items a station holds, oldest first; the last element is the top of the stack. Every change
/// goes through here and refreshes the station's capacity label, so no routine can change the stock
/// and leave the label behind. Walk it with <c>for</c> or <c>foreach</c> on this type (a struct
/// enumerator, nothing allocated); through the interface the enumerator is boxed.
/// </summary>
public sealed class ItemList : IReadOnlyList<Item>, IResetForReuse
{
    private readonly List<Item> items = new();
    private readonly StationBehaviour owner;
    private bool countOnly;
    private int counted;

    internal ItemList(StationBehaviour owner) { this.owner = owner; }

    /// <summary>
    /// From now on, items added are only counted, not held: for a station whose items are
    /// destroyed as they arrive and whose list only tells how many it took (the trash). Holding
    /// them would keep every item ever thrown away, and copies of them handed out again since.
    /// </summary>
    internal void CountOnly() => countOnly = true;

    /// <summary>The items held, and those only counted.</summary>
    public int Count => items.Count + counted;

    public Item this[int index] => items[index];

    public void Add(Item item)
    {
        if (countOnly) counted++;
        else items.Add(item);
        owner.StockChanged();
    }

    /// <summary>Removes the first occurrence of <paramref name="item"/>; false when it is not held.</summary>
    public bool Remove(Item item)
    {
        if (!items.Remove(item)) return false;
        owner.StockChanged();
        return true;
    }

    public void RemoveAt(int index)
    {
        items.RemoveAt(index);
        owner.StockChanged();
    }

    public void Clear()
    {
        items.Clear();
        counted = 0;
        owner.StockChanged();
    }

    public bool Contains(Item item) => items.Contains(item);

    /// <summary>Emptied, keeping its room, for a kept copy of its station (nothing told: the station is out of the world).</summary>
    void IResetForReuse.ResetForReuse()
    {
        items.Clear();
        counted = 0;
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> items (at most <see cref="MostReserved"/>), so that a
    /// station filling up to its capacity for the first time in play does not grow its list then.
    /// </summary>
    public void Reserve(int count) => items.EnsureCapacity(Math.Clamp(count, 0, MostReserved));

    public const int MostReserved = 256;

    public int IndexOf(Item item) => items.IndexOf(item);

    /// <summary>The index of the item nearest the top (last added) whose kind is one of <paramref name="kinds"/>, or -1.</summary>
    public int TopmostIndexOf(Constants.ItemTypes[] kinds)
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (StationBehaviour.IsAnyOf(items[i].GetItemType(), kinds)) return i;
        return -1;
    }

    public List<Item>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<Item> IEnumerable<Item>.GetEnumerator() => items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();
}
