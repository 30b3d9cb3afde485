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
        bool worked = isOperating;
        isOperating = true;
        // A carrier joining a shelf that is worked already adds no loading routine: the running one goes on anyway.
        if (truck != null && (!worked || !RunsRoutine<Sending>())) StartRoutine(NewRoutine<Sending>());
    }

    public void StopOperating(PlayerScript myOperator) => isOperating = false;

    public bool IsOperating() => isOperating;

    /// <summary>Switches automatic loading on or off; a shelf with no truck has nothing to load.</summary>
    public void SetAutoOperate(bool state)
    {
        alwaysAutoOperate = state;
        if (state && truck != null) StartRoutine(NewRoutine<Sending>());
    }

    /// <summary>While the shelf is worked (or always, once set to), starts a truck load at the operation interval.</summary>
    private sealed class Sending : Routine<Shelf>
    {
        protected override bool Step()
        {
            var s = Owner;
            if (Line == 1 && !s.isOperating && !s.alwaysAutoOperate) return false;
            if (s._myItems.Count > 0 && !s.isLoadingTruck && Exists(s.truck) && s.truck.Ready())
            {
                int amount = Math.Min(s._myItems.Count, s.truck.GetRemainingSpaces());
                if (amount >= 1) s.StartRoutine(s.NewRoutine<LoadingTruck>().With(amount));
            }
            return WaitFor(1, s.GetLeveledUpOperationFreq());
        }
    }

    /// <summary>Moves a batch of items into the truck, one per levelled charge time.</summary>
    private sealed class LoadingTruck : BatchRoutine<Shelf>
    {
        protected override bool Step()
        {
            var s = Owner;
            if (Line == 0) s.isLoadingTruck = true;
            if (Moved < Amount)
            {
                s.MoveItemToTruck();
                Moved++;
                return WaitFor(1, s.GetLeveledUpChargeTime());
            }
            s.isLoadingTruck = false;
            return false;
        }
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
        if (collectable.GetItemList().Count > 0) StartRoutine(NewRoutine<Stocking>().With(collectable));
    }

    public void StopStocking()
    {
        isStocking = false;
        stocker = null;
        taker = null;
    }

    /// <summary>Scans the carrier's stack from the top down, one item a frame, taking the kinds the shelf accepts while it has room.</summary>
    private sealed class Stocking : StockingRoutine<Shelf>
    {
        private const int Top = 0, Took = 1, Emptied = 2, Looked = 3;
        private int index;

        protected override void Began() => index = Items.Count - 1;

        protected override bool Step()
        {
            var s = Owner;
            switch (Line)
            {
                case Emptied:
                    return WaitFrame(Took);
                case Took:
                    index--;
                    return WaitFrame(Looked);
                case Looked:
                    if (!s.isStocking || Items.Count == 0) return false;
                    goto case Top;
                case Top:
                default:
                    // The Carrier's list can shrink through other stations: never read past its end.
                    if (index < 0 || index >= Items.Count) index = Items.Count - 1;
                    if (index >= 0 && !ReferenceEquals(Carrier, s.taker))
                    {
                        var item = Items[index];
                        for (int k = 0; k < s.stockableItems.Length; k++)
                        {
                            if (item.GetItemType() != s.stockableItems[k] || s._myItems.Count >= s.GetLeveledUpMaxStock()) continue;
                            s._myItems.Add(item);
                            item.MoveTo(s.Node, s.GetSlotLocation(), s.activateRigidbodyOnStore);
                            s._slotIndex++;
                            s.stocker = Carrier;
                            Carrier.GiveItem(item);
                            Items = Carrier.GetItemList();
                            if (Items.Count > 0) return WaitFrame(Took);
                            s.isStocking = false;
                            Carrier.StopGivingItems();
                            return WaitFrame(Emptied);
                        }
                    }
                    index--;
                    return WaitFrame(Looked);
            }
        }
    }

    // ------------------------------------------------------------ giving to carriers

    public override void StartGivingItems(StationBehaviour sb)
    {
        if (_myAutoReceiver != null) return;
        _isGivingItems = true;
        StartRoutine(NewRoutine<Giving>().With(sb));
    }

    public void StopGivingItems() => _isGivingItems = false;

    public void GiveItem(Item item) { }

    /// <summary>Gives the top item to the receiver at each levelled charge time while giving is on and it has room.</summary>
    private sealed class Giving : GivingRoutine<Shelf>
    {
        protected override bool Step()
        {
            var s = Owner;
            if (Line == 1 && (!s._isGivingItems || Receiver.IsReachedMaxStock())) return false;
            if (s._myItems.Count > 0 && !Receiver.IsReachedMaxStock() && !ReferenceEquals(Receiver, s.stocker))
            {
                var item = s._myItems[^1];
                s.taker = Receiver;
                item.ActivateRigidbody(false);
                item.MoveTo(Receiver);
                s._myItems.RemoveAt(s._myItems.Count - 1);
                s._slotIndex--;
            }
            return WaitFor(1, s.GetLeveledUpChargeTime());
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
