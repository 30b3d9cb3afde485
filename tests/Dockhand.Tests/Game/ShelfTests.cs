/*
 * Drives a shelf through both of its sides, stocking from a carrier and giving to a carrier or a
 * truck, and checks the item lists on each end. Each test builds its own GameFixture, puts the
 * goods in place, starts one of the shelf's activities and lets game time run before it compares.
 * A start call already moves the first item, so asserts placed straight after it see that
 * transfer, and later ones follow a wait measured against the charge time. Loader prepares the
 * truck tests, where the truck's booking count, not its actual load, decides how much may leave.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Physics;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class ShelfTests
{
    /// <summary>
    /// Box is the type these shelves accept and Good the one they leave with the carrier; the mixed
    /// loads below depend on that difference.
    /// </summary>
    private const ItemTypes Box = ItemTypes.outGoingBox;
    private const ItemTypes Good = ItemTypes.unpacked;

    /// <summary>
    /// Stands three units from the origin, and no test loads it beyond the default capacity of 10,
    /// so its own limit does not decide a result.
    /// </summary>
    private static PlayerScript Carrier(GameFixture f, int capacity = 10) => f.Player(new Vector3(0, 0, 3), capacity, StationType.stock);

    [Fact]
    public void A_carrier_hands_over_the_accepted_items_top_first_and_keeps_the_others()
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, Vector3.Zero);
        var carrier = Carrier(f);
        // Load puts the last argument on top, so items[2] leaves first. The good at items[1] must
        // be passed over, not block items[0] beneath it.
        var items = f.Load(carrier, Box, Good, Box);               // top: box, good, box
        shelf.StartStocking(carrier);
        Assert.Equal(new[] { items[2] }, shelf.GetItemList());     // the top at once
        f.Step(6);
        Assert.Equal(new[] { items[2], items[0] }, shelf.GetItemList());
        Assert.Equal(new[] { items[1] }, carrier.GetItemList());
        Assert.True(shelf.isStocking);                             // cycles over the good until the carrier leaves
        f.Wait(1f);
        Assert.Equal(new[] { items[1] }, carrier.GetItemList());
        shelf.StopStocking();
        f.Step(2);
        Assert.False(shelf.isStocking);
    }

    [Fact]
    public void A_carrier_handing_over_its_very_last_item_is_told_to_stop_and_stocking_ends()
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, Vector3.Zero);
        var carrier = Carrier(f);
        f.Load(carrier, Box, Box);
        shelf.StartStocking(carrier);
        // The first box went in the start call and the second goes within these steps. Nobody
        // calls StopStocking here: running empty is what clears the flag.
        f.Step(4);
        Assert.Empty(carrier.GetItemList());
        Assert.False(shelf.isStocking);
        Assert.Equal(2, shelf.GetItemList().Count);
    }

    [Fact]
    public void A_carrier_with_an_empty_stack_sets_stocking_and_nothing_moves()
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, Vector3.Zero);
        var carrier = Carrier(f);
        f.Step();
        shelf.StartStocking(carrier);
        // An empty carrier still switches stocking on, so isStocking says that a carrier is being
        // served, not that goods are moving.
        Assert.True(shelf.isStocking);
        f.Wait(1f);
        Assert.Empty(shelf.GetItemList());
    }

    [Fact]
    public void A_shelf_that_rejects_storage_takes_nothing_and_does_not_even_set_stocking()
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, Vector3.Zero, configure: s => s.rejectStorage = true);
        var carrier = Carrier(f);
        // The box is of a type the shelf would otherwise take, so the flag set above is the only
        // reason it stays with the carrier.
        f.Load(carrier, Box);
        shelf.StartStocking(carrier);
        f.Wait(1f);
        Assert.False(shelf.isStocking);
        Assert.Single(carrier.GetItemList());
    }

    /// <summary>A shelf loading a parked truck of capacity 6 directly (the truck as its automatic receiver).</summary>
    private static (GameFixture f, Shelf shelf, TruckDriver truck) Loader(int shelfItems, int booked, bool receiver = true)
    {
        // Bookings count against the capacity of 6 although no goods stand behind them: with
        // booked at 4, two places are left. Passing receiver as false still gives the shelf its
        // truck but no automatic receiver.
        var f = new GameFixture();
        var truck = OutboundParts.Truck(f, new Vector3(10, 0, 0), capacity: 6);
        var shelf = OutboundParts.Shelf(f, Vector3.Zero, truck: truck, receiver: receiver ? truck : null, charge: 0.25f, frequency: 0.5f);
        f.Step();
        // Gives the truck time to be parked before the shelf is filled, so the tests start with it
        // ready to load.
        f.Wait(6f);
        for (int i = 0; i < shelfItems; i++)
        {
            // Items go straight into the shelf at the spot where it receives them, without a
            // carrier, so no stocking state is left behind.
            var item = f.Item(Box, shelf.GetReceiverInitialLocation());
            shelf.ReceiveItem(item);
        }
        // Raises only the truck's booking count; its item list stays empty, which lets a test
        // count real arrivals from zero.
        for (int i = 0; i < booked; i++) truck.AddItemSentToTruck();
        f.Step();
        return (f, shelf, truck);
    }

    [Theory]
    [InlineData(5, 4, true, 2)]      // room for two: a batch of two
    [InlineData(5, 6, true, 0)]      // every place booked: nothing until the truck is back
    [InlineData(3, 0, true, 3)]
    [InlineData(3, 0, false, 3)]     // no receiver set: the truck itself takes them
    public void An_operated_shelf_sends_a_batch_sized_to_the_trucks_unbooked_room_one_charge_time_apart(int onShelf, int booked, bool receiver, int sent)
    {
        var (f, shelf, truck) = Loader(onShelf, booked, receiver);
        shelf.StartOperating(null);
        // Math.Min(1, sent) is 1 when anything may leave and 0 when the truck is fully booked. For
        // the first row that gives 5 - 1 = 4 on the shelf and 4 + 1 = 5 booked.
        Assert.Equal(onShelf - Math.Min(1, sent), shelf.GetItemList().Count);    // the first leaves at once
        Assert.Equal(booked + Math.Min(1, sent), truck.itemSentToTruck);         // booked as it leaves
        // One charge time for each item plus a small margin: a batch of three gets 0.25 * 3 + 0.05
        // = 0.8 seconds.
        f.Wait(0.25f * sent + 0.05f);
        Assert.Equal(onShelf - sent, shelf.GetItemList().Count);
        Assert.Equal(sent, truck.GetItemList().Count);
        f.Wait(2f);
        Assert.Equal(onShelf - sent, shelf.GetItemList().Count);                  // the next batch finds no room
    }

    [Fact]
    public void Loading_stops_with_the_operator_and_goes_on_for_good_once_switched_to_automatic()
    {
        var (f, shelf, truck) = Loader(6, 5);
        shelf.StartOperating(null);                                // room for one
        f.Wait(0.1f);
        shelf.StopOperating(null);
        f.Wait(0.5f);                                              // the routine notices after its wait
        // Brings the count down to the one box really sent, which opens five places. The shelf
        // must stay at 5 all the same, because nobody operates it now.
        truck.itemSentToTruck = 1;
        f.Wait(2f);
        Assert.Equal(5, shelf.GetItemList().Count);
        shelf.SetAutoOperate(true);
        // Five boxes at 0.25 seconds each need about 1.25 seconds, so this leaves ample time. With
        // the one sent earlier the truck ends at its capacity of 6.
        f.Wait(3f);
        Assert.Empty(shelf.GetItemList());
        Assert.Equal(6, truck.GetItemList().Count);
    }

    [Fact]
    public void A_full_shelf_takes_the_carriers_next_accepted_item_once_it_has_sent_one_to_the_truck()
    {
        var (f, shelf, truck) = Loader(8, 6);                      // full, and the truck fully booked
        var carrier = Carrier(f);
        f.Load(carrier, Box);
        shelf.StartStocking(carrier);
        f.Wait(1f);
        Assert.Single(carrier.GetItemList());
        truck.itemSentToTruck = 5;         // one place comes free
        // Sending one box makes the space the waiting carrier needs: 8 - 1 + 1 leaves the shelf at
        // 8, with the carrier empty.
        shelf.StartOperating(null);
        f.Wait(0.2f);
        Assert.Empty(carrier.GetItemList());
        Assert.Equal(8, shelf.GetItemList().Count);
    }

    [Fact]
    public void A_shelf_with_an_automatic_receiver_gives_carriers_nothing()
    {
        // All six places are booked, so the truck takes nothing either, and a changed count could
        // only come from giving to the carrier.
        var (f, shelf, _) = Loader(3, 6);
        var carrier = Carrier(f);
        shelf.StartGivingItems(carrier);
        f.Wait(1f);
        Assert.Empty(carrier.GetItemList());
        Assert.Equal(3, shelf.GetItemList().Count);
    }

    [Fact]
    public void Items_on_a_physical_shelf_are_loose_and_are_carried_again_when_given_away()
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, Vector3.Zero, configure: s => s.activateRigidbodyOnStore = true);
        var carrier = Carrier(f);
        var stocked = f.Load(carrier, Box)[0];
        shelf.StartStocking(carrier);
        // Takes the second way in, moved to the shelf on its own instead of being handed over,
        // since both ways must end with a loose body.
        var received = f.Item(Box, new Vector3(0, 3, 0));
        f.Step();
        received.MoveTo(shelf);
        f.Wait(0.3f);
        Assert.False(stocked.GetComponent<RigidBody>().isKinematic);
        Assert.False(received.GetComponent<RigidBody>().isKinematic);
        shelf.StopStocking();
        var taker = f.Player(new Vector3(3, 0, 0), 4);
        shelf.StartGivingItems(taker);
        // Checked without a step in between: the item that came last is the first to leave, and
        // its physics must already be off when the start call returns.
        Assert.True(received.GetComponent<RigidBody>().isKinematic);   // switched off as it leaves
        Assert.True(received.GetComponent<BoxCollider>().isTrigger);
    }

    [Fact]
    public void At_level_three_a_one_second_charge_gives_an_item_every_seven_tenths()
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, Vector3.Zero, charge: 1f);
        shelf.LevelUpStation(3);
        for (int i = 0; i < 3; i++) shelf.ReceiveItem(f.Item(Box, Vector3.Zero));
        var taker = f.Player(new Vector3(3, 0, 0), 4);
        f.Step();
        shelf.StartGivingItems(taker);
        Assert.Equal(2, shelf.GetItemList().Count);
        // The level shortens the 1 second charge to 0.7. The first item left at once, so the
        // second must still be there at 0.65 seconds and gone by 0.75.
        f.Wait(0.65f);
        Assert.Equal(2, shelf.GetItemList().Count);
        f.Wait(0.1f);
        Assert.Single(shelf.GetItemList());
    }

    [Theory]
    [InlineData(new[] { Box, Box, Box }, 3, 0)]          // came to store: keeps nothing, gets nothing back
    [InlineData(new[] { Good }, 0, 3)]                   // came with nothing the shelf takes: gets the boxes
    [InlineData(new ItemTypes[0], 0, 3)]                 // came empty-handed
    public void A_carrier_walking_into_a_plain_shelf_either_stores_or_takes_but_is_never_given_back_what_it_stored(
        ItemTypes[] carried, int stored, int taken)
    {
        var f = new GameFixture();
        var shelf = OutboundParts.Shelf(f, new Vector3(6, 0, 0), charge: 0.2f);
        f.Volume(shelf, new Vector3(2, 2, 2));
        // Prefills what the carrier will not bring, so each row ends up with three boxes in play:
        // none on the shelf when three are carried, otherwise three.
        for (int i = 0; i < 3 - stored; i++) shelf.ReceiveItem(f.Item(Box, shelf.GetReceiverInitialLocation()));
        var carrier = Carrier(f);
        var load = f.Load(carrier, carried);
        f.Step(2);
        carrier.Node.Position = new Vector3(6, 0, 0);          // walks in: stocking, then giving, start
        f.Wait(5f);
        // For the row with one good, the shelf ends at 3 - 3 = 0 boxes and the carrier at 3 + 1 -
        // 0 = 4 items, its own good included.
        Assert.Equal(3 - taken, shelf.GetItemList().Count(i => i.GetItemType() == Box));
        Assert.Equal(taken + carried.Length - stored, carrier.GetItemList().Count);
        // Walking out must not move anything more, so the same count is expected again.
        carrier.Node.Position = new Vector3(0, 0, 3);
        f.Wait(1f);
        Assert.Equal(taken + carried.Length - stored, carrier.GetItemList().Count);
    }
}
