using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Physics;
using Dockhand.Player;

namespace Dockhand.Customers;

/// <summary>
/// A customer who comes empty-handed to the delivery counter for goods of the kinds it wants
/// (<see cref="StationBehaviour.collectableItems"/>). Once the counter is worked by a carrier
/// holding such goods, it has the carrier hand over a short burst and pays for it at once, as a
/// customer pays at a work table. It carries its goods away and drops them when its next trip begins.
/// </summary>
public class CustomerReceiver : Customer
{
    protected StationBehaviour deliveryGuy;
    protected IItemHolder<StationBehaviour> itemHolder;
    protected bool isReceiving;

    /// <summary>The delivery carrier chosen for this customer, or null.</summary>
    public StationBehaviour DeliveryGuy => deliveryGuy;

    /// <summary>The hand-over to this customer has been started.</summary>
    public bool IsReceiving => isReceiving;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A carrier's giving routine counts and picks the receiver's stockable kinds: those are the
        // kinds this customer wants, so it is handed those and not whatever lies on top.
        if (collectableItems.Length > 0) stockableItems = collectableItems;
    }

    public override void CreateItems() { }

    /// <summary>Drops the goods of the last trip (they are destroyed) and forgets its carrier.</summary>
    public override void RemoveItemsInHand()
    {
        base.RemoveItemsInHand();
        for (int i = 0; i < _myItems.Count; i++) _myItems[i].End(ItemEnd.TakenAway);
        _myItems.Clear();
        deliveryGuy = null;
        isReceiving = false;
    }

    /// <summary>"Carry" is the opposite of what is asked: off from the reset to the first good received, on from then on.</summary>
    public override void SetAnimationCarry(bool state) => anim?.SetBool("Carry", !state);

    public override void ReceiveItem(Item item)
    {
        base.ReceiveItem(item);
        SetAnimationCarry(false);
    }

    /// <summary>Delivered goods fly to the first stock slot.</summary>
    public override Vector3 GetReceiverInitialLocation() => stockSlots[0].Position;

    protected override void OnTriggerEnter(Collider other)
    {
        if (StationOf(other) is not { } station) return;
        currentStation = station;
        var role = station.GetComponent<IOperatable<PlayerScript>>();
        if (role == null) return;
        operatable = role;
        WaitForOperation();
    }

    /// <summary>
    /// Once the counter is worked by a chosen carrier that holds a wanted good: stop, have the
    /// carrier hand over a burst, and pay. Otherwise asks again every half second. A customer
    /// already being served is not served twice (a second entry into the volume).
    /// </summary>
    public override void WaitForOperation()
    {
        if (operatable == null || isReceiving) return;
        bool worked = operatable.IsOperating();
        if (worked)
        {
            lineMember?.TogglePause(true);
            deliveryGuy = (currentStation as TableDelivery)?.GetDeliveryGuy();
            if (deliveryGuy != null)
            {
                itemHolder = deliveryGuy as IItemHolder<StationBehaviour> ?? deliveryGuy.GetComponent<IItemHolder<StationBehaviour>>();
                if (itemHolder != null && itemHolder.HasItemOfType(collectableItems))
                {
                    itemHolder.StartGivingItems(this);
                    isReceiving = true;
                    itemHolder.StopGivingItems();
                    GiveMoney();
                }
            }
        }
        else deliveryGuy = null;
        if (!isReceiving || !worked || deliveryGuy == null) AskAgain(nameof(WaitForOperation));
    }
}
