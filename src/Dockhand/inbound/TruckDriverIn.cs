using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Inbound;

/// <summary>
/// The inbound truck: drives in to its parking spot with a loaded pallet, opens its back door and
/// switches on its pad. Carriers take the boxes one at a time, or the forklift takes the whole
/// pallet; then the truck drives off and comes back with a new pallet.
/// </summary>
public sealed class TruckDriverIn : StationBehaviour, IItemHolder<StationBehaviour>
{
    private static readonly Vector3 DoorOpen = new(-90f, 0f, 0f);

    [RequiredSetting] public Node backDoor;
    [RequiredSetting] public Node palettePlace;
    [RequiredSetting] public Node parkingSpot;
    [RequiredSetting] public Template paletteTemplate;
    public SceneObject myPad;
    [NotSceneSet] public Node myPalette;
    [NotSceneSet] public float returnTimer = 8f;
    public TweenAnimation startingAnim;

    protected override void OnStationFirstFrame() => ReturnToStation();

    /// <summary>Arrival with a new pallet.</summary>
    public void ReturnToStation()
    {
        if (myPalette != null) myPalette.SceneObject.Destroy();
        myPalette = World.Instantiate(paletteTemplate, palettePlace).Node;
        ListMyItems();

        var arrival = Tween.Sequence(SceneObject);
        arrival.Append(Node.TweenPositionZ(parkingSpot.Position.Z, 5f));
        arrival.Append(backDoor.TweenLocalEulerAngles(DoorOpen, 1f));
        arrival.OnComplete(static truck => ((TruckDriverIn)truck).ParkCar(), this);
    }

    public void ListMyItems()
    {
        _myItems.Clear();
        for (int i = 0; i < myPalette.ChildCount; i++)
        {
            var item = myPalette.GetChild(i).SceneObject.GetComponent<Item>();
            if (item != null) _myItems.Add(item);
        }
    }

    public void ParkCar() => myPad?.SetActive(true);

    /// <summary>Departure: shut the door, drive 20 units along +z, and come back after <see cref="returnTimer"/>.</summary>
    public void LeaveStation()
    {
        myPad?.SetActive(false);
        var departure = Tween.Sequence(SceneObject);
        departure.Append(backDoor.TweenLocalEulerAngles(Vector3.Zero, 1f));
        departure.Append(Node.TweenPositionZ(Node.Position.Z + 20f, 5f));
        Invoke(nameof(ReturnToStation), returnTimer);
    }

    /// <summary>The forklift set the pallet down: forget it and leave.</summary>
    public void LoadTaken()
    {
        myPalette = null;
        LeaveStation();
    }

    public void StartCar()
    {
        startingAnim?.Play();
        Invoke(nameof(LeaveStation), 1f);
    }

    public void AllBoxesTaken() => LeaveStation();

    public override void StartGivingItems(StationBehaviour sb)
    {
        _isGivingItems = true;
        if (_myItems.Count > 0) StartRoutine(NewRoutine<Giving>().With(sb));
    }

    public void StopGivingItems() => _isGivingItems = false;

    public void GiveItem(Item item) => throw new NotImplementedException("the inbound truck does not take items back");

    /// <summary>Gives the top box to the receiver at each levelled charge time; once giving ends with the truck empty, it leaves.</summary>
    private sealed class Giving : GivingRoutine<TruckDriverIn>
    {
        protected override bool Step()
        {
            var t = Owner;
            if (Line == 1 && (!t._isGivingItems || Receiver.IsReachedMaxStock()))
            {
                if (t._myItems.Count == 0) t.LeaveStation();
                return false;
            }
            if (t._myItems.Count > 0 && !Receiver.IsReachedMaxStock())
            {
                var box = t._myItems[^1];
                box.MoveTo(Receiver);
                t._myItems.RemoveAt(t._myItems.Count - 1);
                t._slotIndex--;
            }
            return WaitFor(1, t.GetLeveledUpChargeTime());
        }
    }
}
