using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;
using Dockhand.Player;

namespace Dockhand.Stations;

/// <summary>
/// The work table. Customers hand their goods over while a carrier works the table, then pay with
/// money objects stacked on the money slots. While worked, the table passes its goods on to its
/// automatic receiver (the packing belt): one at a time while a readiness-trigger station is ready,
/// or in batches sized to the receiver's free room. A collecting carrier that works the table
/// draws the money in; every money object that reaches it adds one unit to the balance. The queue
/// label shows the number of the customer being called ("000") and advances at every payment.
/// </summary>
public sealed class Table : PayeeStation, IOperatable<PlayerScript>, IStockable
{
    public const float FinishLoadingSeconds = 1.5f;

    /// <summary>A running sending routine does not stop when nobody works the table; this alone starts nothing.</summary>
    public bool alwaysAutoOperate;
    /// <summary>Goods leave newest first instead of oldest first.</summary>
    public bool sendInReverseOrder;
    /// <summary>Shows the queue number; keeps the text set in the scene until the first completed payment.</summary>
    public WorldText queueCaller;

    [NotSceneSet] public bool isStocking;
    [NotSceneSet] public bool isLoadingSlots;
    [NotSceneSet] public int queueCount = 1;

    // The carriers a stocking routine is taking items from, one entry per running routine.
    private readonly List<IItemHolder<StationBehaviour>> stockingFrom = new();

    // ------------------------------------------------------------ operating

    public void StartOperating(PlayerScript myOperator)
    {
        bool worked = isOperating;
        isOperating = true;
        if (!myOperators.Contains(myOperator)) myOperators.Add(myOperator);
        // A carrier joining a table that is worked already adds no sending routine: the running
        // one goes on anyway. Otherwise, while an assistant worked the table for good, every
        // visit of the character left one more running, for the rest of the game.
        if (!worked || !RunsRoutine<Sending>()) StartRoutine(NewRoutine<Sending>());
    }

    public void StopOperating(PlayerScript myOperator)
    {
        if (myOperators.Remove(myOperator)) myOperator.SetTyping(false);
        if (myOperators.Count == 0) isOperating = false;
    }

    public bool IsOperating() => isOperating;

    public void SetAutoOperate(bool state)
    {
        alwaysAutoOperate = state;
        if (state) StartRoutine(NewRoutine<Sending>());
    }

    // ------------------------------------------------------------ passing goods on

    /// <summary>While the table is worked (or always, once set to), passes goods on at the operation interval.</summary>
    private sealed class Sending : Routine<Table>
    {
        protected override bool Step()
        {
            var t = Owner;
            if (Line == 1 && !t.isOperating && !t.alwaysAutoOperate) return false;
            var receiver = t._myAutoReceiver;
            if (t._myItems.Count > 0 && Exists(receiver) && !receiver.IsReachedMaxStock() && !t.isLoadingSlots)
            {
                if (t._myReadinessTrigger == null)
                {
                    int amount = Math.Min(t._myItems.Count, receiver.RemainingSlots());
                    if (amount > 0) t.StartRoutine(t.NewRoutine<LoadingSlots>().With(amount));
                }
                else if (Exists(t._myReadinessTrigger) && t._myReadinessTrigger.Ready()) t.MoveItemToBelt();
            }
            t.UpdateCapacityText();
            return WaitFor(1, t.GetLeveledUpOperationFreq());
        }
    }

    /// <summary>Moves a batch of goods to the belt, one per levelled charge time; the table takes the next batch a while after the last.</summary>
    private sealed class LoadingSlots : BatchRoutine<Table>
    {
        protected override bool Step()
        {
            var t = Owner;
            if (Line == 0) t.isLoadingSlots = true;
            if (Moved < Amount)
            {
                t.MoveItemToBelt();
                t.UpdateCapacityText();
                Moved++;
                return WaitFor(1, t.GetLeveledUpChargeTime());
            }
            t.Invoke(nameof(DelayedFinishLoading), FinishLoadingSeconds);
            return false;
        }
    }

    private void DelayedFinishLoading() => isLoadingSlots = false;

    private void MoveItemToBelt()
    {
        if (_myItems.Count == 0 || !Exists(_myAutoReceiver)) return;
        int at = sendInReverseOrder ? _myItems.Count - 1 : 0;
        var item = _myItems[at];
        _myItems.RemoveAt(at);
        item.MoveTo(_myAutoReceiver);
    }

    // ------------------------------------------------------------ taking goods from carriers

    public void StartStocking(IItemHolder<StationBehaviour> collectable)
    {
        if (isStocking || collectable.GetItemList().Count == 0) return;
        isStocking = true;
        stockingFrom.Add(collectable);
        StartRoutine(NewRoutine<Stocking>().With(collectable));
    }

    /// <summary>
    /// A stocking routine is taking items from <paramref name="holder"/> now. A customer whose
    /// request was ignored (the table was busy with another carrier) asks again until this holds.
    /// </summary>
    public bool IsStockingFrom(IItemHolder<StationBehaviour> holder) => stockingFrom.Contains(holder);

    // Hiding the table ends its routines: none takes from anybody any more.
    protected override void OnDisabled() => stockingFrom.Clear();

    public void StopStocking() => isStocking = false;

    /// <summary>
    /// Takes the carrier's top item while it is one the table accepts and the table has room, one
    /// per levelled charge time; the goods land loose on the stock slots. Each routine keeps its
    /// own carrier's list. Once stocking is off, it goes on only while the carrier's top item is
    /// one the table takes (a customer's goods, after the worker left): a carrier that walked away
    /// with something else on top is let go, instead of being watched for good and robbed of the
    /// next good that comes on top of its stack, wherever it is.
    /// </summary>
    private sealed class Stocking : StockingRoutine<Table>
    {
        private const int Top = 0, Taken = 1, Charged = 2, Looked = 3;
        protected override bool Step()
        {
            var t = Owner;
            switch (Line)
            {
                case Taken:
                    // The carrier's last item went a frame ago: the charge time still passes.
                    return WaitFor(Charged, t.GetLeveledUpChargeTime());
                case Charged:
                    return WaitFrame(Looked);
                case Looked:
                    if (t.isStocking) goto case Top;
                    if (Items.Count > 0 && IsAnyOf(Items[^1].GetItemType(), t.stockableItems)) goto case Top;
                    if (t.myOperators.Count > 0) t.myOperators[0].SetTyping(false);
                    t.stockingFrom.Remove(Carrier);
                    return false;
                case Top:
                default:
                    if (Items.Count > 0)
                    {
                        var item = Items[^1];
                        if (IsAnyOf(item.GetItemType(), t.stockableItems) && t._myItems.Count < t.GetLeveledUpMaxStock())
                        {
                            t._myItems.Add(item);
                            item.MoveTo(t.Node, t.GetSlotLocation(), true);
                            t._slotIndex = (t._slotIndex + 1) % Math.Max(1, t.stockSlots.Length);
                            Carrier.GiveItem(item);
                            if (t.myOperators.Count > 0) t.myOperators[0].SetTyping(true);
                            Items = Carrier.GetItemList();
                            if (Items.Count == 0)
                            {
                                t.isStocking = false;
                                Carrier.StopGivingItems();
                                return WaitFrame(Taken);
                            }
                            return WaitFor(Charged, t.GetLeveledUpChargeTime());
                        }
                    }
                    return WaitFrame(Looked);
            }
        }
    }

    // ------------------------------------------------------------ the queue label

    /// <summary>Advances the queue number (999 is followed by 1) and shows it with three digits.</summary>
    public override void NextInQueue()
    {
        queueCount++;
        if (queueCount == 1000) queueCount = 1;
        if (queueCaller != null) QueueNumbers.Show(queueCaller, queueCount);
    }
}
