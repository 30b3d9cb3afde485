using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Stations;

/// <summary>
/// A conveyor belt: items sent to it land on the first point of its path and run along it in 3 s.
/// As a packing line it has a press and, as a child of its node, a trigger volume tagged
/// "Packager": an item that runs into it is replaced by an outgoing box, which runs on to the end
/// and is stacked on the belt's stock slots, where carriers take it. As a feed line it has a
/// <see cref="truck"/>: items that reach the end go on to its automatic receiver.
/// <para>
/// Items on the path are carried, not loose: their physics is off from the moment the belt takes
/// them, so a good that lay loose on a table does not fall through the path while the belt moves
/// it (and slip under the press unseen).
/// </para>
/// </summary>
public sealed class Belt : StationBehaviour, IItemHolder<StationBehaviour>
{
    public const string PackagerTag = "Packager";
    public const float PathSeconds = 3f;
    public const float SlotSeconds = 0.2f;
    public const float PressDepth = -1.5f;
    public const float PressDownSeconds = 0.15f;
    public const float PressUpSeconds = 0.35f;
    /// <summary>A pressed box jumps to this waypoint of its own path: the belt's second point.</summary>
    private const int BoxWaypoint = 2;

    /// <summary>The path's points in order; the first is where items are received.</summary>
    [RequiredSetting(MinCount = 2)] public Node[] pathway = Array.Empty<Node>();
    /// <summary>The kind given to every box the press makes.</summary>
    public Constants.ItemTypes myItemType = Constants.ItemTypes.outGoingBox;
    /// <summary>Box templates; only the first is used.</summary>
    public Template[] boxes = Array.Empty<Template>();
    /// <summary>When set, items that reach the end of the path go on to the automatic receiver instead of being stacked.</summary>
    public TruckDriver truck;
    /// <summary>The press head: down 1.5 and back to local height 0 on every pressing.</summary>
    public Node press;
    public ParticleEffect cloud;

    /// <summary>One item on its way along the path, given to the path tween's completion (pooled).</summary>
    private sealed class Run
    {
        public Belt Belt;
        public Item Item;
        public PathTween Tween;
        public bool Pressed;     // a box the press made: it always goes to the belt's own stock
    }

    private readonly List<Item> itemsOnBelt = new();
    private readonly Dictionary<Item, Run> itemTweenPair = new();
    private readonly Stack<Run> spareRuns = new();
    private Vector3[] pathPoints = Array.Empty<Vector3>();

    /// <summary>The items running along the path now.</summary>
    public IReadOnlyList<Item> ItemsOnBelt => itemsOnBelt;

    /// <summary>The world positions of the path, taken on the first frame.</summary>
    public IReadOnlyList<Vector3> PathPoints => pathPoints;

    public Constants.ItemTypes GetItemType() => myItemType;

    protected override void OnStationFirstFrame()
    {
        pathPoints = new Vector3[pathway.Length];
        for (int i = 0; i < pathway.Length; i++) pathPoints[i] = pathway[i].Position;
    }

    // ------------------------------------------------------------ the path

    public override Vector3 GetReceiverInitialLocation() => pathPoints.Length > 0 ? pathPoints[0] : GetSlotLocation();

    /// <summary>An item sent by a station has landed on the first point: it runs along the path.</summary>
    public override void ReceiveItem(Item item)
    {
        ForgetGoneItems();
        item.ActivateRigidbody(false);
        itemsOnBelt.Add(item);
        MoveItemOnPath(item);
    }

    private void MoveItemOnPath(Item item)
    {
        if (pathPoints.Length == 0)
        {
            SendToSlotOrTruck(item);
            return;
        }
        var run = RentRun(item, pressed: false);
        itemTweenPair[item] = run;
        run.Tween = StartPath(run);
    }

    private static readonly Action<object> pathDone = static run => PathDone(run);

    /// <summary>The path tween: through the path points at constant speed in 3 s, keeping the node's rotation.</summary>
    private PathTween StartPath(Run run) => run.Item.Node.TweenPath(pathPoints, PathSeconds).OnComplete(pathDone, run);

    private Run RentRun(Item item, bool pressed)
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new Run();
        run.Belt = this;
        run.Item = item;
        run.Pressed = pressed;
        return run;
    }

    private void ReturnRun(Run run)
    {
        run.Item = null;
        run.Tween = default;
        spareRuns.Push(run);
    }

    private static void PathDone(object state)
    {
        var run = (Run)state;
        var belt = run.Belt;
        var item = run.Item;
        bool pressed = run.Pressed;
        if (!pressed) belt.itemTweenPair.Remove(item);
        belt.ReturnRun(run);
        if (pressed) belt.SendToSlot(item);
        else belt.SendToSlotOrTruck(item);
    }

    /// <summary>Drops items that were destroyed on the path by someone else, so the lists never keep them.</summary>
    private void ForgetGoneItems()
    {
        for (int i = itemsOnBelt.Count - 1; i >= 0; i--)
        {
            var item = itemsOnBelt[i];
            if (item.SceneObject.Exists && !item.SceneObject.IsBeingDestroyed) continue;
            itemsOnBelt.RemoveAt(i);
            if (itemTweenPair.Remove(item, out var run)) ReturnRun(run);
        }
    }

    // ------------------------------------------------------------ the press

    /// <summary>
    /// The press takes <paramref name="item"/>: the press strokes and the cloud plays; an item this
    /// belt is running along its path is then replaced by a new box at the same place, which jumps
    /// to the path's second point and runs on to the belt's stock. False, with nothing else
    /// changed, for an item the belt is not running (a box it made among them) or a belt with no
    /// box template: the item must then stay as it is.
    /// </summary>
    public bool CreateStockingBox(Item item)
    {
        MovePress();
        var at = item.Node.Position;
        if (boxes.Length == 0 || boxes[0] == null || !itemTweenPair.Remove(item, out var run)) return false;
        run.Tween.Kill();
        ReturnRun(run);
        itemsOnBelt.Remove(item);

        var boxObject = World.Instantiate(boxes[0], Node);
        boxObject.Node.Position = at;
        var box = boxObject.GetComponent<Item>();
        if (box == null)
        {
            World.Log.Error($"{Name}: the box template \"{boxes[0].Name}\" has no Item; the press made nothing");
            boxObject.Destroy();
            return true;
        }
        box.SetItemType(myItemType);
        var boxRun = RentRun(box, pressed: true);
        boxRun.Tween = StartPath(boxRun);
        // Listed before the jump: a jump to the path's end completes the run at once.
        itemsOnBelt.Add(box);
        boxRun.Tween.GotoWaypoint(Math.Min(BoxWaypoint, boxRun.Tween.WaypointCount - 1));
        return true;
    }

    /// <summary>Down 1.5 in 0.15 s and back up in 0.35 s; the cloud plays as the stroke begins. A new stroke ends the one under way.</summary>
    private void MovePress()
    {
        if (press != null)
        {
            World.Tweens.KillPlacement(press);
            var stroke = Tween.Sequence(press.SceneObject);
            stroke.Append(press.TweenLocalPositionY(PressDepth, PressDownSeconds));
            stroke.Append(press.TweenLocalPositionY(0f, PressUpSeconds));
        }
        cloud?.Play();
    }

    // ------------------------------------------------------------ the end of the path

    private void SendToSlotOrTruck(Item item)
    {
        if (truck != null) SendToTruck(item);
        else SendToSlot(item);
    }

    private void SendToTruck(Item item)
    {
        // The truck stands in for a missing receiver: it is where a feed line's items are meant to go.
        var receiver = Exists(_myAutoReceiver) ? _myAutoReceiver : truck;
        itemsOnBelt.Remove(item);
        if (Exists(receiver)) item.MoveTo(receiver);
        else SendToSlot(item);
    }

    /// <summary>Slides the item onto the stock slots in 0.2 s; the stock takes it even beyond the belt's capacity.</summary>
    private void SendToSlot(Item item)
    {
        item.MoveTo(GetSlotLocation());
        itemsOnBelt.Remove(item);
        _myItems.Add(item);
        _slotIndex++;
    }

    // ------------------------------------------------------------ giving to carriers

    public override void StartGivingItems(StationBehaviour sb)
    {
        _isGivingItems = true;
        if (_myItems.Count > 0) StartRoutine(NewRoutine<Giving>().With(sb));
    }

    public void StopGivingItems() => _isGivingItems = false;

    public void GiveItem(Item item) { }

    /// <summary>Gives the top item to the receiver at each levelled charge time while giving is on and it has room.</summary>
    private sealed class Giving : GivingRoutine<Belt>
    {
        protected override bool Step()
        {
            var b = Owner;
            if (Line == 1 && (!b._isGivingItems || Receiver.IsReachedMaxStock())) return false;
            if (b._myItems.Count > 0 && !Receiver.IsReachedMaxStock())
            {
                var item = b._myItems[^1];
                item.MoveTo(Receiver);
                b._myItems.RemoveAt(b._myItems.Count - 1);
                b._slotIndex--;
            }
            return WaitFor(1, b.GetLeveledUpChargeTime());
        }
    }
}
