using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Core;

/// <summary>
/// One carried object: an incoming box, an outgoing box or an unpacked good. Holders pass it on
/// with <c>MoveTo</c>; the item animates the flight and, when sent to a station, hands itself to
/// that station on arrival.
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

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        coll = GetComponent<Collider>();
        mesh = GetComponent<Visual>();
        if (rb != null) rb.isKinematic = true;
    }

    /// <summary>Fly to <paramref name="position"/> (0.25 s), upright, as a child of <paramref name="t"/>; physics as <paramref name="activateRB"/> on arrival.</summary>
    public void MoveTo(Node t, Vector3 position, bool activateRB)
    {
        Node.TweenPosition(position, PlaceSeconds).OnComplete(() => ActivateRigidbody(activateRB));
        Node.TweenRotation(Quaternion.Identity, PlaceSeconds);
        Node.SetParent(t, keepWorld: true);
    }

    /// <summary>Fly to where <paramref name="t"/> is now (0.2 s), as its child.</summary>
    public void MoveTo(Node t)
    {
        Node.TweenPosition(t.Position, FlySeconds);
        Node.SetParent(t, keepWorld: true);
    }

    /// <summary>Fly to the station's receiving location (0.2 s), then be taken over by it.</summary>
    public void MoveTo(StationBehaviour sb)
    {
        var target = sb.GetReceiverInitialLocation();
        var stationNode = sb.Node;
        Node.TweenPosition(target, FlySeconds).OnComplete(() => OnMoveComplete(stationNode));
        newStation = sb;
    }

    public void MoveTo(Vector3 pos) => Node.TweenPosition(pos, FlySeconds);

    private void OnMoveComplete(Node t)
    {
        if (!StationBehaviour.Exists(newStation))
        {
            World.Log.Error("newStation is null");
            return;
        }
        Node.SetParent(t, keepWorld: true);
        newStation.ReceiveItem(this);
    }

    public void ActivateRigidbody(bool state)
    {
        if (rb == null) return;
        rb.isKinematic = !state;
        if (coll != null) coll.isTrigger = !state;
    }

    public Constants.ItemTypes GetItemType() => itemType;

    public void SetItemType(Constants.ItemTypes myNewType) => itemType = myNewType;

    public void TurnColliderOn()
    {
        if (coll != null) coll.Enabled = true;
    }
}
