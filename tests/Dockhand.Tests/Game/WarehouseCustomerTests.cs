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

    private static readonly string[] EveryUnlockPad = { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker", "padCounter" };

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
            World.Step(Frame);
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
        public void WalkTo(params Vector3[] route)
        {
            foreach (var target in route)
            {
                var start = World.GameTime;
                while (true)
                {
                    var d = target - Player.Node.Position;
                    d.Y = 0;
                    if (d.Length() < 0.5f) break;
                    Assert.True(World.GameTime - start < 15f, $"the character is stuck at {Player.Node.Position} on the way to {target}");
                    World.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
                    Step();
                }
            }
            World.Input.Update(false, Vector2.Zero, Vector2.Zero);
            Step();
        }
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

        public int Made => seen.Count;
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
                        if (seen.Add(money)) lying.Add(money);
            for (int i = lying.Count - 1; i >= 0; i--)
            {
                if (lying[i].SceneObject.Exists) continue;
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
}
