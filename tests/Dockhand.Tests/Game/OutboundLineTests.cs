using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>The whole outgoing line, from the goods on a carrier to the truck that leaves full.</summary>
public class OutboundLineTests
{
    internal sealed class Line
    {
        public GameFixture F;
        public GameManager Ledger;
        public Table Table;
        public Belt Packing, Feed;
        public Shelf Shelf;
        public TruckDriver Truck;
        public PlayerScript Player;

        public void WalkTo(StationBehaviour station) => WalkTo(station.Node.Position);

        public void WalkTo(Vector3 at)
        {
            Player.Node.Position = at;
            F.Step(2);
        }
    }

    private static void Solid(GameFixture f, string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Node.LocalPosition = center;
        o.AddComponent<BoxCollider>().size = size;
        f.World.Add(o);
    }

    /// <summary>
    /// Table at the origin feeding a packing belt that ends at x = 12; a shelf at (12, 0, 10) loading
    /// a truck of four at x = 24 over a feed belt. The table's goods lie loose on its top.
    /// </summary>
    internal static Line Build(int truckCapacity = 4)
    {
        var f = new GameFixture();
        Solid(f, "floor", new Vector3(10, -0.5f, 5), new Vector3(60, 1, 40));
        var line = new Line { F = f, Ledger = OutboundParts.Ledger(f) };
        line.Truck = OutboundParts.Truck(f, new Vector3(24, 0, 10), truckCapacity);
        line.Feed = OutboundParts.Belt(f, new Vector3(20, 0, 10), new[] { new Vector3(14, 1, 10), new Vector3(19, 1, 10) },
            truck: line.Truck, charge: 0.3f);
        line.Shelf = OutboundParts.Shelf(f, new Vector3(12, 0, 10), truck: line.Truck, receiver: line.Feed);
        f.Volume(line.Shelf, new Vector3(2.5f, 2, 2.5f));
        line.Packing = OutboundParts.Belt(f, new Vector3(12, 0, 0),
            new[] { new Vector3(3, 1.3f, 0), new Vector3(6, 1.3f, 0), new Vector3(11, 1.3f, 0) }, pressAt: new Vector3(4.5f, 1.3f, 0),
            charge: 0.3f, configure: b => b.myItemType = ItemTypes.outGoingBox);
        f.Volume(line.Packing, new Vector3(2, 2, 2));
        line.Table = OutboundParts.Table(f, Vector3.Zero, line.Packing, charge: 0.3f, frequency: 0.5f);
        f.Volume(line.Table, new Vector3(3, 2, 3));
        Solid(f, "table top", new Vector3(0.5f, 0.45f, 0), new Vector3(2.5f, 0.9f, 1.4f));
        line.Player = f.Player(new Vector3(0, 0, 5), 8, StationType.table, StationType.stock);
        f.Step();
        return line;
    }

    [Fact]
    public void Goods_go_over_the_table_and_the_press_into_boxes_that_a_carrier_shelves_and_the_truck_takes_away_and_money_reaches_the_balance()
    {
        var line = Build();
        var f = line.F;
        f.Wait(6f);
        Assert.True(line.Truck.Ready());
        Assert.Equal(75, line.Ledger.GetMoney());

        // The carrier brings four goods and works the table: the table takes them, and passes them on.
        var goods = f.Load(line.Player, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked);
        line.WalkTo(line.Table);
        Assert.True(line.Table.IsOperating());
        f.StepUntil(() => line.Player.GetItemList().Count == 0, 3f);
        Assert.Same(line.Player.Node, line.Table.MoneyCollector);

        // A customer pays three money objects onto the table's stacks; the working carrier collects them.
        var money = OutboundParts.Pay(f, line.Table, new Vector3(0, 1, -3), 3);
        f.Wait(1f);
        Assert.All(money, m => Assert.False(m.SceneObject.Exists));
        Assert.Equal(78, line.Ledger.GetMoney());
        Assert.Equal(78, f.World.Preferences.GetInt(ACTIVATEDSYSTEMS, 0));
        Assert.Equal("002", line.Table.queueCaller.Text);

        // Every good runs into the press and comes out as a box, stacked at the belt's end.
        f.StepUntil(() => line.Packing.GetItemList().Count == 4, 15f);
        Assert.All(goods, g => Assert.False(g.SceneObject.Exists));
        Assert.Empty(line.Table.GetItemList());
        Assert.Equal(4, line.Packing.cloud.PlayCount);
        var boxes = line.Packing.GetItemList().ToList();
        Assert.All(boxes, b => Assert.Equal(ItemTypes.outGoingBox, b.GetItemType()));

        // The carrier takes the boxes from the belt's end...
        line.WalkTo(line.Packing);
        f.StepUntil(() => line.Player.GetItemList().Count == 4, 3f);
        Assert.Empty(line.Packing.GetItemList());

        // ...and shelves them; the worked shelf loads the truck over the feed belt.
        line.WalkTo(line.Shelf);
        f.StepUntil(() => line.Truck.GetItemList().Count == 4, 10f);
        Assert.Empty(line.Player.GetItemList());
        Assert.Empty(line.Shelf.GetItemList());
        Assert.All(boxes, b => Assert.Same(line.Truck.Node, b.Node.Parent));
        double full = f.World.GameTime;

        // Full, it leaves; it comes back empty and is ready 15 s after it filled.
        f.Wait(7.1f);
        Assert.Equal(4f, line.Truck.Node.Position.X, 1);
        Assert.All(boxes, b => Assert.True(b.SceneObject.Exists));
        f.StepUntil(line.Truck.Ready, 10f);
        Assert.Equal(15.0, f.World.GameTime - full, 1);
        Assert.All(boxes, b => Assert.False(b.SceneObject.Exists));
        Assert.Equal(24f, line.Truck.Node.Position.X, 3);
        Assert.Equal(4, line.Truck.GetRemainingSpaces());
        Assert.Equal("0/4", line.Truck.capacityText.Text);
    }
}
