namespace Dockhand.Core;

/// <summary>Anything that holds a stack of items and can hand them out.</summary>
public interface IItemHolder<T>
{
    void StartGivingItems(StationBehaviour sb);
    void StopGivingItems();
    /// <summary><paramref name="item"/> was taken by somebody who already set it moving: drop it from the stack.</summary>
    void GiveItem(Item item);
    bool HasItemOfType(Constants.ItemTypes[] itemTypes);
    /// <summary>The holder's own list, live; the last element is the top of the stack.</summary>
    ItemList GetItemList();
}
