using System.Globalization;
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
public sealed class Table : StationBehaviour, IOperatable<PlayerScript>, IStockable, IPayable<Node>
{
    public const int MoneyPositions = 60;
    public const float MoneyLayer = 0.3f;
    public const float MoneyFlightSeconds = 0.15f;
    public const float MoneyInterval = 0.02f;
    public const float FinishLoadingSeconds = 1.5f;
    public const float CollectDelay = 0.5f;
    public const float CollectRetry = 0.25f;

    /// <summary>A running sending routine does not stop when nobody works the table; this alone starts nothing.</summary>
    public bool alwaysAutoOperate;
    /// <summary>Goods leave newest first instead of oldest first.</summary>
    public bool sendInReverseOrder;
    /// <summary>Shows the queue number; keeps the text set in the scene until the first completed payment.</summary>
    public WorldText queueCaller;
    /// <summary>The bases of the money stacks.</summary>
    [RequiredSetting] public Node[] moneySlots = Array.Empty<Node>();

    [NotSceneSet] public bool isOperating;
    [NotSceneSet] public bool isStocking;
    [NotSceneSet] public bool isLoadingSlots;
    [NotSceneSet] public bool isCollectingMoney;
    [NotSceneSet] public int moneyIndex;
    [NotSceneSet] public int queueCount = 1;

    // Money paid in and not yet collected, in order of payment; the other list is the one being
    // collected (the two swap at the start of a collection, so collecting allocates nothing).
    private List<Node> moneyStock = new();
    private List<Node> collecting = new();
    private Node moneyCollector;
    private bool reportedNoLedger;

    /// <summary>Money objects paid in and not yet collected, in order of payment.</summary>
    public IReadOnlyList<Node> MoneyStock => moneyStock;

    /// <summary>The node of the carrier collecting the money now, or null.</summary>
    public Node MoneyCollector => moneyCollector;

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
        StartRoutine(AsyncStocking(collectable));
    }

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
            yield break;
        }
    }

    // ------------------------------------------------------------ money

    public bool IsPayable() => !isCollectingMoney;

    /// <summary>Slot k mod n, raised 0.3 per layer of n: the stacks fill a layer at a time, 60 positions in all.</summary>
    public Vector3 GetMoneySlotLocation()
    {
        int n = moneySlots.Length;
        if (n == 0) return Node.Position;
        int k = moneyIndex;
        return moneySlots[k % n].Position + Vector3.UnitY * (MoneyLayer * (k / n));
    }

    public void Pay(Node money)
    {
        moneyStock.Add(money);
        moneyIndex = (moneyIndex + 1) % MoneyPositions;
    }

    public void AssignCollector(Node collector)
    {
        moneyCollector = collector;
        if (moneyStock.Count > 0) CollectMoneyDelayed();
    }

    public void StopCollectingMoney() => moneyCollector = null;

    public void MoneyTransactionCompleted()
    {
        NextInQueue();
        Invoke(nameof(CollectMoneyDelayed), CollectDelay);
    }

    /// <summary>Advances the queue number (999 is followed by 1) and shows it with three digits.</summary>
    public void NextInQueue()
    {
        queueCount++;
        if (queueCount == 1000) queueCount = 1;
        if (queueCaller != null) queueCaller.Text = queueCount.ToString("000", CultureInfo.InvariantCulture);
    }

    private void CollectMoneyDelayed()
    {
        if (isCollectingMoney)
        {
            Invoke(nameof(CollectMoneyDelayed), CollectRetry);
            return;
        }
        if (moneyCollector == null || !isOperating) return;
        if (GameManager.instance == null)
        {
            // Without a ledger the money could not be counted: it stays on the table.
            if (!reportedNoLedger) World.Log.Error($"{Name}: no money ledger in the scene; the money stays on the table");
            reportedNoLedger = true;
            return;
        }
        StartRoutine(CollectMoney());
    }

    /// <summary>Sends the money lying on the table to the collector, newest first, one every 0.02 s.</summary>
    private IEnumerator<Wait> CollectMoney()
    {
        var collector = moneyCollector;
        isCollectingMoney = true;
        (collecting, moneyStock) = (moneyStock, collecting);
        moneyStock.Clear();
        for (int i = collecting.Count - 1; i >= 0; i--)
        {
            var money = collecting[i];
            if (!SceneObject.IsAlive(collector.SceneObject))
            {
                // The collector is gone: what was not sent yet stays on the table for the next one.
                for (int j = 0; j <= i; j++) moneyStock.Insert(j, collecting[j]);
                break;
            }
            if (money != null && SceneObject.IsAlive(money.SceneObject))
            {
                World.Tweens.KillPlacement(money);
                money.TweenPosition(collector.Position + Vector3.UnitY, MoneyFlightSeconds)
                    .OnComplete(static m => DestroyMoney((Node)m), money);
            }
            yield return Wait.For(MoneyInterval);
        }
        collecting.Clear();
        moneyIndex = 0;
        isCollectingMoney = false;
    }

    /// <summary>A money object has reached the collector: one unit of balance, and the object is gone.</summary>
    private static void DestroyMoney(Node money)
    {
        GameManager.instance?.AddMoney();
        money.SceneObject.Destroy();
    }
}
