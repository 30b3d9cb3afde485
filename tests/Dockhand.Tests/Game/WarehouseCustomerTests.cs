using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// The shipped level's customers, played headless with the keys' stick: the table's line once the
/// table is there, the counter's receiving customers served from the character's stack, and an
/// hour of both with a character going round the hall, watched for customers that stall, pool
/// members that are not reused, and money or goods that appear or vanish.
/// </summary>
public class WarehouseCustomerTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    internal static readonly string[] EveryUnlockPad = { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker", "padCounter" };

    /// <summary>A save with <paramref name="bought"/> paid for and the balance given; <paramref name="levelsAtMax"/> puts every level pad at its top.</summary>
    internal static PreferenceStore Save(int balance, bool levelsAtMax, params string[] bought)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(ACTIVATEDSYSTEMS, balance);
        foreach (var pad in bought) store.SetInt(pad, -1);
        if (levelsAtMax)
        {
            foreach (var (pad, top) in new[] { ("padStack", 3), ("padTableLevel", 2), ("padShelfLevel", 1) })
            {
                store.SetInt(pad + UpgradeStation.LevelKeySuffix, top);
                store.SetInt(pad, 1);
            }
        }
        return store;
    }

    internal static PreferenceStore EverythingBought(int balance = 400) => Save(balance, levelsAtMax: true, EveryUnlockPad);

    private static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>One run of the level, stepped at a fixed frame, with the stick and whatever watches every frame.</summary>
    internal sealed class Hall
    {
        public readonly World World;
        public readonly float Frame;
        public readonly PlayerScript Player;
        public readonly LineManager TableLine, CounterLine;
        public Action EachFrame;
        /// <summary>When set, told the bytes this thread allocated inside each frame's step (not in the watchers or the stick).</summary>
        public Action<long> Measured;

        public Hall(PreferenceStore store, float frame = 1f / 60f)
        {
            Frame = frame;
            World = new World(7) { Preferences = store };
            var errors = new StringWriter();
            Assert.True(Boot.Start(World, ShippedLevel, errors), errors.ToString());
            Player = Get<PlayerScript>("player");
            TableLine = Get<LineManager>("tableLine");
            CounterLine = Get<LineManager>("counterLine");
        }

        public SceneObject Object(string id) => World.FindById(id) ?? throw new ArgumentException(id);

        public T Get<T>(string id) where T : class => Object(id).GetComponent<T>() ?? throw new ArgumentException(id + ": no " + typeof(T).Name);

        public Table Table => Get<Table>("table");
        public TableDelivery Counter => Get<TableDelivery>("counter");
        public int Money => GameManager.instance.GetMoney();
        public Vector3 Where(string id, string child) => Object(id).Node.Find(child).Position;

        public void Step()
        {
            if (Measured == null) World.Step(Frame);
            else
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                World.Step(Frame);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Measured(allocated);
            }
            EachFrame?.Invoke();
        }

        public void Wait(float seconds)
        {
            var end = World.GameTime + seconds - 1e-6;
            while (World.GameTime < end) Step();
        }

        /// <summary>Steps until <paramref name="condition"/> holds; false if <paramref name="seconds"/> pass first.</summary>
        public bool Within(float seconds, Func<bool> condition)
        {
            var end = World.GameTime + seconds;
            while (!condition())
            {
                if (World.GameTime >= end) return false;
                Step();
            }
            return true;
        }

        public void Until(Func<bool> condition, float seconds, string what) =>
            Assert.True(Within(seconds, condition), $"not within {seconds} s: {what} (at {World.GameTime:F1} s)");

        /// <summary>Pushes the stick towards each point in turn until the character stands within 0.5 of it.</summary>
        public void WalkTo(params Vector3[] route) => Stick.WalkTo(World, Player.Node, 0.5f, Step, route);
    }

    /// <summary>
    /// Every money object a customer makes, and what became of it: each one that is gone must have
    /// added exactly one unit to the balance. Checked after every frame.
    /// </summary>
    internal sealed class MoneyBooks
    {
        private readonly Hall hall;
        private readonly int start;
        private readonly HashSet<Node> seen = new();
        private readonly List<Node> lying = new();

        public int Made { get; private set; }
        public int Collected { get; private set; }
        public int Lying => lying.Count;

        public MoneyBooks(Hall hall)
        {
            this.hall = hall;
            start = hall.Money;
        }

        public void Check()
        {
            foreach (var line in new[] { hall.TableLine, hall.CounterLine })
                foreach (var member in line.memberPool)
                    foreach (var money in member.customer.MoneyList)
                        if (money.SceneObject.Exists && seen.Add(money))
                        {
                            lying.Add(money);
                            Made++;
                        }
            for (int i = lying.Count - 1; i >= 0; i--)
            {
                if (lying[i].SceneObject.Exists) continue;
                // Gone: its object may come back as a new note (a reused copy of the template).
                seen.Remove(lying[i]);
                lying.RemoveAt(i);
                Collected++;
            }
            Assert.True(hall.Money == start + Collected,
                $"at {hall.World.GameTime:F1} s: {Made} money objects made, {Collected} gone, {Lying} lying, but the balance rose by {hall.Money - start}");
        }
    }

    // ------------------------------------------------------------------ the table's line

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_table_is_there_customers_line_up_every_three_seconds_and_are_served_only_while_it_is_worked(bool boughtInPlay)
    {
        var h = new Hall(boughtInPlay ? PreferenceStore.InMemory() : Save(75, levelsAtMax: false, "padTable"));
        var tableObject = h.Object("table");
        var workPad = h.Where("table", "Work pad");
        var line = h.TableLine;
        // From the first frame: when the table shows, when the line starts, and when each customer is sent.
        double shownAt = -1, startedAt = -1;
        var sentAt = new List<double>();
        int inLine = 0;
        h.EachFrame = () =>
        {
            if (shownAt < 0 && tableObject.ActiveSelf) shownAt = h.World.GameTime;
            if (startedAt < 0 && line.isActive) startedAt = h.World.GameTime;
            Assert.InRange(line.lineMembers.Count - inLine, 0, 1);
            if (line.lineMembers.Count > inLine) sentAt.Add(h.World.GameTime);
            inLine = line.lineMembers.Count;
        };
        int money = 75;
        if (boughtInPlay)
        {
            // Nobody comes while the table is not there; then 25 of the first 75 buy it.
            h.Wait(1f);
            Assert.False(tableObject.ActiveSelf);
            Assert.False(line.isActive);
            Assert.Empty(line.memberPool);
            h.WalkTo(At(0f, -8f), workPad);
            h.Until(() => tableObject.ActiveSelf, 8f, "the table is bought");
            money -= 25;
            h.WalkTo(At(0f, -3f));                              // off its work pad: nobody works the table
            Assert.False(h.Table.IsOperating());
        }
        h.Until(() => h.World.GameTime > shownAt + 30f, 40f, "half a minute with the table there");
        Assert.True(tableObject.ActiveSelf);
        Assert.Equal(money, h.Money);

        // The pool is made within half a second of the table showing, with the first customer
        // sent; then one comes every 3 s until five are in line, and nobody more.
        Assert.InRange(startedAt - shownAt, 0, 0.5 + h.Frame);
        Assert.Equal(startedAt, sentAt[0]);
        Assert.Equal(10, line.memberPool.Count);
        Assert.Equal(line.maxCustomers, line.lineMembers.Count);
        Assert.Equal(5, sentAt.Count);
        for (int i = 1; i < sentAt.Count; i++) Assert.InRange(sentAt[i] - sentAt[i - 1], 3.0, 3.0 + 2.5 * h.Frame);
        Assert.Equal(5, line.memberPool.Count(m => m.SceneObject.ActiveSelf));
        var books = new MoneyBooks(h);
        h.EachFrame = books.Check;

        // The front customer waits at its service point with its goods; nothing is paid.
        var first = line.lineMembers[0];
        Assert.True(first.isMyTurn);
        Assert.True(Vector3.Distance(first.Node.Position, line.GetWaypoint(LineMember.ServicePoint)) < 0.3f, $"front customer at {first.Node.Position}");
        var good = Assert.Single(first.customer.GetItemList());
        Assert.Equal(ItemTypes.unpacked, good.GetItemType());
        Assert.Empty(h.Table.GetItemList());
        Assert.Empty(first.customer.MoneyList);
        Assert.Equal("001", h.Table.queueCaller.Text);
        Assert.Equal(money, h.Money);

        // Worked: the goods go to the table, one to three money objects are paid, and collected
        // they raise the balance by exactly that many (the books check it every frame).
        h.WalkTo(At(3f, -2f), workPad);
        Assert.True(h.Table.IsOperating());
        h.Until(() => h.Table.GetItemList().Contains(good), 1f, "the table takes the front customer's goods");
        Assert.Empty(first.customer.GetItemList());
        h.Until(() => first.customer.MoneyList.Count > 0, 1f, "the front customer pays");
        var paid = first.customer.MoneyList.ToList();
        Assert.InRange(paid.Count, 1, 3);
        var second = line.lineMembers[1];
        h.Until(() => !line.lineMembers.Contains(first), 3.5f * 0.3f + 0.5f, "the front customer's payment completes");
        Assert.Same(second, line.lineMembers[0]);               // the next one gets the turn
        Assert.True(second.isMyTurn);
        Assert.Equal(LineMember.FirstWayOut, first.myWaypoint); // and the first walks off
        Assert.Equal("002", h.Table.queueCaller.Text);
        h.Until(() => paid.TrueForAll(m => !m.SceneObject.Exists), 1.5f, "the money reaches the character");
        Assert.Equal(money + paid.Count, h.Money);
        h.Until(() => second.customer.GetItemList().Count == 0 && second.customer.MoneyList.Count > 0, 5f, "the next customer is served");
    }

    // ------------------------------------------------------------------ the delivery counter

    [Fact]
    public void A_receiving_customer_at_the_worked_counter_takes_one_or_two_goods_from_the_stack_and_pays_for_them()
    {
        var h = new Hall(EverythingBought());
        var counter = h.Counter;
        var line = h.CounterLine;
        var goodsShelf = h.Get<Shelf>("goodsShelf");
        var unpacker = h.Get<Unpacker>("unpacker");
        h.Wait(1f);
        Assert.True(counter.SceneObject.ActiveSelf);
        h.Until(() => line.lineMembers.Count == line.maxCustomers, 20f, "the counter's line fills");
        h.Wait(4f);
        var front = (CustomerReceiver)line.lineMembers[0].customer;
        Assert.False(front.IsReceiving);                       // nobody works the counter: it waits
        Assert.Empty(front.MoneyList);

        // Five goods onto the goods shelf as the unpacker sends them, and from there onto the stack.
        for (int i = 0; i < 5; i++) unpacker.CreateUnpackedItem().MoveTo(goodsShelf);
        h.Wait(0.3f);
        Assert.Equal(5, goodsShelf.GetItemList().Count);
        var books = new MoneyBooks(h);
        h.EachFrame = books.Check;
        int money = h.Money;
        h.WalkTo(At(3f, 4f), h.Where("goodsShelf", "Stock pad"));
        h.Until(() => h.Player.GetItemList().Count == 5, 3f, "the character takes the five goods");

        // To the counter's work pad: the front customer is served within half a second.
        h.WalkTo(h.Where("counter", "Work pad"));
        Assert.True(counter.IsOperating());
        h.Until(() => front.IsReceiving, 0.6f, "the front customer is served");
        h.Until(() => front.MoneyList.Count > 0, 0.2f, "it pays at once");
        h.Wait(0.3f);                                           // the goods of its burst arrive
        int taken = front.GetItemList().Count;
        Assert.InRange(taken, 1, 2);
        Assert.Equal(5 - taken, h.Player.GetItemList().Count);
        Assert.All(front.GetItemList(), g => Assert.Equal(ItemTypes.unpacked, g.GetItemType()));
        var paid = front.MoneyList.ToList();
        Assert.InRange(paid.Count, 1, 3);
        h.Until(() => paid.TrueForAll(m => !m.SceneObject.Exists), 3f, "its money reaches the character");
        Assert.True(h.Money >= money + paid.Count);             // the books: exactly one unit per money object gone

        // The next ones are served until the stack is empty; then the front one waits.
        h.Until(() => h.Player.GetItemList().Count == 0, 20f, "the stack is served out");
        h.Wait(3f);
        var waiting = (CustomerReceiver)line.lineMembers[0].customer;
        Assert.False(waiting.IsReceiving);
        int balance = h.Money;
        h.Wait(5f);
        Assert.False(waiting.IsReceiving);
        Assert.Empty(waiting.GetItemList());
        Assert.Equal(balance, h.Money);
        Assert.Equal(books.Made, books.Collected + books.Lying);
        Assert.True(books.Collected >= 3, $"{books.Collected} money objects collected");
    }

    // ------------------------------------------------------------------ an hour of both

    /// <summary>
    /// Watches every customer of both lines, frame by frame. A customer is stuck when it is out
    /// and has neither changed waypoint nor moved 0.5 from where it last did for over 60 s of game
    /// time, unless its line is held: the front member of its line waits at its station for
    /// service that nobody gives (a table customer with its goods while nobody works the table; a
    /// receiving customer not yet served while the counter is not worked by a carrier with a
    /// wanted good), which holds everyone in that line. Also keeps each line's order of sends.
    /// </summary>
    internal sealed class CustomerWatch
    {
        public const double StuckSeconds = 60;
        private readonly Hall hall;
        private readonly Dictionary<LineMember, (int waypoint, Vector3 at, double since)> progress = new();
        public readonly Dictionary<LineManager, List<LineMember>> Sent = new();
        private readonly Dictionary<LineManager, LineMember> lastInLine = new();

        public CustomerWatch(Hall hall)
        {
            this.hall = hall;
            Sent[hall.TableLine] = new();
            Sent[hall.CounterLine] = new();
        }

        public void Check()
        {
            double now = hall.World.GameTime;
            foreach (var line in new[] { hall.TableLine, hall.CounterLine })
            {
                var last = line.lineMembers.Count > 0 ? line.lineMembers[^1] : null;
                lastInLine.TryGetValue(line, out var before);
                if (last != null && last != before) Sent[line].Add(last);
                lastInLine[line] = last;
                bool held = Held(line);
                foreach (var member in line.memberPool)
                {
                    if (!member.SceneObject.ActiveSelf)
                    {
                        progress.Remove(member);
                        continue;
                    }
                    var at = member.Node.Position;
                    if (!progress.TryGetValue(member, out var p) || p.waypoint != member.myWaypoint || Vector3.Distance(p.at, at) > 0.5f
                        || held && line.lineMembers.Contains(member))
                    {
                        progress[member] = (member.myWaypoint, at, now);
                        continue;
                    }
                    Assert.True(now - p.since <= StuckSeconds,
                        $"{line.Name}: a customer stuck at {at} heading for waypoint {member.myWaypoint} since {p.since:F1} s (now {now:F1} s); " +
                        $"in line {line.lineMembers.IndexOf(member)}, turn {member.isMyTurn}, stopped {member.agent.isStopped}, carrying {member.customer.GetItemList().Count}");
                }
            }
        }

        private bool Held(LineManager line)
        {
            if (line.lineMembers.Count == 0) return false;
            var front = line.lineMembers[0].customer;
            if (front is CustomerReceiver receiver)
            {
                var counter = hall.Counter;
                bool served = counter.isOperating && counter.DeliveryGuys.Count > 0 && counter.DeliveryGuys[0].HasItemOfType(receiver.collectableItems);
                return !receiver.IsReceiving && !served;
            }
            return front.GetItemList().Count > 0 && !hall.Table.IsOperating();
        }
    }

    /// <summary>
    /// Every good and box there is, against the item books: each one found in the world is in
    /// play in the books, it lies somewhere in the hall (nothing has fallen through the floor), and
    /// none has left play other than by a sink.
    /// </summary>
    private static void CheckItems(Hall h, List<Item> scratch)
    {
        var tally = ItemTally.Of(h.World);
        h.World.FindComponents(scratch);
        foreach (var kind in new[] { ItemTypes.incomingBox, ItemTypes.outGoingBox, ItemTypes.unpacked })
        {
            int found = 0;
            foreach (var item in scratch)
            {
                if (item.GetItemType() != kind || item.SceneObject.IsBeingDestroyed) continue;
                found++;
                var at = item.Node.Position;
                Assert.True(at.Y > -0.5f && at.Y < 8f && Math.Abs(at.X) < 50f && at.Z > -25f && at.Z < 45f, $"a {kind} at {at}");
            }
            Assert.True(found == tally.InPlay(kind), $"at {h.World.GameTime:F1} s: {found} {kind} in the world, {tally.InPlay(kind)} in the books");
            Assert.Equal(0, tally.Ended(kind, ItemEnd.Other));
        }
        Assert.Equal(0, tally.Ended(ItemTypes.unpacked, ItemEnd.Unpacked));
        Assert.Equal(0, tally.Ended(ItemTypes.unpacked, ItemEnd.Shipped));
        scratch.Clear();
    }

    [Fact]
    public void An_hour_of_serving_both_lines_stalls_no_customer_reuses_the_pools_and_loses_no_money_and_no_goods()
    {
        var h = new Hall(EverythingBought(), frame: 1f / 30f);
        var table = h.Table;
        var counter = h.Counter;
        var goodsShelf = h.Get<Shelf>("goodsShelf");
        var unpacker = h.Get<Unpacker>("unpacker");
        var truck = h.Get<TruckDriverIn>("truckIn");
        var packer = h.Get<Belt>("packer");
        var player = h.Player;
        var tally = ItemTally.Of(h.World);
        var money = new MoneyBooks(h);
        var watch = new CustomerWatch(h);
        var items = new List<Item>(128);
        double nextItemCheck = 0;
        h.EachFrame = () =>
        {
            money.Check();
            watch.Check();
            if (h.World.GameTime < nextItemCheck) return;
            nextItemCheck = h.World.GameTime + 5;
            CheckItems(h, items);
        };
        int goodsFrom(ItemTypes kind) => player.GetAmountOfItemsOfType(new[] { kind });

        // The rounds: boxes from the inbound truck into the unpacker when the goods shelf runs low;
        // a spell at the work table; the belt's boxes to the shelf (what it cannot take into the
        // trash); goods from the goods shelf, and the counter served until they are gone.
        var truckPad = At(-12f, 14.8f);
        var unpackerZone = At(-3f, 13.9f);
        var workPad = h.Where("table", "Work pad");
        var pickUp = h.Where("packer", "Pick-up pad");
        var shelfPad = h.Where("shelf", "Stock pad");
        var goodsPad = h.Where("goodsShelf", "Stock pad");
        var counterPad = h.Where("counter", "Work pad");
        var trash = At(-16.5f, 2.8f);          // in its volume, short of its body
        int rounds = 0, deliveries = 0;
        h.Wait(1f);
        while (h.World.GameTime < 3600)
        {
            rounds++;
            if (goodsShelf.GetItemList().Count < 6 && unpacker.itemsOnPalette.Count == 0 && truck.myPad.ActiveSelf)
            {
                h.WalkTo(At(6f, 7.5f), At(-3f, 9.5f), At(-8f, 13.5f), truckPad);
                h.Within(8f, () => truck.GetItemList().Count == 0);
                h.Wait(0.5f);
                h.WalkTo(At(-8f, 13.5f), unpackerZone);
                h.Within(8f, () => goodsFrom(ItemTypes.incomingBox) == 0);
                h.WalkTo(At(-3f, 9.5f), At(3f, 0f));
            }
            else h.WalkTo(At(3f, 4f), At(3f, 0f));

            h.WalkTo(workPad);
            h.Wait(20f);

            if (packer.GetItemList().Count > 0)
            {
                h.WalkTo(At(pickUp.X, -5.4f), pickUp);
                h.Within(6f, () => packer.GetItemList().Count == 0 || player.RemainingSlots() == 0);
                h.Wait(0.5f);
                h.WalkTo(At(pickUp.X, -5.4f), shelfPad);
                h.Within(6f, () => player.GetItemList().Count == 0);
                h.Wait(0.3f);
                if (player.GetItemList().Count > 0)
                {
                    h.WalkTo(At(-9.5f, -5.4f), At(-9.5f, -2f), At(-15f, 1.5f), trash);
                    h.Within(6f, () => player.GetItemList().Count == 0);
                    h.WalkTo(At(-14.5f, 1.5f), At(-8f, 2f));
                }
                else h.WalkTo(At(-9.5f, -5.4f), At(-8f, 2f));
            }
            h.WalkTo(At(3.8f, 8f), goodsPad);
            h.Within(5f, () => player.RemainingSlots() == 0 || goodsShelf.GetItemList().Count == 0);
            h.Wait(0.5f);

            h.WalkTo(counterPad);
            if (goodsFrom(ItemTypes.unpacked) > 0) deliveries++;
            h.Within(40f, () => goodsFrom(ItemTypes.unpacked) == 0);
            h.Wait(1.5f);
        }
        CheckItems(h, items);

        // Both lines ran all hour, each through its whole pool and round again.
        Assert.True(rounds > 40, $"{rounds} rounds");
        Assert.True(deliveries > 20, $"{deliveries} rounds brought goods to the counter");
        foreach (var line in new[] { h.TableLine, h.CounterLine })
        {
            var sent = watch.Sent[line];
            Assert.True(sent.Count > 100, $"{line.Name}: {sent.Count} customers sent");
            Assert.Equal(10, line.memberPool.Count);
            Assert.All(sent, m => Assert.Contains(m, line.memberPool));
            Assert.Contains(sent[10], sent.Take(10));           // the 11th sent is one sent before
            Assert.Equal(10, sent.Distinct().Count());
        }

        // Money: every money object made by a customer is either lying on a station or was
        // collected for exactly one unit (checked every frame); goods: every good made by a
        // customer or the unpacker is still about or went into the trash, the press or away with a
        // receiving customer.
        Assert.Equal(money.Made, money.Collected + money.Lying);
        Assert.True(money.Collected > 500, $"{money.Collected} money objects collected");
        int goods = tally.Made(ItemTypes.unpacked);
        int ended = tally.Ended(ItemTypes.unpacked, ItemEnd.Trashed) + tally.Ended(ItemTypes.unpacked, ItemEnd.Pressed) + tally.Ended(ItemTypes.unpacked, ItemEnd.TakenAway);
        Assert.Equal(goods, tally.InPlay(ItemTypes.unpacked) + ended);
        Assert.True(tally.Ended(ItemTypes.unpacked, ItemEnd.Pressed) > 100, $"{tally.Ended(ItemTypes.unpacked, ItemEnd.Pressed)} goods pressed");
        Assert.True(tally.Ended(ItemTypes.unpacked, ItemEnd.TakenAway) > 100, $"{tally.Ended(ItemTypes.unpacked, ItemEnd.TakenAway)} goods taken away");
        Assert.True(int.Parse(table.queueCaller.Text, System.Globalization.CultureInfo.InvariantCulture) > 1);
        Assert.True(counter.queueCount > 100, $"{counter.queueCount} at the counter");
    }
}
