using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Stations;

/// <summary>
/// A station that customers pay into: the work table and the delivery counter. Money objects are
/// stacked on the money slots a layer at a time; a collecting carrier who works the station draws
/// them in half a second after each completed payment (or at once when it comes to work with money
/// waiting), and every money object that reaches it adds one unit to the balance.
/// </summary>
public abstract class PayeeStation : StationBehaviour, IPayable<Node>
{
    public const int MoneyPositions = 60;
    public const float MoneyLayer = 0.3f;
    public const float MoneyFlightSeconds = 0.15f;
    public const float MoneyInterval = 0.02f;
    public const float CollectDelay = 0.5f;
    public const float CollectRetry = 0.25f;

    /// <summary>The bases of the money stacks.</summary>
    [RequiredSetting] public Node[] moneySlots = Array.Empty<Node>();

    /// <summary>At least one carrier works the station; money is collected only then.</summary>
    [NotSceneSet] public bool isOperating;
    [NotSceneSet] public bool isCollectingMoney;
    [NotSceneSet] public int moneyIndex;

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

    /// <summary>Advances the queue number shown on the station; run at every completed payment.</summary>
    public abstract void NextInQueue();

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

    public void StopCollectingMoney(Node collector)
    {
        if (moneyCollector == collector) moneyCollector = null;
    }

    public void MoneyTransactionCompleted()
    {
        NextInQueue();
        Invoke(nameof(CollectMoneyDelayed), CollectDelay);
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
        StartRoutine(NewRoutine<Collecting>());
    }

    /// <summary>Sends the money lying on the station to the collector, newest first, one every 0.02 s.</summary>
    private sealed class Collecting : Routine<PayeeStation>
    {
        private Node collector;
        private int index;

        protected override void Forget() => collector = null;

        protected override bool Step()
        {
            var p = Owner;
            if (Line == 0)
            {
                collector = p.moneyCollector;
                p.isCollectingMoney = true;
                (p.collecting, p.moneyStock) = (p.moneyStock, p.collecting);
                p.moneyStock.Clear();
                index = p.collecting.Count - 1;
            }
            else index--;
            if (index >= 0)
            {
                var money = p.collecting[index];
                if (!SceneObject.IsAlive(collector.SceneObject))
                {
                    // The collector is gone: what was not sent yet stays on the station for the next one.
                    for (int j = 0; j <= index; j++) p.moneyStock.Insert(j, p.collecting[j]);
                }
                else
                {
                    if (money != null && SceneObject.IsAlive(money.SceneObject))
                    {
                        p.World.Tweens.KillPlacement(money);
                        money.TweenPosition(collector.Position + Vector3.UnitY, MoneyFlightSeconds)
                            .OnComplete(static m => DestroyMoney((Node)m), money);
                    }
                    return WaitFor(1, MoneyInterval);
                }
            }
            p.collecting.Clear();
            p.moneyIndex = 0;
            p.isCollectingMoney = false;
            return false;
        }
    }

    /// <summary>A money object has reached the collector: one unit of balance, and the object is gone.</summary>
    private static void DestroyMoney(Node money)
    {
        GameManager.instance?.AddMoney();
        money.SceneObject.Destroy();
    }
}
