using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Inbound;

/// <summary>
/// Turns incoming boxes into unpacked goods. Boxes come as a whole pallet from the offload dock or
/// box by box from a carrier in the stocking zone; they are queued, and go onto the conveyor path
/// in batches sized to the automatic receiver's free room, one per levelled operation interval.
/// Each trip along the path takes 3 s. A box that touches the machine (this object's own trigger
/// volume, tagged "Unpacker") is replaced by a random unpacked good, which carries on from the
/// second path point; at the end of the path every item goes to the automatic receiver.
/// <para>
/// Mends kept small: a handed-over box leaves the unpacker's item list when it goes onto the path
/// (the label falls again, and a station that checks the unpacker's room does not find it full for
/// ever); a giving routine ends once its queue has run empty (new pallets would otherwise pile up
/// routines that poll for good); a box put on the path ends its placement move first; and an item
/// that has finished its trip can no longer be opened (a box received unopened and carried back
/// through the machine stays whole in its carrier's stack).
/// </para>
/// </summary>
[RequiresComponent(typeof(Collider))]
public sealed class Unpacker : StationBehaviour, IStockable
{
    /// <summary>Seconds of one trip along the path; also how long a batch keeps the path busy after its last item.</summary>
    private const float TripSeconds = 3f;

    [RequiredSetting(MinCount = 3)] public Node[] pathway = Array.Empty<Node>();
    [RequiredSetting] public Template[] unpackedItems = Array.Empty<Template>();
    [NotSceneSet] public List<Item> itemsOnPalette = new();
    [NotSceneSet] public Vector3[] pathPoints = Array.Empty<Vector3>();
    [NotSceneSet] public SceneObject _palette;
    [NotSceneSet] public bool isStocking;
    [NotSceneSet] public bool isLoadingBelt;

    /// <summary>A trip along the path: the item, its path tween, and what the completion call needs; pooled, so trips allocate nothing.</summary>
    private sealed class Trip
    {
        public Unpacker Owner;
        public Item Item;
        public PathTween Tween;
    }

    /// <summary>The items the loading routine has put on the path, each with its trip (and so its path tween).</summary>
    private readonly Dictionary<Item, Trip> itemTweenPair = new();
    private readonly Stack<Trip> trips = new();
    private int onPath;              // items travelling the path now (for the machine's look)
    private AnimationController anim;

    protected override void OnStationFirstFrame()
    {
        pathPoints = new Vector3[pathway.Length];
        for (int i = 0; i < pathway.Length; i++) pathPoints[i] = pathway[i].Position;
        anim = GetComponent<AnimationController>();
    }

    // ------------------------------------------------------------ a pallet from the dock

    public void PaletteReceived(SceneObject palette)
    {
        _palette = palette;
        itemsOnPalette.Clear();
        itemTweenPair.Clear();
        var node = palette.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var item = node.GetChild(i).SceneObject.GetComponent<Item>();
            if (item != null) itemsOnPalette.Add(item);
        }
        StartGivingItems(_myAutoReceiver);
    }

    // ------------------------------------------------------------ giving: the queue onto the path

    /// <summary>Starts the giving routine unless one is running or nothing is queued; the argument is ignored.</summary>
    public override void StartGivingItems(StationBehaviour sb)
    {
        if (_isGivingItems || itemsOnPalette.Count == 0) return;
        _isGivingItems = true;
        StartRoutine(NewRoutine<Giving>());
        UpdateCapacityText();
    }

    public void StopGivingItems() => _isGivingItems = false;

    /// <summary>At the operation interval, starts a batch onto the path while the receiver has room; with the pallet empty, giving ends and the pallet goes.</summary>
    private sealed class Giving : Routine<Unpacker>
    {
        protected override bool Step()
        {
            var u = Owner;
            if (Line == 1 && !u._isGivingItems) return false;
            var receiver = u._myAutoReceiver;
            if (u.itemsOnPalette.Count > 0 && Exists(receiver) && receiver.GetItemList().Count < u.GetLeveledUpMaxStock() && !u.isLoadingBelt)
            {
                int amount = Math.Min(u.itemsOnPalette.Count, receiver.RemainingSlots());
                if (amount >= 1) u.StartRoutine(u.NewRoutine<LoadingBelt>().With(amount));
            }
            else if (u.itemsOnPalette.Count == 0)
            {
                u._isGivingItems = false;
                u.RemovePalette();
            }
            return WaitFor(1, u.GetLeveledUpOperationFreq());
        }
    }

    /// <summary>Puts a batch of the pallet's boxes on the path, oldest first, one per operation interval; the next batch may start a trip's time after the last.</summary>
    private sealed class LoadingBelt : BatchRoutine<Unpacker>
    {
        protected override bool Step()
        {
            var u = Owner;
            if (Line == 0) u.isLoadingBelt = true;
            if (Moved < Amount && u.itemsOnPalette.Count > 0)
            {
                var item = u.itemsOnPalette[0];
                u.MoveItemOnPath(item);
                u.itemsOnPalette.RemoveAt(0);
                u._myItems.Remove(item);               // a handed-over box: no longer waiting here
                if (u._slotIndex >= 1) u._slotIndex--;
                u.UpdateCapacityText();
                Moved++;
                return WaitFor(1, u.GetLeveledUpOperationFreq());
            }
            u.Invoke(nameof(DelayedFinishLoading), TripSeconds);
            return false;
        }
    }

    private void DelayedFinishLoading() => isLoadingBelt = false;

    private void MoveItemOnPath(Item item)
    {
        if (item == null || !item.SceneObject.Exists) return;
        World.Tweens.KillPlacement(item.Node);
        itemTweenPair[item] = StartTrip(item);
        item.TurnColliderOn();
    }

    /// <summary>A 3-s trip through the path points from where the item is, ending in <see cref="SendToSlot"/>.</summary>
    private Trip StartTrip(Item item)
    {
        var trip = trips.Count > 0 ? trips.Pop() : new Trip();
        trip.Owner = this;
        trip.Item = item;
        trip.Tween = item.Node.TweenPath(pathPoints, TripSeconds).OnComplete(static t => ((Trip)t).Owner.TripEnded((Trip)t), trip);
        Working(+1);
        return trip;
    }

    private void TripEnded(Trip trip)
    {
        var item = trip.Item;
        // Done with the path: the item is nobody's to open any more (a box received unopened and
        // carried back past the machine stays a box).
        if (itemTweenPair.TryGetValue(item, out var listed) && listed == trip) itemTweenPair.Remove(item);
        EndTrip(trip);
        SendToSlot(item);
    }

    private void EndTrip(Trip trip)
    {
        trip.Item = null;
        trip.Tween = default;
        trips.Push(trip);
        Working(-1);
    }

    private void SendToSlot(Item item)
    {
        if (Exists(_myAutoReceiver)) item.MoveTo(_myAutoReceiver);
        UpdateCapacityText();
    }

    private void RemovePalette()
    {
        if (_palette == null) return;
        if (!_palette.Exists || _palette.Node.ChildCount == 0)
        {
            if (_palette.Exists) _palette.Destroy();
            _palette = null;
            return;
        }
        Invoke(nameof(RemovePalette), 1f);
    }

    // ------------------------------------------------------------ the machine

    /// <summary>
    /// Replaces a box that touches the machine by a random unpacked good, which carries on from the
    /// second path point. False, changing nothing, for an item this unpacker did not put on its path.
    /// </summary>
    public bool CreateStockingBox(Item item)
    {
        if (!itemTweenPair.TryGetValue(item, out var trip) || unpackedItems.Length == 0) return false;
        var at = item.Node.Position;
        trip.Tween.Kill();                        // no completion: the box goes nowhere
        itemTweenPair.Remove(item);
        EndTrip(trip);

        var template = unpackedItems[World.Random.Range(0, unpackedItems.Length)];
        var good = World.Instantiate(template, Node);
        good.Node.Position = at;
        var goodItem = good.GetComponent<Item>();
        if (goodItem == null) return true;        // a template without an item: nothing to send on
        StartTrip(goodItem).Tween.GotoWaypoint(2);
        return true;
    }

    public Item CreateUnpackedItem()
    {
        var template = unpackedItems[World.Random.Range(0, unpackedItems.Length)];
        var o = World.Instantiate(template, pathPoints.Length > 0 ? pathPoints[0] : Node.Position, Quaternion.Identity);
        o.Name = "Unpacked Item";
        return o.GetComponent<Item>();
    }

    public void TogglePause(bool state)
    {
        foreach (var trip in itemTweenPair.Values)
        {
            if (state) trip.Tween.Pause();
            else trip.Tween.Play();
        }
    }

    public override Vector3 GetReceiverInitialLocation() =>
        pathPoints.Length > 0 ? pathPoints[0] : pathway.Length > 0 ? pathway[0].Position : Node.Position;

    /// <summary>Counts the items on the path; the machine shows it works ("Working") while there are any.</summary>
    private void Working(int change)
    {
        onPath = Math.Max(0, onPath + change);
        anim?.SetBool("Working", onPath > 0);
    }

    // ------------------------------------------------------------ stocking by a carrier

    public void StartStocking(IItemHolder<StationBehaviour> holder)
    {
        if (isStocking || !holder.HasItemOfType(stockableItems)) return;
        isStocking = true;
        StartRoutine(NewRoutine<Stocking>().With(holder));
    }

    public void StopStocking()
    {
        isStocking = false;
        StartGivingItems(_myAutoReceiver);
    }

    /// <summary>Takes the carrier's topmost box of a kind it unpacks at each levelled charge time; with none left, stocking ends and giving starts.</summary>
    private sealed class Stocking : StockingRoutine<Unpacker>
    {
        protected override bool Step()
        {
            var u = Owner;
            if (Line == 1 && !u.isStocking) return false;
            if (Carrier.HasItemOfType(u.stockableItems))
            {
                int top = Items.TopmostIndexOf(u.stockableItems);
                if (top >= 0)
                {
                    var item = Items[top];
                    u._myItems.Add(item);
                    u.itemsOnPalette.Add(item);
                    item.MoveTo(u.Node, u.GetSlotLocation(), false);
                    u._slotIndex++;
                    Carrier.GiveItem(item);
                    u.UpdateCapacityText();
                    Items = Carrier.GetItemList();
                }
            }
            else
            {
                u.isStocking = false;
                u.StartGivingItems(u._myAutoReceiver);
                Carrier.StopGivingItems();
            }
            return WaitFor(1, u.GetLeveledUpChargeTime());
        }
    }
}
