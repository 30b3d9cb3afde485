using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Platform.UI;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// The shipped level played headless with the keys' stick: the money label, the unlock pads and
/// their groups, the level pads, the outgoing line from the inbound truck to the outbound truck,
/// the table's money, and a restart that finds everything as it was left.
/// </summary>
public class WarehouseEconomyPlaythroughTests : IDisposable
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
    private const float Frame = 1f / 60f;

    private readonly DirectoryInfo saves = Directory.CreateTempSubdirectory("dockhand-economyplay");

    private readonly List<PreferenceStore> stores = new();

    public void Dispose()
    {
        foreach (var store in stores) store.Dispose();
        saves.Delete(recursive: true);
    }

    /// <summary>The durable store in this test's save folder; a fault of the disk fails the test.</summary>
    private PreferenceStore Open()
    {
        var store = PreferenceStore.Open(saves.FullName, new Dockhand.Platform.Logging.DebugLog { Strict = true });
        Assert.True(store.OwnsSaveFolder);
        stores.Add(store);
        return store;
    }

    /// <summary>One run of the level in a world of its own, with the player's stick and what the screen shows.</summary>
    private sealed class Play
    {
        public readonly World World = new(11);
        public readonly PlayerScript Player;

        public Play(PreferenceStore store)
        {
            World.Preferences = store;
            var errors = new StringWriter();
            Assert.True(Boot.Start(World, ShippedLevel, errors), errors.ToString());
            QuietLevel.WithoutCustomers(World);
            Player = Object("player").GetComponent<PlayerScript>();
        }

        public SceneObject Object(string id) => World.FindById(id) ?? throw new ArgumentException(id);

        public T Get<T>(string id) where T : class => Object(id).GetComponent<T>() ?? throw new ArgumentException(id + ": no " + typeof(T).Name);

        public string Money => Get<ScreenText>("money").Text;

        public Upgrade Pad(string id) => Get<Upgrade>(id);

        public string CostText(string pad) => Object(pad).Node.Find("Looks/Cost").SceneObject.GetComponent<ScreenText>().Text;

        public string LevelText(string pad) => Object(pad).Node.Find("Looks/Level").SceneObject.GetComponent<ScreenText>().Text;

        public string Label(string id, string path) => Object(id).Node.Find(path).SceneObject.GetComponent<ScreenText>().Text;

        public Vector3 Where(string id, string child = null) =>
            child == null ? Object(id).Node.Position : Object(id).Node.Find(child).Position;

        /// <summary>Pushes the stick towards each point in turn until the character stands within 0.5 of it.</summary>
        public void WalkTo(params Vector3[] route) => Stick.WalkTo(World, Player.Node, 0.5f, () => World.Step(Frame), route);

        public void Wait(float seconds)
        {
            var end = World.GameTime + seconds;
            while (World.GameTime < end) World.Step(Frame);
        }

        public void Until(Func<bool> condition, float seconds, string what)
        {
            var end = World.GameTime + seconds;
            while (!condition())
            {
                Assert.True(World.GameTime < end, $"not within {seconds} s: {what}");
                World.Step(Frame);
            }
        }
    }

    private static Vector3 At(float x, float z) => new(x, 0, z);

    // Where the character stands on each unlock pad: its centre, where the character will work the
    // station once it is there (the table's work pad, the belt's pick-up pad, the shelf's stock pad),
    // clear of the station's body.
    private static readonly Vector3 TableSpot = At(3f, -5.6f);
    private static readonly Vector3 BeltSpot = At(-7.7f, -7f);
    private static readonly Vector3 ShelfSpot = At(-12f, -5.4f);
    private static readonly Vector3 DockSpot = At(-17f, -6.4f);
    private static readonly Vector3[] ToTheShelfPad = { At(-10.5f, -8f), ShelfSpot };
    // From the loading dock's pad back into the hall, round the shelf and the feed belt.
    private static readonly Vector3[] FromTheDock = { At(-10.5f, -6.4f), At(-10.5f, -3f) };

    /// <summary>The pad's looks (its first child) are on show: how a level pad appears once its station is there.</summary>
    private static bool Shown(Play p, string pad) => p.Object(pad).ActiveSelf && p.Object(pad).Node.GetChild(0).SceneObject.ActiveSelf;

    [Fact]
    public void A_first_start_pays_the_first_pad_a_unit_at_a_time_unlocks_the_table_and_offers_the_next_group()
    {
        var store = PreferenceStore.InMemory();
        var p = new Play(store);
        p.World.Step(Frame);
        Assert.Equal("75$", p.Money);
        Assert.True(p.Object("padTable").ActiveSelf);
        Assert.Equal("25$", p.CostText("padTable"));
        foreach (var later in new[] { "padBelt", "padShelf", "padDock" }) Assert.False(p.Object(later).ActiveSelf, later);
        foreach (var station in new[] { "table", "packer", "shelf", "loadingDock" }) Assert.False(p.Object(station).ActiveSelf, station);
        Assert.False(Shown(p, "padTableLevel"));              // their stations are not there yet
        Assert.False(Shown(p, "padShelfLevel"));
        Assert.True(Shown(p, "padStack"));

        // Onto the pad, and stay: nothing in the first second, then one unit at a time, faster and faster.
        var padTable = p.Pad("padTable");
        var target = TableSpot;
        while (!padTable.PlayerOnPad)
        {
            var d = target - p.Player.Node.Position;
            p.World.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
            p.World.Step(Frame);
        }
        double entered = p.World.GameTime;
        p.WalkTo(target);
        var paidAt = new List<double>();
        int money = 75;
        while (p.Object("padTable").ActiveSelf)
        {
            Assert.True(p.World.GameTime - entered < 5, "the pad is not paid within 5 s");
            p.World.Step(Frame);
            int now = Amount(p.Money);
            Assert.InRange(money - now, 0, 1);                  // never more than a unit a frame
            if (now < money) paidAt.Add(p.World.GameTime - entered);
            money = now;
            if (p.Object("padTable").ActiveSelf) Assert.Equal((25 - (75 - money)) + "$", p.CostText("padTable"));
        }
        Assert.Equal(25, paidAt.Count);
        Assert.InRange(paidAt[0], 1.0 - 1e-6, 1.0 + 2 * Frame);        // the first second pays nothing
        int inSecondSecond = paidAt.Count(t => t < 2.0);
        Assert.InRange(inSecondSecond, 10, 13);                          // a unit every third of 0.25 s
        Assert.InRange(paidAt[^1], 2.0, 3.0);                            // then twice as fast
        Assert.Equal("50$", p.Money);

        // Bought: the table shows, the pad is gone for good, the next group is on offer.
        Assert.True(p.Object("table").ActiveSelf);
        Assert.False(p.Object("padTable").ActiveSelf);
        Assert.Equal(-1, store.GetInt("padTable"));
        Assert.Equal(50, store.GetInt(ACTIVATEDSYSTEMS));
        Assert.True(p.Object("padBelt").ActiveSelf);
        Assert.Equal("40$", p.CostText("padBelt"));
        Assert.False(p.Object("padShelf").ActiveSelf);
        p.Wait(0.6f);
        Assert.True(Shown(p, "padTableLevel"));               // its station is there now
        Assert.Equal("Lvl 1", p.LevelText("padTableLevel"));
        Assert.Equal("40$", p.CostText("padTableLevel"));

        p.WalkTo(BeltSpot);
        p.Until(() => !p.Object("padBelt").ActiveSelf, 6f, "the belt's pad is paid");
        Assert.Equal("10$", p.Money);
        Assert.True(p.Object("packer").ActiveSelf);
        Assert.True(p.Object("padShelf").ActiveSelf);
        Assert.False(p.Object("padDock").ActiveSelf);

        // What is left goes into the shelf's pad; with nothing left, the pad takes nothing more.
        p.WalkTo(ToTheShelfPad);
        p.Until(() => p.Money == "0$", 4f, "the last unit is paid");
        p.Wait(1.5f);
        Assert.Equal("0$", p.Money);
        Assert.Equal("50$", p.CostText("padShelf"));
        Assert.True(p.Object("padShelf").ActiveSelf);
        Assert.False(p.Object("shelf").ActiveSelf);
        p.WalkTo(At(-12f, -1f));                               // stepping off saves the pad
        Assert.False(p.Pad("padShelf").PlayerOnPad);
        Assert.Equal(50, store.GetInt("padShelf"));

        // The next start shows the same hall.
        var again = new Play(store);
        again.Wait(0.6f);
        Assert.Equal("0$", again.Money);
        foreach (var bought in new[] { "padTable", "padBelt" }) Assert.False(again.Object(bought).ActiveSelf, bought);
        foreach (var shown in new[] { "table", "packer" }) Assert.True(again.Object(shown).ActiveSelf, shown);
        Assert.True(again.Object("padShelf").ActiveSelf);
        Assert.Equal("50$", again.CostText("padShelf"));
        Assert.False(again.Object("shelf").ActiveSelf);
        Assert.False(again.Object("padDock").ActiveSelf);
        Assert.True(Shown(again, "padTableLevel"));
        Assert.Equal("40$", again.CostText("padTableLevel"));
    }

    private static string QueueNumber(Play p) => p.Object("table").Node.Find("Queue number").SceneObject.GetComponent<WorldText>().Text;

    private static int Amount(string money)
    {
        Assert.EndsWith("$", money);
        return int.Parse(money[..^1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void With_money_to_spend_the_groups_unlock_in_order_the_levels_reach_max_the_tables_money_is_collected_and_a_restart_finds_it_all_as_left()
    {
        var store = Open();
        store.SetInt(ACTIVATEDSYSTEMS, 2000);
        var p = new Play(store);
        p.World.Step(Frame);
        Assert.Equal("2000$", p.Money);
        int money = RaiseTheStackToMax(p, 2000);
        money = BuyTheLine(p, store, money);

        // ---- the table's level pad: one level, then part of the next, and off.
        var tablePad = p.Where("padTableLevel");
        Assert.Equal("0/6", p.Label("table", "Work pad/Label"));
        p.WalkTo(FromTheDock);
        p.WalkTo(At(-10.5f, 0f), At(6.5f, 0f), tablePad);
        p.Until(() => p.LevelText("padTableLevel") == "Lvl 2", 6f, "the table's second level is bought");
        money -= 40;
        Assert.Equal("0/8", p.Label("table", "Work pad/Label"));
        Assert.Equal("80$", p.CostText("padTableLevel"));
        p.WalkTo(tablePad + new Vector3(0, 0, 3f));
        p.WalkTo(tablePad);
        p.Wait(0.3f);
        p.WalkTo(tablePad + new Vector3(0, 0, 3f));
        int tableRemaining = Amount(p.CostText("padTableLevel"));
        Assert.InRange(tableRemaining, 40, 79);                // a later visit pays at once, at the rate reached
        money -= 80 - tableRemaining;
        Assert.Equal(money + "$", p.Money);
        Assert.Equal("Lvl 2", p.LevelText("padTableLevel"));
        int line = p.Pad("padTable").myCost + p.Pad("padBelt").myCost + p.Pad("padShelf").myCost + p.Pad("padDock").myCost;
        Assert.Equal(80 - tableRemaining + 40 + 115 + line, 2000 - money);

        // ---- a customer pays five money objects onto the table's stacks; the character working the
        // table draws them in, one unit of balance each.
        var table = p.Get<Table>("table");
        p.WalkTo(At(3f, -2f), p.Where("table", "Work pad"));
        Assert.True(table.IsOperating());
        Assert.Equal("001", QueueNumber(p));
        Assert.True(table.IsPayable());
        var bills = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var bill = p.World.CreateObject("Money " + i);
            bill.Node.Position = table.GetMoneySlotLocation();
            table.Pay(bill.Node);
            bills.Add(bill);
        }
        Assert.Equal(5, table.MoneyStock.Count);
        Assert.Equal(5, bills.Select(b => b.Node.Position).Distinct().Count());   // stacked on the slots, not in one place
        p.Wait(0.5f);
        Assert.Equal(money + "$", p.Money);                      // nothing while the customer is still paying
        table.MoneyTransactionCompleted();
        Assert.Equal("002", QueueNumber(p));                     // the next customer is called
        int seen = money;
        p.Until(() =>
        {
            int now = Amount(p.Money);
            Assert.InRange(now - seen, 0, 1);                    // the bills arrive one by one
            seen = now;
            return bills.TrueForAll(b => !b.Exists);
        }, 3f, "the money reaches the character");
        money += 5;
        Assert.Equal(money + "$", p.Money);
        Assert.Empty(table.MoneyStock);
        p.WalkTo(At(3f, -2f));

        // ---- restart: what was saved at the last save is what the next start shows.
        p.World.Preferences.Save();
        store.Flush();
        store.Dispose();
        var again = new Play(Open());
        again.Wait(0.6f);
        Assert.Equal(money + "$", again.Money);
        foreach (var (pad, station) in new[] { ("padTable", "table"), ("padBelt", "packer"), ("padShelf", "shelf"), ("padDock", "loadingDock") })
        {
            Assert.False(again.Object(pad).ActiveSelf, pad);
            Assert.True(again.Object(station).ActiveSelf, station);
        }
        Assert.Equal("MAX", again.LevelText("padStack"));
        Assert.Equal(11, again.Player.RemainingSlots());
        Assert.Equal("Lvl 2", again.LevelText("padTableLevel"));
        Assert.Equal(tableRemaining + "$", again.CostText("padTableLevel"));
        Assert.Equal("0/8", again.Label("table", "Work pad/Label"));
        Assert.Equal(1, again.Get<Table>("table").GetMyLevel());
        Assert.Equal("Lvl 1", again.LevelText("padShelfLevel"));
        Assert.Equal("50$", again.CostText("padShelfLevel"));
        Assert.Equal("0/12", again.Label("shelf", "Stock pad/Label"));
        int paidIn = 0;
        foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock", "padStack", "padTableLevel", "padShelfLevel" })
            paidIn += again.Pad(pad).SavedPaidIn(again.World.Preferences);
        Assert.Equal(2000 + 5, money + paidIn);                  // no unit made or lost on the way to disk and back

        // And it plays on from there: the partly paid level pad takes the rest of its price, and its
        // last level is the table's top (three prices sell two levels).
        again.WalkTo(At(6.5f, -2f), tablePad);
        again.Until(() => again.LevelText("padTableLevel") == "MAX", 8f, "the table's last level is bought");
        Assert.Equal(money - tableRemaining + "$", again.Money);
        Assert.Equal("0/10", again.Label("table", "Work pad/Label"));
    }

    /// <summary>
    /// The line bought earlier (a saved game) or bought in this session by walking onto its pads:
    /// boxes from the inbound truck go to the worked table, over the belt and through the press into
    /// outgoing boxes, to the shelf and over the feed belt into the outbound truck, which leaves full
    /// and comes back empty.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Goods_go_from_the_inbound_truck_over_the_table_and_the_press_to_the_shelf_and_away_in_the_outbound_truck(bool boughtInPlay)
    {
        var store = PreferenceStore.InMemory();
        Play p;
        if (boughtInPlay)
        {
            store.SetInt(ACTIVATEDSYSTEMS, 2000);
            p = new Play(store);
            p.World.Step(Frame);
            RaiseTheStackToMax(p, 2000);
            BuyTheLine(p, store, 2000 - 115);
            p.WalkTo(FromTheDock);
        }
        else
        {
            store.SetInt(ACTIVATEDSYSTEMS, 500);
            foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock" }) store.SetInt(pad, -1);
            store.SetInt("padStack", 100);
            store.SetInt("padStacklevel", 3);
            p = new Play(store);
            p.Wait(0.6f);
            Assert.Equal("MAX", p.LevelText("padStack"));
        }
        var inbound = p.Get<TruckDriverIn>("truckIn");
        var table = p.Get<Table>("table");
        var packer = p.Get<Belt>("packer");
        var shelf = p.Get<Shelf>("shelf");
        var outbound = p.Get<TruckDriver>("truckOut");
        p.Until(() => inbound.myPad.ActiveSelf && outbound.Ready(), 10f, "both trucks are parked");
        float parked = outbound.Node.Position.X;
        Assert.Equal(p.Where("truckOutParking").X, parked, 2);   // at the loading door, outside the hall
        Assert.Equal("0/6", p.Label("truckOut", "Label"));

        // From the inbound truck's pad: all eight boxes, the stack being eleven high at MAX.
        p.WalkTo(At(-14f, 0f), At(-12f, 11f), p.Where("truckIn", "Pad"));
        p.Until(() => p.Player.GetItemList().Count == 8, 5f, "the character takes all eight boxes");
        Assert.All(p.Player.GetItemList(), b => Assert.Equal(ItemTypes.incomingBox, b.GetItemType()));
        Assert.Equal("0/8", p.Label("truckIn", "Pad/Label"));

        // To the table, worked: the boxes go over the belt, through the press, and pile up at its end.
        p.WalkTo(At(-12f, 11f), At(3f, -2f), p.Where("table", "Work pad"));
        Assert.False(inbound.myPad.ActiveSelf);                 // emptied: gone for the next pallet
        Assert.True(table.IsOperating());
        p.Until(() => packer.GetItemList().Count == 8, 25f, "eight boxes at the belt's end");
        Assert.Empty(p.Player.GetItemList());
        Assert.Empty(table.GetItemList());
        Assert.Empty(packer.ItemsOnBelt);
        Assert.All(packer.GetItemList(), b => Assert.Equal(ItemTypes.outGoingBox, b.GetItemType()));
        Assert.Equal("MAX!", p.Label("packer", "Pick-up pad/Label"));

        // From the belt's pick-up pad to the shelf's stock pad, worked: the shelf loads the truck.
        p.WalkTo(At(-7.7f, -5.4f), p.Where("packer", "Pick-up pad"));
        p.Until(() => p.Player.GetItemList().Count == 8, 5f, "the character takes the eight outgoing boxes");
        Assert.Equal("0/8", p.Label("packer", "Pick-up pad/Label"));
        p.WalkTo(p.Where("shelf", "Stock pad"));
        Assert.True(shelf.IsOperating());
        p.Until(() => outbound.GetItemList().Count == 6, 15f, "the truck is loaded full");
        Assert.Empty(p.Player.GetItemList());
        Assert.Equal("MAX!", p.Label("truckOut", "Label"));
        Assert.Equal(2, shelf.GetItemList().Count);              // the rest waits for the next truck
        Assert.Equal("2/12", p.Label("shelf", "Stock pad/Label"));

        // Full: it leaves, 20 along −x, and comes back empty and ready.
        p.Until(() => !outbound.Ready(), 2f, "the truck sets off");
        p.Until(() => outbound.Node.Position.X <= parked - 20f + 0.01f, 8f, "the truck is away");
        Assert.Equal(6, outbound.GetItemList().Count);
        p.Until(outbound.Ready, 15f, "the truck is back");
        Assert.Equal(parked, outbound.Node.Position.X, 2);
        Assert.Empty(outbound.GetItemList());
        Assert.Equal("0/6", p.Label("truckOut", "Label"));
        p.Until(() => outbound.GetItemList().Count == 2, 8f, "the shelf loads the rest");
        Assert.Empty(shelf.GetItemList());
        Assert.True(outbound.Ready());                           // not full: it waits for more
    }

    /// <summary>
    /// Stands on the stack size pad until it shows MAX: one level a visit, stepping off between
    /// visits, each level adding two to what the character carries. Returns the balance left.
    /// </summary>
    private static int RaiseTheStackToMax(Play p, int money)
    {
        Assert.Equal(5, p.Player.RemainingSlots());
        var stackPad = p.Where("padStack");
        int[] prices = { 20, 35, 60 };
        for (int level = 0; level < prices.Length; level++)
        {
            Assert.Equal($"Lvl {level + 1}", p.LevelText("padStack"));
            Assert.Equal(prices[level] + "$", p.CostText("padStack"));
            p.WalkTo(stackPad);
            p.Until(() => p.LevelText("padStack") != $"Lvl {level + 1}", 6f, $"level {level + 2} is bought");
            money -= prices[level];
            p.Wait(0.5f);
            Assert.Equal(money + "$", p.Money);                 // one level a visit: standing on pays no more
            Assert.Equal(5 + 2 * (level + 1), p.Player.RemainingSlots());
            p.WalkTo(stackPad + new Vector3(0, 0, 3.5f));       // off the pad
        }
        Assert.Equal("MAX", p.LevelText("padStack"));
        Assert.Equal("", p.CostText("padStack"));
        p.WalkTo(stackPad);                                     // a pad at MAX takes nothing
        p.Wait(2f);
        Assert.Equal(money + "$", p.Money);
        return money;
    }

    /// <summary>Buys the four unlock groups in order by standing on their pads; returns the balance left.</summary>
    private static int BuyTheLine(Play p, PreferenceStore store, int money)
    {
        (string pad, string station, string next, Vector3[] route)[] groups =
        {
            ("padTable", "table", "padBelt", new[] { At(0f, -8f), TableSpot }),
            ("padBelt", "packer", "padShelf", new[] { BeltSpot }),
            ("padShelf", "shelf", "padDock", ToTheShelfPad),
            ("padDock", "loadingDock", null, new[] { DockSpot }),
        };
        foreach (var (pad, station, next, route) in groups)
        {
            int cost = p.Pad(pad).myCost;
            Assert.True(p.Object(pad).ActiveSelf, pad);
            Assert.False(p.Object(station).ActiveSelf, station);
            if (next != null) Assert.False(p.Object(next).ActiveSelf, next);
            p.WalkTo(route);
            p.Until(() => !p.Object(pad).ActiveSelf, 8f, pad + " is paid");
            money -= cost;
            Assert.Equal(money + "$", p.Money);
            Assert.True(p.Object(station).ActiveSelf, station);
            Assert.Equal(-1, store.GetInt(pad));
            if (next != null) Assert.True(p.Object(next).ActiveSelf, next);
        }
        p.Wait(0.6f);
        Assert.True(Shown(p, "padShelfLevel"));
        Assert.Equal("Lvl 1", p.LevelText("padShelfLevel"));
        Assert.Equal("50$", p.CostText("padShelfLevel"));
        return money;
    }
}
