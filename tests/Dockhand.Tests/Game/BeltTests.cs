using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class BeltTests
{
    private static readonly Vector3 End = new(10, 0, 0);
    // 8 units in 3 s: an item's front (0.225 ahead) meets a press volume at x = 5 (0.25 wide each way) about 0.95 s after it lands.
    private static readonly Vector3[] Path = { new(2, 1, 0), new(6, 1, 0), new(10, 1, 0) };

    /// <summary>A station that sends an item to the belt the way a table does.</summary>
    private static Item Send(GameFixture f, Belt belt, ItemTypes kind = ItemTypes.unpacked, bool loose = false)
    {
        var item = f.Item(kind, new Vector3(0, 1, 0));
        if (loose)
        {
            item.GetComponent<RigidBody>().isKinematic = false;
            item.GetComponent<BoxCollider>().isTrigger = false;
        }
        f.Step();
        if (loose) item.ActivateRigidbody(true);
        item.MoveTo(belt);
        return item;
    }

    [Fact]
    public void An_item_runs_the_path_in_three_seconds_then_slides_onto_the_stock_and_only_then_counts()
    {
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, Path);
        f.Step();
        Assert.Equal("0/10", belt.capacityText.Text);
        var item = Send(f, belt);
        f.Wait(0.2f);                                          // landed on the first point
        Assert.Contains(item, belt.ItemsOnBelt);
        Assert.Equal(2f, item.Node.Position.X, 1);
        f.Wait(1.5f);
        Assert.Equal(6f, item.Node.Position.X, 1);             // half the length at half the time
        Assert.Equal(1f, item.Node.Position.Y, 3);
        f.Wait(1.45f);
        Assert.Equal("0/10", belt.capacityText.Text);         // items on the path do not count
        f.StepUntil(() => belt.ItemsOnBelt.Count == 0, 0.1f);
        Assert.Equal(10f, item.Node.Position.X, 3);            // the end of the path, 3 s after landing
        Assert.Equal("1/10", belt.capacityText.Text);
        Assert.Contains(item, belt.GetItemList());
        f.Wait(0.21f);
        Assert.Equal(belt.stockSlots[0].Position, item.Node.Position);
    }

    [Fact]
    public void An_item_that_runs_into_the_press_is_replaced_by_a_box_at_the_second_point_which_runs_on_to_the_stock()
    {
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, Path, pressAt: new Vector3(5, 1, 0), configure: b => b.myItemType = ItemTypes.outGoingBox);
        f.Step();
        var item = Send(f, belt);
        var pressedAt = f.StepUntil(() => !item.SceneObject.Exists);
        Assert.InRange(pressedAt, 0.2 + 0.9, 0.2 + 1.0);
        Assert.Equal(1, belt.cloud.PlayCount);
        var box = Assert.Single(belt.ItemsOnBelt);
        Assert.Equal(ItemTypes.outGoingBox, box.GetItemType());
        Assert.Equal(6f, box.Node.Position.X, 1);              // jumped to the belt's second point
        f.Wait(0.15f);
        Assert.Equal(-1.5f, belt.press.LocalPosition.Y, 1);
        f.Wait(0.36f);
        Assert.Equal(0f, belt.press.LocalPosition.Y, 3);       // back at its local height
        f.StepUntil(() => belt.GetItemList().Count == 1, 3f);
        Assert.Same(box, belt.GetItemList()[0]);
        Assert.Single(belt.SceneObject.Node.Children, n => n.SceneObject.GetComponent<Item>() != null);
    }

    [Fact]
    public void A_good_that_lay_loose_on_a_table_is_carried_along_the_path_and_pressed_all_the_same()
    {
        // The press near the end: a loose item falling under gravity while the belt moves it would
        // by then lie half a unit below the path in every physics step, under the press volume.
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, Path, pressAt: new Vector3(9.3f, 1, 0));
        f.Step();
        var item = Send(f, belt, loose: true);
        f.Wait(0.25f);
        f.StepUntil(() => !item.SceneObject.Exists, 3.5f);
        Assert.Equal(1, belt.cloud.PlayCount);
    }

    [Fact]
    public void On_a_feed_line_unpressed_items_go_to_the_truck_and_pressed_boxes_to_the_belts_own_stock()
    {
        var f = new GameFixture();
        var truck = OutboundParts.Truck(f, new Vector3(14, 0, 0), capacity: 8);
        var belt = OutboundParts.Belt(f, End, Path, pressAt: new Vector3(5, 1, 0), truck: truck);
        f.Step();
        f.Wait(6f);
        var plain = Send(f, belt, ItemTypes.outGoingBox);
        belt.SceneObject.Node.Children.Single(n => n.SceneObject.CompareTag("Packager")).SceneObject.SetActive(false);
        f.Wait(3.5f);
        Assert.Contains(plain, truck.GetItemList());
        belt.SceneObject.Node.Children.Single(n => n.SceneObject.CompareTag("Packager")).SceneObject.SetActive(true);
        var pressed = Send(f, belt);
        f.Wait(3.5f);
        Assert.False(pressed.SceneObject.Exists);
        Assert.Single(belt.GetItemList());
        Assert.Single(truck.GetItemList());
    }

    [Fact]
    public void Every_box_is_made_from_the_first_template()
    {
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, Path, pressAt: new Vector3(5, 1, 0),
            configure: b => b.boxes = new[] { OutboundParts.BoxTemplate("first"), OutboundParts.BoxTemplate("second") });
        f.Step();
        Send(f, belt);
        f.Wait(0.5f);
        Send(f, belt);
        f.Wait(4f);
        Assert.Equal(new[] { "first", "first" }, belt.GetItemList().Select(i => i.Name));
    }

    [Fact]
    public void The_press_changes_nothing_for_an_item_the_belt_is_not_running()
    {
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, Path, pressAt: new Vector3(5, 1, 0));
        var stray = f.Item(ItemTypes.unpacked, new Vector3(5, 4, 0));
        f.Step();
        stray.MoveTo(new Vector3(5, 1, 0));                   // dropped into the press volume
        f.Wait(0.3f);
        Assert.True(stray.SceneObject.Exists);
        Assert.Equal(1, belt.cloud.PlayCount);                 // the stroke comes first, all the same
        Assert.Empty(belt.ItemsOnBelt);
        Assert.Empty(belt.GetItemList());
    }

    [Fact]
    public void A_press_volume_with_no_belt_under_it_destroys_the_item()
    {
        var f = new GameFixture();
        var volume = new SceneObject("stray press") { Tag = "Packager" };
        volume.AddComponent<BoxCollider>().isTrigger = true;
        f.World.Add(volume);
        var item = f.Item(ItemTypes.unpacked, new Vector3(0, 3, 0));
        f.Step();
        item.MoveTo(Vector3.Zero);
        f.Wait(0.3f);
        Assert.False(item.SceneObject.Exists);
    }

    [Fact]
    public void A_box_pressed_on_the_first_point_of_a_two_point_path_runs_to_the_end_instead_of_failing()
    {
        // On the first point the box's path has the belt's two points as its only waypoints: there
        // is no waypoint 2 to jump to, so it goes to the last.
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, new[] { new Vector3(2, 1, 0), new Vector3(10, 1, 0) }, pressAt: new Vector3(30, 1, 0));
        f.Step();
        var item = Send(f, belt);
        f.StepUntil(() => belt.ItemsOnBelt.Contains(item));   // the frame it lands, before the path moves it
        Assert.Equal(new Vector3(2, 1, 0), item.Node.Position);
        Assert.True(belt.CreateStockingBox(item));
        var box = Assert.Single(belt.GetItemList());          // at the end at once, sliding onto the stock
        Assert.Equal(10f, box.Node.Position.X, 3);
    }

    [Fact]
    public void A_carrier_at_an_empty_belt_gets_nothing_until_it_comes_again_and_stops_getting_when_full()
    {
        var f = new GameFixture();
        var belt = OutboundParts.Belt(f, End, Path, charge: 0.3f);
        var carrier = f.Player(new Vector3(12, 0, 2), capacity: 2);
        f.Step();
        belt.StartGivingItems(carrier);                        // nothing there yet
        for (int i = 0; i < 3; i++)
        {
            Send(f, belt);
            f.Wait(0.1f);
        }
        f.Wait(3.5f);
        Assert.Equal(3, belt.GetItemList().Count);
        Assert.Empty(carrier.GetItemList());
        belt.StopGivingItems();
        belt.StartGivingItems(carrier);
        f.Wait(1f);
        Assert.Equal(2, carrier.GetItemList().Count);          // full: the rest stays
        Assert.Single(belt.GetItemList());
        Assert.Equal("1/10", belt.capacityText.Text);
    }
}
