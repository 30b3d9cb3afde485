/*
 * Tests how the player's character starts and stops the roles of stations it walks into, and how
 * it stacks and hands over items. Most tests place the character inside or outside a station's
 * volume, step the world, and compare the calls that a recording station has noted, in order.
 * Calls is cleared before the part under test, so that the calls of an earlier entry do not count.
 * The stack and burst tests skip the walking and look at the carried items instead.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class PlayerScriptTests
{
    /// <summary>A station offering every role, recording each call.</summary>
    internal sealed class RoleStation : StationBehaviour, IOperatable<PlayerScript>, IStockable, IItemHolder<StationBehaviour>,
        IPayable<Node>, IDeliverable<StationBehaviour>
    {
        /// <summary>
        /// Kept in call order, and the tests compare whole sequences, so a missing, repeated or
        /// swapped call fails.
        /// </summary>
        public readonly List<string> Calls = new();
        public void StartOperating(PlayerScript p) => Calls.Add("StartOperating");
        public void StopOperating(PlayerScript p) => Calls.Add("StopOperating");
        /// <summary>
        /// Stays false even after StartOperating, as IsPayable does after AssignCollector; the
        /// calls the tests expect come in spite of these answers.
        /// </summary>
        public bool IsOperating() => false;
        public void StartStocking(IItemHolder<StationBehaviour> c) => Calls.Add("StartStocking");
        public void StopStocking() => Calls.Add("StopStocking");
        /// <summary>
        /// Replaces the base class's giving without calling it, so no item moves by itself and the
        /// tests decide what flies to the player.
        /// </summary>
        public override void StartGivingItems(StationBehaviour sb) => Calls.Add("StartGivingItems");
        public void StopGivingItems() => Calls.Add("StopGivingItems");
        public void GiveItem(Item item) { }
        public void Pay(Node money) { }
        public Vector3 GetMoneySlotLocation() => Vector3.Zero;
        public void AssignCollector(Node c) => Calls.Add("AssignCollector");
        public void MoneyTransactionCompleted() { }
        public void StopCollectingMoney() => Calls.Add("StopCollectingMoney");
        public bool IsPayable() => false;
        public void AssignDeliveryGuy(StationBehaviour dg) => Calls.Add("AssignDeliveryGuy");
        public void RemoveDeliveryGuy(StationBehaviour dg) => Calls.Add("RemoveDeliveryGuy");
    }

    /// <summary>
    /// Adds no role interface to the base class, so it serves both as a station with no roles of
    /// its own to start and as a plain receiver of items.
    /// </summary>
    internal sealed class Bare : StationBehaviour { }

    /// <summary>
    /// The order in which leaving must stop the roles. Unlike the starts, it is the same for a
    /// station whose kind the player does not stock.
    /// </summary>
    private static readonly string[] Stops =
        { "StopOperating", "StopStocking", "StopGivingItems", "StopCollectingMoney", "RemoveDeliveryGuy" };

    private static RoleStation Roles(GameFixture f, Vector3 at, StationType kind = StationType.stock, string tag = "Station")
    {
        var s = f.Station<RoleStation>("roles", at, configure: r => r.myStationType = kind, tag: tag);
        f.Volume(s, new Vector3(2, 2, 2));
        return s;
    }

    /// <summary>
    /// Sets the position outright, so volumes between the two places are not entered; the steps
    /// after it give the world time to notice the entry or exit.
    /// </summary>
    private static void WalkTo(GameFixture f, PlayerScript p, Vector3 at)
    {
        p.Node.Position = at;
        f.Step(3);
    }

    /// <summary>
    /// The player is built with only the stock kind, so a table gets every start except
    /// StartStocking, while both kinds get all five stops.
    /// </summary>
    [Theory]
    [InlineData(StationType.stock, true)]
    [InlineData(StationType.table, false)]
    public void Walking_in_starts_every_role_and_walking_out_stops_them(StationType kind, bool stocks)
    {
        var f = new GameFixture();
        var station = Roles(f, new Vector3(10, 0, 0), kind);
        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        f.Step(2);
        WalkTo(f, player, new Vector3(10, 0, 0));
        var expected = new List<string> { "StartOperating" };
        if (stocks) expected.Add("StartStocking");
        expected.AddRange(new[] { "StartGivingItems", "AssignCollector", "AssignDeliveryGuy" });
        Assert.Equal(expected, station.Calls);
        station.Calls.Clear();
        WalkTo(f, player, Vector3.Zero);
        Assert.Equal(Stops, station.Calls);    // the stop comes even for a station never stocked
    }

    [Fact]
    public void Leaving_a_station_stops_its_own_roles_not_those_of_a_station_entered_since()
    {
        // Stopping the roles stored at the last entry instead left A worked (customers served,
        // money sent to the character) for as long as the character was away.
        var f = new GameFixture();
        // The volumes are 2 wide, so A covers x from 9 to 11 and B from 10.5 to 12.5. The stops at
        // 9.5, 10.75, 12.2 and 14 are thus in A, in both, in B and in neither.
        var a = Roles(f, new Vector3(10, 0, 0));
        var b = Roles(f, new Vector3(11.5f, 0, 0));
        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        f.Step(2);
        WalkTo(f, player, new Vector3(9.5f, 0, 0));    // in A only
        WalkTo(f, player, new Vector3(10.75f, 0, 0));  // in A and B
        a.Calls.Clear(); b.Calls.Clear();
        WalkTo(f, player, new Vector3(12.2f, 0, 0));   // out of A, still in B
        Assert.Equal(Stops, a.Calls);
        Assert.Empty(b.Calls);
        WalkTo(f, player, new Vector3(14f, 0, 0));     // out of B
        Assert.Equal(Stops, b.Calls);
    }

    /// <summary>
    /// The station offers every role and is a belt, a kind the player does not stock, yet the tag
    /// "Unpacker" makes stocking the one role started. The second visit must give the same pair of
    /// calls as the first, which shows that leaving forgot the role, and each exit logs one line.
    /// </summary>
    [Fact]
    public void An_unpacker_is_stocked_whatever_its_kind_and_leaving_it_clears_the_role()
    {
        var f = new GameFixture();
        var u = Roles(f, new Vector3(10, 0, 0), StationType.belt, tag: "Unpacker");
        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        f.Step(2);
        WalkTo(f, player, new Vector3(10, 0, 0));
        Assert.Equal(new[] { "StartStocking" }, u.Calls);
        WalkTo(f, player, Vector3.Zero);
        WalkTo(f, player, new Vector3(10, 0, 0));
        WalkTo(f, player, Vector3.Zero);
        Assert.Equal(new[] { "StartStocking", "StopStocking", "StartStocking", "StopStocking" }, u.Calls);
        Assert.Equal(2, f.World.Log.Count(LogLevel.Info, "Exiting by player"));
    }

    /// <summary>
    /// The player stands still throughout while the item becomes a child of the station and is then
    /// moved 8 away in z. Any call recorded would mean that the item's coming or going was taken
    /// for the station's.
    /// </summary>
    [Fact]
    public void An_item_landing_under_the_station_and_leaving_again_neither_starts_nor_stops_its_roles()
    {
        var f = new GameFixture();
        var station = Roles(f, new Vector3(10, 0, 0));
        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        f.Step(2);
        WalkTo(f, player, new Vector3(10, 0, 0));
        station.Calls.Clear();
        var item = f.Item(ItemTypes.unpacked, new Vector3(0, 1, 0), station.Node);    // as a flight ends there
        f.Step(3);
        item.Node.Position = new Vector3(10, 1, 8);                                  // and is sent on
        f.Step(3);
        Assert.Empty(station.Calls);
    }

    /// <summary>
    /// Both the entry and the exit must pass over absent roles without a log entry.
    /// </summary>
    [Fact]
    public void A_station_without_roles_is_walked_through_harmlessly()
    {
        var f = new GameFixture();
        var s = f.Station<Bare>("bare", new Vector3(10, 0, 0));
        f.Volume(s, new Vector3(2, 2, 2));
        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        f.Step(2);
        WalkTo(f, player, new Vector3(10, 0, 0));
        WalkTo(f, player, Vector3.Zero);
        Assert.Empty(f.World.Log.Entries);
    }

    /// <summary>
    /// Five items set off in the same frame towards a carrier built for four, so the fifth is
    /// already under way when the fourth fills it. It is still accepted, giving a count of 5, and
    /// the feeder hears StopGivingItems once, not again for the extra item.
    /// </summary>
    [Fact]
    public void A_full_carrier_tells_its_feeder_to_stop_once_and_still_takes_an_item_in_flight()
    {
        var f = new GameFixture();
        var feeder = Roles(f, new Vector3(10, 0, 0));
        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        f.Step(2);
        WalkTo(f, player, new Vector3(10, 0, 0));
        feeder.Calls.Clear();
        var items = new List<Item>();
        for (int i = 0; i < 5; i++) items.Add(f.Item(ItemTypes.incomingBox, new Vector3(10, 0, 3)));
        f.Step();
        foreach (var item in items) item.MoveTo(player);
        f.Wait(0.25f);
        Assert.Equal(5, player.GetItemList().Count);
        Assert.Equal(new[] { "StopGivingItems" }, feeder.Calls);
        Assert.True(player.GetComponent<AnimationController>().GetBool("Carry"));
    }

    /// <summary>
    /// Items stand 0.5 apart, at heights 0, 0.5 and 1.0. When the middle one goes, the top one
    /// sinks from 1.0 to 0.5, and the next arrival is sent to 1.0 above the slot, which is two
    /// items times 0.5.
    /// </summary>
    [Fact]
    public void The_stack_stands_in_a_column_and_closes_up_when_a_middle_item_is_taken()
    {
        var f = new GameFixture();
        var player = f.Player(Vector3.Zero, 4);
        var items = f.Load(player, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked);
        f.Wait(0.1f);
        for (int i = 0; i < 3; i++)
            Assert.Equal(0.5f * i, items[i].Node.LocalPosition.Y, 3);
        player.GiveItem(items[1]);
        f.Wait(0.1f);
        Assert.Equal(0.5f, items[2].Node.LocalPosition.Y, 3);
        Assert.Equal(player.stockSlots[0].Position + new Vector3(0, 1.0f, 0), player.GetReceiverInitialLocation());
    }

    /// <summary>
    /// In the first row all five items are wanted, so one or two may go. In the second only the
    /// unpacked one is wanted, so the burst ends at one. The last two rows hold nothing the
    /// receiver lists, and still one item is given.
    /// </summary>
    public static TheoryData<ItemTypes[], ItemTypes[], int[]> Bursts => new()
    {
        // carried (bottom first), what the receiver stocks, possible burst sizes
        { new[] { ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked }, new[] { ItemTypes.unpacked }, new[] { 1, 2 } },
        { new[] { ItemTypes.incomingBox, ItemTypes.unpacked }, new[] { ItemTypes.unpacked }, new[] { 1 } },
        { new[] { ItemTypes.incomingBox }, new[] { ItemTypes.unpacked }, new[] { 1 } },
        { new[] { ItemTypes.incomingBox, ItemTypes.incomingBox }, new ItemTypes[0], new[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_receiving_customer_gets_a_short_burst_the_first_item_at_once(ItemTypes[] carried, ItemTypes[] wanted, int[] sizes)
    {
        // Gathers the burst sizes over all seeds. Each seed must give a permitted size, and the
        // count at the end demands that every permitted size came up, so a burst stuck at 1 would
        // fail the first row.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 16; seed++)
        {
            var f = new GameFixture(seed);
            var customer = f.Station<Bare>("customer", new Vector3(5, 0, 0), configure: c => c.stockableItems = wanted);
            var player = f.Player(Vector3.Zero, 10);
            f.Load(player, carried);
            // The stop follows in the same frame, so the first item has to leave inside
            // StartGivingItems itself. With five carried, four remain at once; after the further
            // steps four or three remain, so a second item can still follow after the stop.
            player.StartGivingItems(customer);
            player.StopGivingItems();
            Assert.Equal(carried.Length - 1, player.GetItemList().Count);
            f.Step(5);
            int given = carried.Length - player.GetItemList().Count;
            Assert.Contains(given, sizes);
            seen.Add(given);
        }
        Assert.Equal(sizes.Length, seen.Count);
    }
}
