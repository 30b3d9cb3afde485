using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Player;

/// <summary>
/// The player character's carrier: a station that walks. Walking into a station's trigger volume
/// starts every role the station offers; walking out stops them. Keeps the carried stack upright
/// on the carry slot and hands its topmost items of the kinds a receiving customer wants to it in short bursts.
/// </summary>
public partial class PlayerScript : StationBehaviour, IItemHolder<StationBehaviour>
{
    private const float StackStep = 0.5f;
    private const float RestackSeconds = 0.1f;

    [SceneField] private Constants.StationType[] myStockStationTypes = Array.Empty<Constants.StationType>();
    protected AnimationController anim;
    protected StationBehaviour currentStation;
    protected IOperatable<PlayerScript> operatable;
    protected IStockable stockable;
    protected IItemHolder<StationBehaviour> itemHolder;
    private IPayable<Node> payable;
    protected IDeliverable<StationBehaviour> deliverable;
    private bool canWalk;

    // ------------------------------------------------------------ engine events

    protected override void OnCreate()
    {
        anim = GetComponentInChildren<AnimationController>();
        canWalk = true;
        OnCreateForklift();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var parentNode = other.Node.Parent;
        if (parentNode == null || IsItem(other)) return;
        var parent = parentNode.SceneObject;
        if (parent.CompareTag("Station"))
        {
            currentStation = parent.GetComponent<StationBehaviour>();
            operatable = parent.GetComponent<IOperatable<PlayerScript>>();
            operatable?.StartOperating(this);
            stockable = parent.GetComponent<IStockable>();
            if (stockable != null && CheckStationType(stockable.GetStationType())) stockable.StartStocking(this);
            itemHolder = parent.GetComponent<IItemHolder<StationBehaviour>>();
            itemHolder?.StartGivingItems(this);
            payable = parent.GetComponent<IPayable<Node>>();
            payable?.AssignCollector(Node);
            deliverable = parent.GetComponent<IDeliverable<StationBehaviour>>();
            deliverable?.AssignDeliveryGuy(this);
        }
        if (parent.CompareTag("Unpacker"))
        {
            currentStation = parent.GetComponent<StationBehaviour>();
            stockable = parent.GetComponent<IStockable>();
            stockable?.StartStocking(this);
        }
        CheckForklift(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var parentNode = other.Node.Parent;
        if (parentNode == null || IsItem(other)) return;
        var parent = parentNode.SceneObject;
        if (parent.CompareTag("Station"))
        {
            // The roles of the station being left, which need not be the one entered last (the
            // stored roles): stopping those instead left a station worked, stocking from the
            // character and paying it money wherever it went after crossing another volume.
            parent.GetComponent<IOperatable<PlayerScript>>()?.StopOperating(this);
            parent.GetComponent<IStockable>()?.StopStocking();
            parent.GetComponent<IItemHolder<StationBehaviour>>()?.StopGivingItems();
            parent.GetComponent<IPayable<Node>>()?.StopCollectingMoney(Node);
            parent.GetComponent<IDeliverable<StationBehaviour>>()?.RemoveDeliveryGuy(this);
        }
        else if (parent.CompareTag("Unpacker"))
        {
            World.Log.Info("Exiting by player");
            if (stockable != null)
            {
                stockable.StopStocking();
                stockable = null;
            }
        }
    }

    /// <summary>
    /// Only a station's own trigger volume stands for the station: an item that lands under a
    /// station's node (a flight that ends there, a slot) must not start or stop the roles, or the
    /// character would stop working a station the moment the station takes an item from it.
    /// </summary>
    protected static bool IsItem(Collider other) => other.SceneObject.GetComponent<Item>() != null;

    // ------------------------------------------------------------ animation

    public void SetAnimationCarry(bool state) => anim?.SetBool("Carry", state);

    public void SetAnimationSpeed(float speed) => anim?.SetFloat("Speed", speed);

    public void SetTyping(bool state) => anim?.SetBool("Typing", state);

    public void SetAnimationDrive(bool state)
    {
        if (anim == null) return;
        anim.SetBool("Carry", false);
        anim.SetFloat("Speed", 0f);
        anim.SetBool("Driving", state);
    }

    public bool CanWalk() => canWalk;

    // ------------------------------------------------------------ the stack

    private bool CheckStationType(Constants.StationType st)
    {
        foreach (var t in myStockStationTypes) if (t == st) return true;
        return false;
    }

    public override void ReceiveItem(Item item)
    {
        base.ReceiveItem(item);
        if (_myItems.Count == GetLeveledUpMaxStock() && itemHolder != null) itemHolder.StopGivingItems();
        SetAnimationCarry(_myItems.Count > 0);
        ReorganizeStack();
    }

    public void GiveItem(Item item)
    {
        _myItems.Remove(item);
        SetAnimationCarry(_myItems.Count > 0);
        ReorganizeStack();
    }

    private void ReorganizeStack()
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

    public override Vector3 GetReceiverInitialLocation() =>
        stockSlots[0].Position + new Vector3(0f, StackStep * _myItems.Count, 0f);

    public override void StartGivingItems(StationBehaviour sb)
    {
        _isGivingItems = true;
        if (_myItems.Count > 0) StartRoutine(NewRoutine<Giving>().With(sb));
    }

    /// <summary>
    /// Hands the topmost item the receiver takes over, one a frame, while giving is on; a burst of
    /// one or two items is handed over even if the character walks off at once.
    /// </summary>
    private sealed class Giving : GivingRoutine<PlayerScript>
    {
        private int burst;

        protected override bool Step()
        {
            var p = Owner;
            if (Line == 0)
            {
                burst = 0;
                if (p._myItems.Count > 1)
                {
                    int n = p.GetAmountOfItemsOfType(Receiver.GetStockableItemTypes());
                    burst = p.World.Random.Range(1, Math.Min(n, 3));
                }
                else if (p._myItems.Count == 1) burst = 1;
            }
            else if (!p._isGivingItems && burst <= 0) return false;
            if (p._myItems.Count > 0)
            {
                burst--;
                int at = p.TopmostOf(Receiver.GetStockableItemTypes());
                var item = p._myItems[at];
                item.MoveTo(Receiver);
                p._myItems.RemoveAt(at);
                p._slotIndex--;
                if (at < p._myItems.Count) p.ReorganizeStack();   // taken from inside: the rest closes up
            }
            return WaitFrame(1);
        }
    }

    /// <summary>
    /// The index of the topmost carried item of one of <paramref name="kinds"/>, or of the top item
    /// when none is: a receiving customer is handed the goods it wants, not whatever lies on top.
    /// </summary>
    private int TopmostOf(Constants.ItemTypes[] kinds)
    {
        int top = _myItems.TopmostIndexOf(kinds);
        return top >= 0 ? top : _myItems.Count - 1;
    }

    public void StopGivingItems()
    {
        _isGivingItems = false;
        SetAnimationCarry(_myItems.Count > 0);
    }

    /// <summary>Forklift additions: creation settings and the boarding check (none until the forklift exists).</summary>
    partial void OnCreateForklift();
    partial void CheckForklift(Collider other);
}
