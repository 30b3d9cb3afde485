using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Stations;

/// <summary>
/// The outbound truck at the end of the outgoing line: parked with its back door open it takes
/// items until it is full, then shuts the door, drives 20 units along −x, waits, and comes back
/// empty. Ready again 15 s after it became full. Stations that feed it read its readiness; the
/// shelf books every item it sends against the truck's room before the item arrives.
/// </summary>
public sealed class TruckDriver : StationBehaviour
{
    private static readonly Vector3 DoorOpen = new(-90f, 0f, 0f);
    public const float StartDelay = 1f;
    public const float DoorSeconds = 1f;
    public const float DriveSeconds = 5f;
    public const float DriveDistance = 20f;

    /// <summary>Opened by a local turn of −90° about x, shut at (0, 0, 0).</summary>
    [RequiredSetting] public Node backDoor;
    /// <summary>Where the truck parks; only its world x is used.</summary>
    [RequiredSetting] public Node parkingSpot;
    /// <summary>From the start of the drive away to the start of the drive back.</summary>
    [NotSceneSet] public float returnTimer = 8f;
    /// <summary>Items booked against the truck's room by the shelf since the truck last came back.</summary>
    [NotSceneSet] public int itemSentToTruck;
    /// <summary>Played when the truck starts to leave (give it playOnStart false and autoKill false to see it every time).</summary>
    public TweenAnimation startingAnim;

    /// <summary>The first drive: from where the scene puts the truck to its parking spot.</summary>
    protected override void OnStationFirstFrame() => ReturnToStation();

    public override void ReceiveItem(Item item)
    {
        base.ReceiveItem(item);
        _slotIndex++;
        if (_myItems.Count == GetLeveledUpMaxStock()) StartCar();
    }

    public override Vector3 GetReceiverInitialLocation() => GetSlotLocation();

    public void AddItemSentToTruck() => itemSentToTruck++;

    public int GetRemainingSpaces() => GetLeveledUpMaxStock() - itemSentToTruck;

    public void StartCar()
    {
        if (startingAnim != null)
        {
            // A finished animation plays again from its start: the truck starts more than once.
            if (startingAnim.IsComplete) startingAnim.Restart();
            else startingAnim.Play();
        }
        Invoke(nameof(LeaveStation), StartDelay);
    }

    /// <summary>Shut the door, drive away along −x, and come back after <see cref="returnTimer"/>.</summary>
    public void LeaveStation()
    {
        _isReadyToReceive = false;
        var departure = Tween.Sequence(SceneObject);
        departure.Append(backDoor.TweenLocalEulerAngles(Vector3.Zero, DoorSeconds));
        departure.Append(Node.TweenPositionX(Node.Position.X - DriveDistance, DriveSeconds));
        Invoke(nameof(ReturnToStation), returnTimer);
    }

    /// <summary>The load is delivered: the truck drives back empty and opens its door; then it is ready.</summary>
    public void ReturnToStation()
    {
        for (int i = 0; i < _myItems.Count; i++)
        {
            var item = _myItems[i];
            if (item != null && item.SceneObject != null) item.End(ItemEnd.Shipped);
        }
        _slotIndex = 0;
        _myItems.Clear();
        itemSentToTruck = 0;
        var arrival = Tween.Sequence(SceneObject);
        arrival.Append(Node.TweenPositionX(parkingSpot.Position.X, DriveSeconds));
        arrival.Append(backDoor.TweenLocalEulerAngles(DoorOpen, DoorSeconds));
        arrival.OnComplete(static truck => ((TruckDriver)truck).Parked(), this);
    }

    private void Parked() => _isReadyToReceive = true;
}
