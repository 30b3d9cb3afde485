using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Scene;

namespace Dockhand.App;

/// <summary>
/// Fills the station on the same object with items when the level starts: <see cref="count"/>
/// items made from <see cref="templates"/> in turn, laid out on the station's stock slots a layer
/// at a time (0.5 units per layer), as if they had been stocked there. For levels that show a
/// station at work from the first frame.
/// </summary>
[RequiresComponent(typeof(StationBehaviour))]
public sealed class StartingStock : Component
{
    private const float LayerHeight = 0.5f;

    /// <summary>The items to make, one template after the other.</summary>
    [RequiredSetting] public Template[] templates = Array.Empty<Template>();
    [SettingRange(0, 200)] public int count = 6;

    protected override void OnFirstFrame()
    {
        var station = GetComponent<StationBehaviour>();
        var slots = station.stockSlots;
        if (slots.Length == 0 || templates.Length == 0) return;
        for (int i = 0; i < count && station.CanTakeMore(); i++)
        {
            var template = templates[i % templates.Length];
            var at = slots[i % slots.Length].Position + Vector3.UnitY * (LayerHeight * (i / slots.Length));
            var made = World.Instantiate(template, at, template.Root.Node.LocalRotation, Node);
            var item = made.GetComponent<Item>();
            if (item == null)
            {
                made.Destroy();
                continue;
            }
            station.ReceiveItem(item);
        }
    }
}
