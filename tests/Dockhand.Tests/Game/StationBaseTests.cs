/*
 * Checks the stock, level, label and slot rules that stations inherit from StationBehaviour, and
 * the separate CapacityUI label. A bare subclass opens up the protected values, and Make gives it
 * known numbers, so expected results can be worked out by hand. Stock reaches the station either
 * by a direct ReceiveItem call, which needs no game time, or by an item's MoveTo, which needs
 * frames to pass before the arrival can be checked.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class StationBaseTests
{
    /// <summary>A station with nothing of its own, its derived values opened up.</summary>
    internal sealed class PlainStation : StationBehaviour
    {
        public float Charge => GetLeveledUpChargeTime();
        public float Interval => GetLeveledUpOperationFreq();
        public int Capacity => GetLeveledUpMaxStock();
        /// <summary>
        /// Sets the index directly, so a placement test can reach a high or negative index without
        /// stocking items.
        /// </summary>
        public int SlotIndex { set => _slotIndex = value; }
        public void Refresh() => UpdateCapacityText();
        /// <summary>
        /// Changes the item list itself and calls no label refresh, so the label can only be right
        /// afterwards if it follows the list. Needs at least one item, as the index would otherwise
        /// be -1.
        /// </summary>
        public void TakeTop() => _myItems.RemoveAt(_myItems.Count - 1);
        public void Empty() => _myItems.Clear();
    }

    private static PlainStation Make(GameFixture f, int maxStock = 4, int slots = 4, bool overloadable = true) =>
        f.Station<PlainStation>("station", new Vector3(10, 0, 0), slots, s =>
        {
            // The fields are named by string, so renaming one in the station compiles and only
            // shows up when the tests run.
            GameFixture.SetField(s, "_myMaxStock", maxStock);
            GameFixture.SetField(s, "_chargeTime", 1f);
            GameFixture.SetField(s, "_operationFrequency", 2f);
            s.isStockOverloadable = overloadable;
        }, label: true);

    /// <summary>
    /// From a base of 4 places, 1 s and 2 s, level 2 gives 4 + 2 * 2 = 8 places, 1 * 0.8 = 0.8 s
    /// and 2 * 0.8 = 1.6 s.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1f, 2f)]
    [InlineData(2, 8, 0.8f, 1.6f)]
    [InlineData(3, 10, 0.7f, 1.4f)]
    public void The_level_adds_two_places_and_takes_a_tenth_off_both_timings(int level, int capacity, float charge, float interval)
    {
        var s = Make(new GameFixture());
        s.LevelUpStation(level);
        Assert.Equal(capacity, s.Capacity);
        Assert.Equal(charge, s.Charge, 5);
        Assert.Equal(interval, s.Interval, 5);
    }

    [Fact]
    public void A_level_is_set_not_added()
    {
        var s = Make(new GameFixture());
        s.LevelUpStation(3);
        // Levels that added up would end at 4 here, and a rule of "highest wins" at 3.
        s.LevelUpStation(1);
        Assert.Equal(1, s.GetMyLevel());
    }

    /// <summary>
    /// The remaining room is not clamped at zero: 5 items in 4 places give -1, so callers have to
    /// compare with "less than one", not with zero.
    /// </summary>
    [Theory]
    [InlineData(3, "3/4", false, 1)]
    [InlineData(4, "MAX!", true, 0)]
    [InlineData(5, "MAX!", true, -1)]   // an item that was in flight overfills it
    public void The_capacity_label_shows_the_count_or_max(int count, string text, bool red, int remaining)
    {
        var f = new GameFixture();
        var s = Make(f);
        for (int i = 0; i < count; i++) s.ReceiveItem(f.Item(ItemTypes.incomingBox, Vector3.Zero));
        Assert.Equal(text, s.capacityText.Text);
        Assert.Equal(red ? ColorRgba.Red : ColorRgba.White, s.capacityText.Color);
        Assert.Equal(remaining, s.RemainingSlots());
        Assert.Equal(count >= 4, s.IsReachedMaxStock());
    }

    [Fact]
    public void The_label_shows_the_stock_from_the_first_frame_and_after_every_change_of_stock_or_level()
    {
        var f = new GameFixture();
        var s = Make(f);
        Assert.Equal("", s.capacityText.Text);
        f.Step();
        Assert.Equal("0/4", s.capacityText.Text);
        s.ReceiveItem(f.Item(ItemTypes.incomingBox, Vector3.Zero));
        s.ReceiveItem(f.Item(ItemTypes.incomingBox, Vector3.Zero));
        Assert.Equal("2/4", s.capacityText.Text);
        s.TakeTop();
        Assert.Equal("1/4", s.capacityText.Text);
        // One item is left from here on: level 1 raises the capacity from 4 to 6, and back at
        // level 0 three more items make 4 of 4.
        s.LevelUpStation(1);
        Assert.Equal("1/6", s.capacityText.Text);
        s.LevelUpStation(0);
        for (int i = 0; i < 3; i++) s.ReceiveItem(f.Item(ItemTypes.incomingBox, Vector3.Zero));
        Assert.Equal("MAX!", s.capacityText.Text);
        s.Empty();
        Assert.Equal("0/4", s.capacityText.Text);
        Assert.Equal(ColorRgba.White, s.capacityText.Color);
    }

    /// <summary>
    /// With four slots the layer is index / 4, the slot index % 4, and a layer is 0.5 high: index 5
    /// is slot 1 one layer up, index 8 is slot 0 two layers up. Without overloading, index 7 still
    /// gives the first slot at its own height.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 0f)]
    [InlineData(true, 5, 1, 0.5f)]
    [InlineData(true, 8, 0, 1.0f)]
    [InlineData(true, -3, 0, 0f)]    // a negative index is clamped to the first place
    [InlineData(false, 0, 0, 0f)]
    [InlineData(false, 7, 0, 0f)]
    public void Slot_placement_spreads_in_layers_only_when_overloadable(bool overloadable, int index, int slot, float raise)
    {
        var s = Make(new GameFixture(), overloadable: overloadable);
        s.SlotIndex = index;
        Assert.Equal(s.stockSlots[slot].Position + new Vector3(0, raise, 0), s.GetSlotLocation());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 6)]
    [InlineData(0, 0)]     // no slots: where the station stands
    public void An_item_sent_to_a_station_without_a_receiving_point_of_its_own_lands_on_its_next_slot(int slots, int index)
    {
        var f = new GameFixture();
        var s = Make(f, slots: slots);
        s.SlotIndex = index;
        var item = f.Item(ItemTypes.unpacked, new Vector3(0, 2, -3));
        f.Step();
        // Read before the item is sent, so a change of the slot index on arrival cannot shift the
        // expected point. Index 6 of four slots means slot 2, one layer up.
        var aim = slots > 0 ? s.GetSlotLocation() : s.Node.Position;
        item.MoveTo(s);
        f.Wait(0.25f);
        Assert.True(Vector3.Distance(aim, item.Node.Position) < 1e-3f, $"landed at {item.Node.Position}, not at {aim}");
        Assert.Same(item, s.GetItemList()[0]);
    }

    /// <summary>
    /// The list is not treated as a set: two boxes in stock and the box kind listed twice count as
    /// 2 + 2 = 4. An empty list matches nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { ItemTypes.incomingBox }, 2, true)]
    [InlineData(new[] { ItemTypes.incomingBox, ItemTypes.incomingBox }, 4, true)]
    [InlineData(new[] { ItemTypes.outGoingBox }, 0, false)]
    [InlineData(new ItemTypes[0], 0, false)]
    public void Counting_items_of_kinds_counts_each_listed_kind(ItemTypes[] kinds, int amount, bool has)
    {
        var f = new GameFixture();
        var s = Make(f);
        foreach (var k in new[] { ItemTypes.incomingBox, ItemTypes.incomingBox, ItemTypes.unpacked })
            s.ReceiveItem(f.Item(k, Vector3.Zero));
        Assert.Equal(amount, s.GetAmountOfItemsOfType(kinds));
        Assert.Equal(has, s.HasItemOfType(kinds));
    }

    [Fact]
    public void An_empty_label_field_leaves_refreshes_harmless()
    {
        var f = new GameFixture();
        var s = Make(f);
        // A station may have no label; stock must still be taken in, and an explicit refresh must
        // not throw.
        s.capacityText = null;
        s.ReceiveItem(f.Item(ItemTypes.unpacked, Vector3.Zero));
        s.Refresh();
        Assert.Single(s.GetItemList());
    }

    /// <summary>
    /// Differs from the station's own label, which also shows its maximum above the capacity: 6 of
    /// 5 is written out here, in white.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "MAX", true)]
    [InlineData(6, 5, "6/5", false)]
    [InlineData(3, 10, "3/10", false)]
    public void The_stand_alone_label_shows_max_only_at_exactly_the_capacity(int amount, int capacity, string text, bool red)
    {
        var world = new Dockhand.Platform.World();
        var o = new SceneObject("ui");
        var child = new SceneObject("text");
        child.Node.SetParent(o.Node);
        // The label sits on a child and is never handed to the CapacityUI, which has to find it by
        // itself.
        var label = child.AddComponent<ScreenText>();
        var ui = o.AddComponent<CapacityUI>();
        world.Add(o);
        ui.UpdateCapacityText(amount, capacity);
        Assert.Equal(text, label.Text);
        Assert.Equal(red ? ColorRgba.Red : ColorRgba.White, label.Color);
    }
}
