using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Stations;

namespace Dockhand.Core;

/// <summary>
/// One carried object: an incoming box, an outgoing box or an unpacked good. Holders pass it on
/// with <c>MoveTo</c>; the item animates the flight and, when sent to a station, hands itself to
/// that station on arrival. Every move first ends the moves and turns still running on the item
/// (a carrier's restacking, an earlier flight), so the new move alone decides where it ends up.
/// An item whose receiver is gone when it lands flies back to the holder it left (the station it
/// sat under when it set off) and rejoins it through that holder's <c>ReceiveItem</c>; with no
/// such holder left it is destroyed, so it never hangs in the air in nobody's list.
/// An item that runs into a belt's press (a trigger volume tagged "Packager") is pressed: the
/// belt replaces it by an outgoing box and the item is gone.
/// </summary>
public sealed class Item : Component, ITradeable<Node>
{
    private const float PlaceSeconds = 0.25f;
    private const float FlySeconds = 0.2f;

    [NotSceneSet] public RigidBody rb;
    public Constants.ItemTypes itemType;
    [NotSceneSet] public StationBehaviour newStation;
    [NotSceneSet] public Collider coll;
    [NotSceneSet] public StationBehaviour myCurrentStation;
    [NotSceneSet] public Visual mesh;

    // The move under way (one at a time: each move ends the last). Its arrival steps are static
    // calls given the item, so moving an item allocates nothing.
    private bool physicsOnArrival;
    private Node landingNode;
    private StationBehaviour giver;
    private Vector3 launchPosition;

    // The item books: counted in at the creation step, out once, by its sink or at its destruction.
    private bool inTally;

    protected override void OnCreate()
    {
        inTally = true;
        ItemTally.Of(World).CountMade(this);
    }

    protected override void OnDestroyed() => LeaveTally(ItemEnd.Other);

    /// <summary>A sink takes the item out of play: counted as leaving by way of <paramref name="how"/>, and destroyed.</summary>
    public void End(ItemEnd how)
    {
        LeaveTally(how);
        SceneObject.Destroy();
    }

    private void LeaveTally(ItemEnd how)
    {
        if (!inTally) return;
        inTally = false;
        ItemTally.Of(World).CountEnded(itemType, how);
    }

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        coll = GetComponent<Collider>();
        mesh = GetComponent<Visual>();
        if (rb != null) rb.isKinematic = true;
    }

    /// <summary>
    /// The press: the belt on the volume's parent makes a box in the item's place and the item is
    /// destroyed; an item the belt does not run stays as it is. A press volume with no belt under
    /// it destroys the item without replacement.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (SceneObject.IsBeingDestroyed) return;
        ReachPress(other);
        ReachUnpackingMachine(other);
    }

    /// <summary>
    /// The belt's press: an item entering a volume tagged "Packager" asks the belt on the volume's
    /// parent for a box in its place and destroys itself; with no belt there it is destroyed anyway,
    /// and an item the belt refuses stays as it is.
    /// </summary>
    private void ReachPress(Collider other)
    {
        if (!other.SceneObject.CompareTag(Belt.PackagerTag)) return;
        var belt = other.Node.Parent?.SceneObject.GetComponent<Belt>();
        if (belt == null || belt.CreateStockingBox(this)) End(ItemEnd.Pressed);
    }

    /// <summary>Fly to <paramref name="position"/> (0.25 s), upright, as a child of <paramref name="t"/>; physics as <paramref name="activateRB"/> on arrival.</summary>
    public void MoveTo(Node t, Vector3 position, bool activateRB)
    {
        EndMoves();
        physicsOnArrival = activateRB;
        Node.TweenPosition(position, PlaceSeconds).OnComplete(static item => ((Item)item).Placed(), this);
        Node.TweenRotation(Quaternion.Identity, PlaceSeconds);
        Node.SetParent(t, keepWorld: true);
    }

    /// <summary>Fly to where <paramref name="t"/> is now (0.2 s), as its child.</summary>
    public void MoveTo(Node t)
    {
        EndMoves();
        Node.TweenPosition(t.Position, FlySeconds);
        Node.SetParent(t, keepWorld: true);
    }

    /// <summary>Fly to the station's receiving location (0.2 s), then be taken over by it.</summary>
    public void MoveTo(StationBehaviour sb)
    {
        EndMoves();
        var target = sb.GetReceiverInitialLocation();
        landingNode = sb.Node;
        giver = Node.Parent?.SceneObject.GetComponentInParent<StationBehaviour>();
        launchPosition = Node.LocalPosition;
        Node.TweenPosition(target, FlySeconds).OnComplete(static item => ((Item)item).Landed(), this);
        newStation = sb;
    }

    public void MoveTo(Vector3 pos)
    {
        EndMoves();
        Node.TweenPosition(pos, FlySeconds);
    }

    /// <summary>Ends the tweens still moving or turning the item, without their completion steps.</summary>
    private void EndMoves() => World.Tweens.KillPlacement(Node);

    private void Placed() => ActivateRigidbody(physicsOnArrival);

    /// <summary>The arrival step of a flight to a station.</summary>
    private void Landed()
    {
        if (!StationBehaviour.Exists(newStation))
        {
            World.Log.Error("newStation is null");
            GoBack();
            return;
        }
        Node.SetParent(landingNode, keepWorld: true);
        newStation.ReceiveItem(this);
    }

    /// <summary>
    /// The receiver is gone: fly back to where the item sat under its holder (it kept that parent
    /// during the flight) and rejoin the holder; destroyed if there is no holder to go back to.
    /// </summary>
    private void GoBack()
    {
        if (!StationBehaviour.Exists(giver))
        {
            SceneObject.Destroy();
            return;
        }
        Node.TweenLocalPosition(launchPosition, FlySeconds).OnComplete(static item => ((Item)item).Returned(), this);
    }

    private void Returned()
    {
        if (StationBehaviour.Exists(giver)) giver.ReceiveItem(this);
        else SceneObject.Destroy();
    }

    public void ActivateRigidbody(bool state)
    {
        if (rb == null) return;
        rb.isKinematic = !state;
        if (coll != null) coll.isTrigger = !state;
    }

    public Constants.ItemTypes GetItemType() => itemType;

    public void SetItemType(Constants.ItemTypes myNewType)
    {
        if (inTally && myNewType != itemType) ItemTally.Of(World).CountRetyped(itemType, myNewType);
        itemType = myNewType;
    }

    public void TurnColliderOn()
    {
        if (coll != null) coll.Enabled = true;
    }

    /// <summary>
    /// The unpacking machine: a box (any kind but unpacked) entering the unpacker's own trigger
    /// volume, tagged "Unpacker", is replaced by an unpacked good and destroys itself; an item the
    /// unpacker did not put on its path stays as it is.
    /// </summary>
    private void ReachUnpackingMachine(Collider other)
    {
        if (SceneObject.IsBeingDestroyed || itemType == Constants.ItemTypes.unpacked || other.Tag != "Unpacker") return;
        var unpacker = other.SceneObject.GetComponent<Inbound.Unpacker>();
        if (unpacker != null && unpacker.CreateStockingBox(this)) End(ItemEnd.Unpacked);
    }
}
