using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.Customers;

/// <summary>
/// A customer who brings goods to a work table: it hands them over while somebody works the
/// table, then pays one to three money objects onto the table's money stacks, one per charge
/// time, and its line member sends it away. Its walking is the line member's; this component
/// carries the goods, deals with the station whose trigger volume it enters, and pays.
/// </summary>
public class Customer : StationBehaviour, IItemHolder<StationBehaviour>
{
    public const float AskAgainSeconds = 0.5f;
    public const float MoneyFlightSeconds = 0.25f;
    public const float StackStep = 0.5f;
    public const float RestackSeconds = 0.1f;

    /// <summary>The goods a customer can bring; each template carries an Item.</summary>
    [RequiredSetting(ExceptIn = typeof(CustomerReceiver))] public Template[] unpackedTemplates = Array.Empty<Template>();
    /// <summary>The money object a customer pays with.</summary>
    [RequiredSetting] public Template moneyTemplate;

    protected AnimationController anim;
    protected LineMember lineMember;
    protected StationBehaviour currentStation;
    protected IOperatable<PlayerScript> operatable;
    protected IStockable stockable;
    protected IPayable<Node> payable;
    protected readonly List<Node> moneyList = new();
    // This trip's payment is done: the customer is on its way out, and a volume of the station it
    // crosses again (jostled back over the edge, or a second one on its way) must not stop it.
    private bool paid;

    /// <summary>The money objects of the payment under way (or the last one).</summary>
    public IReadOnlyList<Node> MoneyList => moneyList;

    /// <summary>The station whose trigger volume the customer entered last.</summary>
    public StationBehaviour CurrentStation => currentStation;

    protected override void OnCreate()
    {
        anim = GetComponentInChildren<AnimationController>();
        lineMember = GetComponent<LineMember>();
    }

    // ------------------------------------------------------------ one trip

    /// <summary>
    /// The goods for one trip: one while the reference table is below level 3, otherwise one to
    /// level − 1, each a random good stacked on the first stock slot.
    /// </summary>
    public virtual void CreateItems()
    {
        _myItems.Clear();
        int level = GameManager.instance != null ? GameManager.instance.GetTableLevel() : 0;
        int n = level <= 2 ? 1 : World.Random.Range(1, level);
        var slot = stockSlots[0];
        for (int i = 0; i < n; i++)
        {
            var template = unpackedTemplates[World.Random.Range(0, unpackedTemplates.Length)];
            var good = World.Instantiate(template, slot.Position + Vector3.UnitY * (StackStep * i), template.Root.Node.LocalRotation);
            var item = good.GetComponent<Item>();
            if (item == null)
            {
                World.Log.Error($"{Name}: goods template \"{template.Name}\" has no Item");
                good.Destroy();
                continue;
            }
            _myItems.Add(item);
            good.Node.SetParent(slot, keepWorld: true);
        }
        SetAnimationCarry(true);
    }

    /// <summary>Forgets the money objects of the last payment (the station has them); a new trip begins.</summary>
    public virtual void RemoveItemsInHand()
    {
        moneyList.Clear();
        paid = false;
    }

    public virtual void SetAnimationCarry(bool state) => anim?.SetBool("Carry", state);

    public void SetAnimationSpeed(float speed) => anim?.SetFloat("Speed", speed);

    // ------------------------------------------------------------ at the station

    /// <summary>Only a station's own trigger volume counts: a trigger on a node whose parent is tagged "Station".</summary>
    protected static StationBehaviour StationOf(Collider other)
    {
        if (!other.isTrigger || other.SceneObject.GetComponent<Item>() != null) return null;
        var parent = other.Node.Parent;
        if (parent == null || !parent.SceneObject.CompareTag("Station")) return null;
        return parent.SceneObject.GetComponent<StationBehaviour>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Parent == null || StationOf(other) is not { } station) return;
        currentStation = station;
        stockable = station.GetComponent<IStockable>();
        var role = station.GetComponent<IOperatable<PlayerScript>>();
        if (role == null) return;
        operatable = role;
        WaitForOperation();
    }

    /// <summary>
    /// Once the station is worked: stop, and ask it to take the goods. Asks again every half
    /// second while it still carries goods and the station is not worked, and also while the
    /// station is worked but not taking from it: a table busy with another carrier ignores the
    /// request, and the customer would otherwise stand there with its goods for good. A customer
    /// that has paid is not stopped again.
    /// </summary>
    public virtual void WaitForOperation()
    {
        // With its goods handed over it has nothing to wait for: a late retry or a trigger met
        // again on the way out must not stop a customer who has paid and is leaving.
        if (operatable == null || paid || _myItems.Count == 0) return;
        bool worked = operatable.IsOperating();
        if (worked)
        {
            lineMember?.TogglePause(true);
            if (stockable != null && _myItems.Count > 0 && !IsBeingStocked()) stockable.StartStocking(this);
        }
        if (_myItems.Count > 0 && (!worked || !IsBeingStocked())) AskAgain(nameof(WaitForOperation));
    }

    /// <summary>The station is taking this customer's goods; a station that cannot tell counts as taking them.</summary>
    private bool IsBeingStocked() => stockable == null || currentStation is not Table table || table.IsStockingFrom(this);

    /// <summary>Schedules one more try of <paramref name="method"/>; a try already pending is replaced, so tries never pile up.</summary>
    protected void AskAgain(string method)
    {
        CancelInvoke(method);
        Invoke(method, AskAgainSeconds);
    }

    /// <summary>The station has taken <paramref name="item"/>; with the last one gone the customer pays.</summary>
    public void GiveItem(Item item)
    {
        _myItems.Remove(item);
        SetAnimationCarry(_myItems.Count > 0);
        if (_myItems.Count == 0) GiveMoney();
        ReorganizeStack();
    }

    public void StopGivingItems() => SetAnimationCarry(false);

    /// <summary>Stands the carried goods upright on the first stock slot, 0.5 apart, bottom first.</summary>
    protected void ReorganizeStack()
    {
        var slot = stockSlots[0];
        for (int i = 0; i < _myItems.Count; i++)
        {
            var node = _myItems[i].Node;
            node.SetParent(slot, keepWorld: true);
            node.TweenLocalPosition(new Vector3(0f, StackStep * i, 0f), RestackSeconds);
            node.TweenRotation(Quaternion.Identity, RestackSeconds);
        }
    }

    public override void ReceiveItem(Item item)
    {
        base.ReceiveItem(item);
        SetAnimationCarry(_myItems.Count > 0);
        ReorganizeStack();
    }

    // ------------------------------------------------------------ paying

    /// <summary>Once the station takes payments: one to three money objects, then the payment itself.</summary>
    public void GiveMoney()
    {
        payable = currentStation != null ? currentStation.GetComponent<IPayable<Node>>() : null;
        if (payable == null || !payable.IsPayable())
        {
            AskAgain(nameof(GiveMoney));
            return;
        }
        int n = World.Random.Range(1, 4);
        moneyList.Clear();
        var rotation = moneyTemplate.Root.Node.LocalRotation;
        for (int i = 0; i < n; i++) moneyList.Add(World.Instantiate(moneyTemplate, Node.Position + Vector3.UnitY, rotation).Node);
        for (int i = 0; i < moneyList.Count; i++) moneyList[i].SceneObject.SetActive(false);
        StartRoutine(NewRoutine<Paying>());
    }

    /// <summary>
    /// Each money object flies to the place the station names for it and is paid in, one per
    /// levelled charge time; after the last the customer leaves and the station calls the next.
    /// </summary>
    private sealed class Paying : Routine<Customer>
    {
        private IPayable<Node> payee;
        private int paidIn;

        protected override void Forget() => payee = null;

        protected override bool Step()
        {
            var c = Owner;
            if (Line == 0)
            {
                payee = c.payable;
                paidIn = 0;
            }
            if (paidIn < c.moneyList.Count)
            {
                var money = c.moneyList[paidIn++];
                money.SceneObject.SetActive(true);
                money.TweenPosition(payee.GetMoneySlotLocation(), MoneyFlightSeconds);
                payee.Pay(money);
                return WaitFor(1, c.GetLeveledUpChargeTime());
            }
            c.paid = true;
            c.lineMember?.TransactionComplete();
            payee.MoneyTransactionCompleted();
            return false;
        }
    }
}
