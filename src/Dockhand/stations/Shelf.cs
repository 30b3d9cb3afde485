using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;
using Dockhand.Player;

namespace Dockhand.Stations;

/// <summary>
/// A storage station. Carriers stock it with the kinds it accepts and take items from it by
/// walking in. A shelf wired to the outbound truck loads it instead: while somebody works the
/// shelf, or always once switched to automatic work, it sends its items one by one to its
/// automatic receiver (a feed belt, or the truck itself) while the truck is parked and has room,
/// booking every item against the truck's room as it leaves.
/// <para>
/// In one visit a carrier either stores items on the shelf or takes items from it: a carrier that
/// came with items the shelf accepts is given nothing, and one the shelf has given items to has
/// none taken back. A shelf that both takes from and gives to carriers would otherwise hand back,
/// a charge time later, what it has just been stocked with, and take back what it gave.
/// </para>
/// </summary>
public sealed class Shelf : StationBehaviour, IOperatable<PlayerScript>, IStockable, IItemHolder<StationBehaviour>
{
    public bool alwaysAutoOperate;
    /// <summary>The outbound truck this shelf loads; empty for a plain storage shelf.</summary>
    public TruckDriver truck;
    /// <summary>Items stored on the shelf get their physics on: they fall and pile up.</summary>
    public bool activateRigidbodyOnStore;
    [NotSceneSet] public bool isOperating;
    [NotSceneSet] public bool isStocking;
    [NotSceneSet] public bool isLoadingTruck;
    /// <summary>Carriers can never stock the shelf.</summary>
    public bool rejectStorage;

    // The carrier storing items in its current visit, and the one being given items (until they leave).
    private object stocker, taker;

    // ------------------------------------------------------------ operating: loading the truck

    public void StartOperating(PlayerScript myOperator)
    {
        isOperating = true;
        if (truck != null) StartRoutine(AsyncSendItemsToConveyorBelt());
    }

    public void StopOperating(PlayerScript myOperator) => isOperating = false;

    public bool IsOperating() => isOperating;

    /// <summary>Switches automatic loading on or off; a shelf with no truck has nothing to load.</summary>
    public void SetAutoOperate(bool state)
    {
        alwaysAutoOperate = state;
        if (state && truck != null) StartRoutine(AsyncSendItemsToConveyorBelt());
    }

    private IEnumerator<Wait> AsyncSendItemsToConveyorBelt()
    {
        while (true)
        {
            if (_myItems.Count > 0 && !isLoadingTruck && Exists(truck) && truck.Ready())
            {
                int amount = Math.Min(_myItems.Count, truck.GetRemainingSpaces());
                if (amount >= 1) StartRoutine(AsyncLoadToTruck(amount));
            }
            yield return Wait.For(GetLeveledUpOperationFreq());
            if (!isOperating && !alwaysAutoOperate) yield break;
        }
    }

    private IEnumerator<Wait> AsyncLoadToTruck(int amount)
    {
        isLoadingTruck = true;
        for (int i = 0; i < amount; i++)
        {
            MoveItemToTruck();
            yield return Wait.For(GetLeveledUpChargeTime());
        }
        isLoadingTruck = false;
    }

    private void MoveItemToTruck()
    {
        if (_myItems.Count == 0 || !Exists(truck)) return;
        // The truck stands in for a missing receiver: it is where the items are meant to go.
        var receiver = Exists(_myAutoReceiver) ? _myAutoReceiver : truck;
        truck.AddItemSentToTruck();
        _slotIndex = _myItems.Count - 1;
        var item = _myItems[^1];
        item.MoveTo(receiver);
        _myItems.RemoveAt(_myItems.Count - 1);
    }

    // ------------------------------------------------------------ stocking by carriers

    public void StartStocking(IItemHolder<StationBehaviour> collectable)
    {
        if (rejectStorage) return;
        isStocking = true;
        stocker = collectable.HasItemOfType(stockableItems) ? collectable : null;
        taker = null;
        if (collectable.GetItemList().Count > 0) StartRoutine(AsyncStocking(collectable));
    }

    public void StopStocking()
    {
        isStocking = false;
        stocker = null;
        taker = null;
    }

    /// <summary>Scans the carrier's stack from the top down, one item a frame, taking the kinds the shelf accepts while it has room.</summary>
    private IEnumerator<Wait> AsyncStocking(IItemHolder<StationBehaviour> carrier)
    {
        var items = carrier.GetItemList();
        int index = items.Count - 1;
        while (true)
        {
            // The carrier's list can shrink through other stations: never read past its end.
            if (index < 0 || index >= items.Count) index = items.Count - 1;
            if (index >= 0 && !ReferenceEquals(carrier, taker))
            {
                var item = items[index];
                for (int k = 0; k < stockableItems.Length; k++)
                {
                    if (item.GetItemType() != stockableItems[k] || _myItems.Count >= GetLeveledUpMaxStock()) continue;
                    _myItems.Add(item);
                    item.MoveTo(Node, GetSlotLocation(), activateRigidbodyOnStore);
                    _slotIndex++;
                    stocker = carrier;
                    carrier.GiveItem(item);
                    items = carrier.GetItemList();
                    if (items.Count > 0) yield return Wait.Frame;
                    else
                    {
                        isStocking = false;
                        carrier.StopGivingItems();
                        yield return Wait.Frame;
                        yield return Wait.Frame;
                    }
                    break;
                }
            }
            index--;
            yield return Wait.Frame;
            if (!isStocking || items.Count == 0) yield break;
        }
    }

    // ------------------------------------------------------------ giving to carriers

    public override void StartGivingItems(StationBehaviour sb)
    {
        if (_myAutoReceiver != null) return;
        _isGivingItems = true;
        StartRoutine(AsyncGiveItems(sb));
    }

    public void StopGivingItems() => _isGivingItems = false;

    public void GiveItem(Item item) { }

    private IEnumerator<Wait> AsyncGiveItems(StationBehaviour receiver)
    {
        while (true)
        {
            if (_myItems.Count > 0 && !receiver.IsReachedMaxStock() && !ReferenceEquals(receiver, stocker))
            {
                var item = _myItems[^1];
                taker = receiver;
                item.ActivateRigidbody(false);
                item.MoveTo(receiver);
                _myItems.RemoveAt(_myItems.Count - 1);
                _slotIndex--;
            }
            yield return Wait.For(GetLeveledUpChargeTime());
            if (!_isGivingItems || receiver.IsReachedMaxStock()) yield break;
        }
    }

    // ------------------------------------------------------------ receiving from stations

    public override void ReceiveItem(Item item)
    {
        base.ReceiveItem(item);
        if (activateRigidbodyOnStore) item.ActivateRigidbody(true);
    }

    public override Vector3 GetReceiverInitialLocation() => GetSlotLocation();
}
