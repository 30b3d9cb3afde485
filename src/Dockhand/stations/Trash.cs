using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Stations;

/// <summary>
/// Takes unwanted items from a carrier one at a time at its charge interval; each flies in and is
/// destroyed on arrival with a puff of smoke. The item list only counts what was thrown away.
/// </summary>
public sealed class Trash : StationBehaviour, IStockable
{
    [NotSceneSet] public bool isStocking;
    public ParticleEffect cloudParticle;

    public void StartStocking(IItemHolder<StationBehaviour> collectable)
    {
        isStocking = true;
        if (collectable.GetItemList().Count > 0) StartRoutine(AsyncStocking(collectable));
    }

    public void StopStocking() => isStocking = false;

    private IEnumerator<Wait> AsyncStocking(IItemHolder<StationBehaviour> carrier)
    {
        var items = carrier.GetItemList();
        while (true)
        {
            if (carrier.HasItemOfType(stockableItems))
            {
                for (int i = items.Count - 1; i >= 0; i--)
                {
                    var item = items[i];
                    if (!IsAnyOf(item.GetItemType(), stockableItems)) continue;
                    _myItems.Add(item);
                    item.MoveTo(this);
                    _slotIndex++;
                    carrier.GiveItem(item);
                    items = carrier.GetItemList();
                    break;
                }
            }
            else
            {
                isStocking = false;
                carrier.StopGivingItems();
            }
            yield return Wait.For(GetLeveledUpChargeTime());
            if (!isStocking) yield break;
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
