using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Stations;

/// <summary>
/// Takes unwanted items from a carrier one at a time at its charge interval; each flies in and is
/// destroyed on arrival with a puff of smoke. The item list only counts what was thrown away: it
/// holds none of the items.
/// </summary>
public sealed class Trash : StationBehaviour, IStockable
{
    [NotSceneSet] public bool isStocking;
    public ParticleEffect cloudParticle;

    public Trash() => _myItems.CountOnly();

    public void StartStocking(IItemHolder<StationBehaviour> collectable)
    {
        isStocking = true;
        if (collectable.GetItemList().Count > 0) StartRoutine(NewRoutine<Stocking>().With(collectable));
    }

    public void StopStocking() => isStocking = false;

    /// <summary>Takes the carrier's topmost unwanted item at each levelled charge time until it has none.</summary>
    private sealed class Stocking : StockingRoutine<Trash>
    {
        protected override bool Step()
        {
            var t = Owner;
            if (Line == 1 && !t.isStocking) return false;
            if (Carrier.HasItemOfType(t.stockableItems))
            {
                int top = Items.TopmostIndexOf(t.stockableItems);
                if (top >= 0)
                {
                    var item = Items[top];
                    t._myItems.Add(item);
                    item.MoveTo(t);
                    t._slotIndex++;
                    Carrier.GiveItem(item);
                    Items = Carrier.GetItemList();
                }
            }
            else
            {
                t.isStocking = false;
                Carrier.StopGivingItems();
            }
            return WaitFor(1, t.GetLeveledUpChargeTime());
        }
    }

    public override void ReceiveItem(Item item)
    {
        item.End(ItemEnd.Trashed);
        cloudParticle?.Play();
    }

    public void DestroyItem(SceneObject item)
    {
        var asItem = item.GetComponent<Item>();
        if (asItem != null) asItem.End(ItemEnd.Trashed);
        else item.Destroy();
        cloudParticle?.Play();
    }

    public override Vector3 GetReceiverInitialLocation() => stockSlots[0].Position;
}
