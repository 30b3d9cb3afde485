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
        isOperating = true;
        if (!myOperators.Contains(myOperator)) myOperators.Add(myOperator);
        StartRoutine(AsyncSendItemsToConveyorBelt());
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
        if (state) StartRoutine(AsyncSendItemsToConveyorBelt());
    }

    // ------------------------------------------------------------ passing goods on

    private IEnumerator<Wait> AsyncSendItemsToConveyorBelt()
    {
        while (true)
        {
            var receiver = _myAutoReceiver;
            if (_myItems.Count > 0 && Exists(receiver) && !receiver.IsReachedMaxStock() && !isLoadingSlots)
            {
                if (_myReadinessTrigger == null)
                {
                    int amount = Math.Min(_myItems.Count, receiver.RemainingSlots());
                    if (amount > 0) StartRoutine(AsyncLoadToSlot(amount));
                }
                else if (Exists(_myReadinessTrigger) && _myReadinessTrigger.Ready()) MoveItemToBelt();
            }
            UpdateCapacityText();
            yield return Wait.For(GetLeveledUpOperationFreq());
            if (!isOperating && !alwaysAutoOperate) yield break;
        }
    }

    private IEnumerator<Wait> AsyncLoadToSlot(int amount)
    {
        isLoadingSlots = true;
        for (int i = 0; i < amount; i++)
        {
            MoveItemToBelt();
            UpdateCapacityText();
            yield return Wait.For(GetLeveledUpChargeTime());
        }
        Invoke(nameof(DelayedFinishLoading), FinishLoadingSeconds);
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
        StartRoutine(AsyncStocking(collectable));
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
    private IEnumerator<Wait> AsyncStocking(IItemHolder<StationBehaviour> holder)
    {
        var items = holder.GetItemList();
        while (true)
        {
            if (items.Count > 0)
            {
                var item = items[^1];
                if (IsAnyOf(item.GetItemType(), stockableItems) && _myItems.Count < GetLeveledUpMaxStock())
                {
                    _myItems.Add(item);
                    item.MoveTo(Node, GetSlotLocation(), true);
                    _slotIndex = (_slotIndex + 1) % Math.Max(1, stockSlots.Length);
                    holder.GiveItem(item);
                    if (myOperators.Count > 0) myOperators[0].SetTyping(true);
                    items = holder.GetItemList();
                    if (items.Count == 0)
                    {
                        isStocking = false;
                        holder.StopGivingItems();
                        yield return Wait.Frame;
                    }
                    yield return Wait.For(GetLeveledUpChargeTime());
                }
            }
            yield return Wait.Frame;
            if (isStocking) continue;
            if (items.Count > 0 && IsAnyOf(items[^1].GetItemType(), stockableItems)) continue;
            if (myOperators.Count > 0) myOperators[0].SetTyping(false);
            stockingFrom.Remove(holder);
            yield break;
        }
    }

    // ------------------------------------------------------------ the queue label

    /// <summary>Advances the queue number (999 is followed by 1) and shows it with three digits.</summary>
    public override void NextInQueue()
    {
        queueCount++;
        if (queueCount == 1000) queueCount = 1;
        if (queueCaller != null) queueCaller.Text = QueueNumbers.Text(queueCount);
    }
}
