/*
 * Checks the station that destroys what it takes. StartStocking takes the first acceptable item
 * within the call itself, later ones follow one charge time apart, and each item is destroyed when
 * its flight ends. Once the carrier has nothing acceptable left, it is told to stop. What was
 * thrown away is counted through the item list, so the label works as for other stations, although
 * the list does not hold the items.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class TrashTests
{
    private static (GameFixture f, Trash trash, PlayerScript player, ParticleEffect smoke) Make(int level = 0, float charge = 1f)
    {
        var f = new GameFixture();
        var trash = f.Station<Trash>("trash", new Vector3(6, 0, 0), label: true, configure: t =>
        {
            // Accepts one kind only, so a box of another kind serves as the item to be refused.
            t.stockableItems = new[] { ItemTypes.unpacked };
            t.myStationType = StationType.stock;
            GameFixture.SetField(t, "_chargeTime", charge);
            GameFixture.SetField(t, "_myMaxStock", 3);
        });
        var smoke = trash.SceneObject.AddComponent<ParticleEffect>();
        trash.cloudParticle = smoke;
        // The level is set after the charge time, and the tests' timing follows from both
        // together.
        trash.LevelUpStation(level);
        var player = f.Player(Vector3.Zero, 10, StationType.stock);
        return (f, trash, player, smoke);
    }

    [Fact]
    public void The_trash_takes_accepted_items_from_the_top_one_per_charge_time_and_then_stops_the_carrier()
    {
        var (f, trash, player, smoke) = Make();
        // The refused box lies between two accepted items, so the second can only be reached by
        // searching below the top. The table, by contrast, looks at the top item alone.
        var items = f.Load(player, ItemTypes.unpacked, ItemTypes.incomingBox, ItemTypes.unpacked);
        trash.StartStocking(player);
        Assert.Equal(new[] { items[0], items[1] }, player.GetItemList());      // the top at once
        f.Wait(0.2f);
        Assert.False(items[2].SceneObject.Exists);                            // destroyed on arrival
        Assert.Equal(1, smoke.PlayCount);
        f.Wait(0.7f);
        Assert.Equal(2, player.GetItemList().Count);
        f.Wait(0.15f);                                                         // one charge time after the first
        Assert.Equal(new[] { items[1] }, player.GetItemList());               // the box stays
        // Still stocking although only the box is left: that is noticed at the next pass, one
        // charge time later.
        Assert.True(trash.isStocking);
        f.Wait(1f);
        Assert.False(trash.isStocking);                                        // nothing left it accepts
        Assert.Equal(2, trash.GetItemList().Count);                            // it counts what it threw away
        // ... and holds none of them: their copies are handed out again and belong elsewhere then.
        Assert.False(trash.GetItemList().Contains(items[0]) || trash.GetItemList().Contains(items[2]));
    }

    [Fact]
    public void The_label_counts_what_was_thrown_away_from_the_first_frame_on()
    {
        var (f, trash, player, _) = Make();
        f.Step();
        Assert.Equal("0/3", trash.capacityText.Text);
        f.Load(player, ItemTypes.unpacked, ItemTypes.unpacked);
        trash.StartStocking(player);
        // Counted when the item is taken, before it has landed and been destroyed, as no frame has
        // passed since.
        Assert.Equal("1/3", trash.capacityText.Text);
        f.Wait(1f);
        Assert.Equal("2/3", trash.capacityText.Text);
    }

    [Fact]
    public void At_level_five_a_one_second_charge_takes_an_item_every_half_second()
    {
        // Level 5 takes five tenths off 1 s. The second item leaves at 0.5 s, between the checks
        // at 0.45 and 0.55 s.
        var (f, trash, player, _) = Make(level: 5);
        f.Load(player, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked);
        trash.StartStocking(player);
        f.Wait(0.45f);
        Assert.Equal(2, player.GetItemList().Count);
        f.Wait(0.1f);
        Assert.Single(player.GetItemList());
    }

    /// <summary>A carrier that records being told to stop giving.</summary>
    private sealed class Carrier : StationBehaviour, IItemHolder<StationBehaviour>
    {
        public int Stops;
        public void StopGivingItems() => Stops++;
        public void GiveItem(Item item) => _myItems.Remove(item);
    }

    [Fact]
    public void A_carrier_with_nothing_acceptable_is_told_to_stop_at_once()
    {
        var (f, trash, _, _) = Make();
        var carrier = f.Station<Carrier>("carrier", new Vector3(3, 0, 0));
        f.Load(carrier, ItemTypes.incomingBox, ItemTypes.outGoingBox);
        trash.StartStocking(carrier);
        // No frame has run, so the refusal has to happen inside StartStocking rather than after a
        // first charge time.
        Assert.False(trash.isStocking);
        Assert.Equal(1, carrier.Stops);
        Assert.Empty(trash.GetItemList());
        Assert.Equal(2, carrier.GetItemList().Count);
    }
}
