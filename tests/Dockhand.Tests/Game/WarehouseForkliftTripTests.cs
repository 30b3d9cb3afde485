using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Storage;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// The inbound chain through the shipped level with every pad up to the inbound corner bought:
/// board the forklift at its base, lift the parked truck's pallet, back off, set it down in the
/// offload dock, let the unpacker fill the goods shelf, and drive back into the base to walk again.
/// </summary>
public class WarehouseForkliftTripTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    internal static readonly Vector3 Base = new(-12, 0, 6.8f);
    internal static readonly Vector3 DockSpot = new(-6, 0, 11.8f);

    internal static ForkliftTripTests.Trip Load()
    {
        var store = PreferenceStore.InMemory();
        foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker" }) store.SetInt(pad, -1);
        store.SetInt(ACTIVATEDSYSTEMS, 400);
        var world = new World(5) { Preferences = store };
        var errors = new StringWriter();
        Assert.True(Boot.Start(world, ShippedLevel, errors), errors.ToString());
        QuietLevel.WithoutCustomers(world);
        return new ForkliftTripTests.Trip
        {
            World = world,
            Player = world.FindById("player").GetComponent<PlayerScript>(),
            Forklift = world.FindById("forklift").GetComponent<Forklift>(),
            Truck = world.FindById("truckIn").GetComponent<TruckDriverIn>(),
            Unpacker = world.FindById("unpacker").GetComponent<Unpacker>(),
            Dock = world.FindById("dock").GetComponent<OffloadDock>(),
            Button = world.FindComponent<GearChangerUI>(),
        };
    }

    [Fact]
    public void Board_lift_set_down_unpack_every_box_onto_the_goods_shelf_and_get_off_at_the_base()
    {
        var t = Load();
        var shelf = t.World.FindById("goodsShelf").GetComponent<Shelf>();
        var anim = t.Player.GetComponent<AnimationController>();
        t.Step();
        Assert.True(t.Forklift.SceneObject.ActiveInHierarchy);
        Assert.True(t.Unpacker.SceneObject.ActiveInHierarchy);

        // Walk into the base: seated and driving.
        t.WalkTo(Base, () => !t.Player.CanWalk(), 10f);
        t.Until(() => t.Player.CanDrive(), 1f, "seated");
        var boarded = t.World.GameTime;
        Assert.True(anim.GetBool("Driving"));
        Assert.Same(t.Player.forkliftSeat, t.Player.Node.Parent);

        // Straight up the truck's axis into the pallet: lifted onto the fork.
        t.Until(() => t.Truck.myPad.ActiveSelf, 10f, "truck parked");
        Assert.Equal(19.8f, t.Truck.Node.Position.Z, 2);
        var pallet = t.Truck.myPalette.SceneObject;
        var boxes = new List<Item>(t.Truck.GetItemList());
        Assert.Equal(8, boxes.Count);
        var axisX = pallet.Node.Position.X;
        t.Drive(() => new Vector3(axisX, 0, t.Forklift.Node.Position.Z + 3f), () => t.Forklift.isLoaded, 8f, "pick-up");
        t.Until(() => !t.Forklift.isLoading, 1.5f, "lifted");
        Assert.True(pallet.Node.IsChildOf(t.Forklift.lift));
        Assert.Equal(-1f, t.Forklift.Gear);
        Assert.True(t.Truck.myPad.ActiveSelf);

        // Back off towards the hall, flip to forward, and drive the pallet into the dock.
        var backOff = new Vector3(-14f, 0, 9.5f);
        t.Drive(backOff, () => Vector3.Distance(t.Forklift.Node.Position, backOff) < 1.5f, 8f, "backing away");
        t.FlipGear();
        Assert.Equal(1f, t.Forklift.Gear);
        t.Drive(DockSpot, () => !t.Forklift.isLoaded, 8f, "into the dock");
        t.Until(() => !t.Forklift.isLoading, 1.5f, "set down");
        Assert.Null(pallet.Node.Parent);
        Assert.InRange(pallet.Node.Position.Y, -0.01f, 0.05f);
        Assert.Same(pallet, t.Dock.receievedPalette);
        Assert.False(t.Truck.myPad.ActiveSelf);                          // the truck leaves

        // 2 s later the unpacker takes the pallet; every box becomes one good on the goods shelf.
        t.Until(() => t.Unpacker._palette == pallet, 2.5f, "pallet handed to the unpacker");
        t.Until(() => shelf.GetItemList().Count == 8, 15f, "eight goods on the shelf");
        Assert.All(boxes, b => Assert.False(b.SceneObject.Exists));
        Assert.All(shelf.GetItemList(), g => Assert.Equal(ItemTypes.unpacked, g.GetItemType()));
        Assert.Equal(8, shelf.GetItemList().Distinct().Count());
        t.Wait(1.1f);
        Assert.False(pallet.Exists);

        // The truck returns with a new pallet; every item is on the shelf or on the truck.
        t.Until(() => t.Truck.myPad.ActiveSelf, 15f, "truck back");
        var items = t.AllItems();
        Assert.Equal(16, items.Count);
        Assert.Equal(8, items.Count(i => shelf.GetItemList().Contains(i)));
        Assert.Equal(8, items.Count(i => t.Truck.GetItemList().Contains(i)));

        // Back into the base, well over 5 s after boarding: on foot, and the stick walks.
        Assert.True(t.World.GameTime - boarded > 5f);
        t.Drive(Base, () => !t.Player.CanDrive(), 10f, "back to the base");
        Assert.False(anim.GetBool("Driving"));
        Assert.Null(t.Player.Node.Parent);
        t.Until(() => t.Player.CanWalk(), 0.6f, "stepped down");
        var before = t.Player.Node.Position;
        t.WalkTo(before + new Vector3(3, 0, -1), () => Vector3.Distance(t.Player.Node.Position, before) > 2f, 3f);
    }
}
