using System.Numerics;
using Dockhand.App;
using Dockhand.Assistants;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// The assistants in the shipped level, headless from a prepared save: the table assistant (hired
/// in the save, or on its pad in play) working the table for good while the money waits for the
/// player; the delivery assistant carrying the unpacker's goods from the goods shelf to the
/// delivery counter; and both for a game hour with the player keeping the goods coming, while
/// the hall's books (every item and every money object with exactly one holder) are kept.
/// </summary>
public class WarehouseAssistantTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    private static readonly string[] UpToTheCounter = { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker", "padCounter" };

    private static Vector3 At(float x, float z) => new(x, 0, z);

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // The player's ways through the hall: clear of the level pads (which would spend the balance),
    // of the goods shelf's stock pad (the delivery assistant's collector) and of the forklift's base.
    private static readonly Vector3 TruckPad = At(-12f, 14.8f);
    private static readonly Vector3 StockingZone = At(-3f, 13.9f);
    private static readonly Vector3 PackerPad = At(-7.7f, -7f);
    private static readonly Vector3 TrashSpot = At(-15f, 4f);
    private static readonly Vector3 TableSpot = At(2.4f, -5.4f);
    private static readonly Vector3 CounterSpot = At(7.3f, 10.6f);
    private static readonly Vector3[] StartToTheTruck = { At(-8.5f, 13f) };
    private static readonly Vector3[] TruckToTheUnpacker = { At(-8f, 14.6f), StockingZone };
    private static readonly Vector3[] UnpackerToThePacker = { At(-2.5f, 8f), At(-2.5f, 0f), At(-7.7f, -4f), PackerPad };
    private static readonly Vector3[] PackerToTheTrash = { At(-8.5f, -1f), At(-13f, 2.5f), TrashSpot };
    private static readonly Vector3[] TrashToTheTable = { At(-10f, 0f), At(1.2f, -2.6f), TableSpot };
    private static readonly Vector3[] TableToTheCounter = { At(2.4f, -3f), At(7.2f, 5f), CounterSpot };
    private static readonly Vector3[] CounterToTheTruck = { At(6.5f, 7f), At(0f, 5.5f), At(-7.5f, 6f), At(-8.5f, 13f) };
    private static readonly Vector3[] TableToThePacker = { At(1.2f, -2.6f), At(-2.5f, -1.5f), At(-7.7f, -4f), PackerPad };
    private static readonly Vector3[] StartToTheHirePad = { At(-7f, 3f), At(-0.5f, -3.8f) };

    /// <summary>
    /// The shipped level from a save in which <paramref name="bought"/> are bought, with the stack at
    /// its top level, watched every frame: the delivery assistant's trips, assistants stuck on the
    /// way, and (once <see cref="OpenBooks"/> is called) the books of items and money.
    /// </summary>
    private sealed class Hall
    {
        public const float StuckSeconds = 60f;
        public const float OffTheBooksSeconds = 8f;
        public const float MoneyFlightSeconds = 3f;
        public const float AuditEvery = 1f;

        public readonly World World = new(23);
        public readonly PreferenceStore Store = PreferenceStore.InMemory();
        public readonly PlayerScript Player;
        public readonly Assistant TableHand;
        public readonly AssistantPickUp Shuttle;
        public readonly Table Table;
        public readonly TableDelivery Counter;
        public readonly Shelf GoodsShelf;
        public readonly Unpacker Unpacker;
        public readonly Belt Packer;
        public readonly TruckDriverIn Truck;
        public readonly GameManager Ledger;
        public float Frame = 1f / 60f;

        // The delivery assistant's trips.
        public int ShuttleTrips;        // off to the collector with an empty stack after serving at the counter
        public int ShuttleLoads;        // left the collector holding goods
        public int ShuttleTaken;        // goods it was handed at the collector
        public int ShuttleGave;         // goods it handed to receiving customers
        public int ReceiversGot;        // goods that reached a receiving customer
        public bool ServedWhileRegistered = true;
        // The player's errands.
        public int BoxesStocked;        // incoming boxes the player put into the unpacker
        public int BoxesTrashed;        // outgoing boxes the player threw away
        private AssistantPickUp.State lastState;
        private int lastShuttleCount;
        private readonly List<CustomerReceiver> receivers = new();
        private readonly Dictionary<CustomerReceiver, int> receiverCounts = new();

        // Assistants that should be walking but have not moved.
        private readonly Dictionary<Assistant, (Vector3 at, int state, double since)> still = new();
        private double forgottenSince = double.NaN;
        private double nextReceiverSearch;

        public Hall(int balance, IEnumerable<string> bought)
        {
            foreach (var pad in bought) Store.SetInt(pad, -1);
            Store.SetInt("padStack", 100);
            Store.SetInt("padStacklevel", 3);
            Store.SetInt(ACTIVATEDSYSTEMS, balance);
            World.Preferences = Store;
            var errors = new StringWriter();
            Assert.True(Boot.Start(World, ShippedLevel, errors), errors.ToString());
            Player = Get<PlayerScript>("player");
            TableHand = Get<Assistant>("tableHand");
            Shuttle = Get<AssistantPickUp>("shuttle");
            Table = Get<Table>("table");
            Counter = Get<TableDelivery>("counter");
            GoodsShelf = Get<Shelf>("goodsShelf");
            Unpacker = Get<Unpacker>("unpacker");
            Packer = Get<Belt>("packer");
            Truck = Get<TruckDriverIn>("truckIn");
            Ledger = World.FindComponent<GameManager>();
            lastState = Shuttle.state;
        }

        /// <summary>Every component of type <typeparamref name="T"/> in the scene, hidden ones (pooled customers) included.</summary>
        private void FindAll<T>(List<T> results) where T : class
        {
            foreach (var root in World.Roots) root.GetComponentsInChildren(results, includeHidden: true);
        }

        /// <summary>For a failure message: the table's state and every walker near its service point.</summary>
        public string TableState()
        {
            var line = Get<LineManager>("tableLine");
            var text = $"called {Table.queueCount}, table {Table.GetItemList().Count}, packing belt {Packer.GetItemList().Count}, in line {line.lineMembers.Count}";
            var agents = new List<Dockhand.Platform.Navigation.NavAgent>();
            FindAll(agents);
            foreach (var a in agents)
            {
                if (!a.SceneObject.ActiveInHierarchy || Flat(a.Node.Position, At(3f, -9f)) > 4f) continue;
                var member = a.GetComponent<LineMember>();
                var place = member == null ? "" : line.lineMembers.Contains(member) ? $", in line for waypoint {member.myWaypoint}" : ", out of the line";
                text += $"\n  {a.Name} at {a.Node.Position} heading for {a.Destination} (path {a.HasPath}, stopped {a.isStopped}{place})";
            }
            return text;
        }

        public SceneObject Object(string id) => World.FindById(id) ?? throw new ArgumentException(id);

        public T Get<T>(string id) where T : class => Object(id).GetComponent<T>() ?? throw new ArgumentException(id + ": no " + typeof(T).Name);

        public bool Hired(Assistant a) => a.SceneObject.ActiveInHierarchy;

        public int Money => Ledger.GetMoney();

        // ------------------------------------------------------------ time

        public void Step()
        {
            World.Step(Frame);
            WatchShuttle();
            WatchStill(TableHand);
            WatchStill(Shuttle);
            if (!books) return;
            if (World.GameTime >= nextAudit)
            {
                nextAudit = World.GameTime + AuditEvery;
                Audit();
            }
            else AuditMoney();   // every frame: a money object can be paid and collected within a second
        }

        public void Wait(float seconds)
        {
            var end = World.GameTime + seconds;
            while (World.GameTime < end) Step();
        }

        public void Until(Func<bool> condition, float seconds, string what)
        {
            var end = World.GameTime + seconds;
            while (!condition())
            {
                Assert.True(World.GameTime < end, $"not within {seconds} s: {what} (at {World.GameTime:0.0} s)");
                Step();
            }
        }

        /// <summary>Pushes the stick towards each point in turn until the character stands within 0.4 of it.</summary>
        public void WalkTo(params Vector3[] route) => Stick.WalkTo(World, Player.Node, 0.4f, Step, route);

        // ------------------------------------------------------------ the player's errands

        /// <summary>Takes the parked truck's pallet (eight boxes) and stocks the unpacker with it.</summary>
        public void FeedTheUnpacker(Vector3[] toTheTruck)
        {
            WalkTo(toTheTruck);
            Until(() => Truck.myPad.ActiveSelf, 30f, "the inbound truck is parked");
            WalkTo(TruckPad);
            Until(() => Player.GetItemList().Count == 8, 6f, "the player takes the pallet's eight boxes");
            WalkTo(TruckToTheUnpacker);
            Until(() => Player.GetItemList().Count == 0, 6f, "the unpacker takes the eight boxes");
            BoxesStocked += 8;
        }

        /// <summary>
        /// One round of the player's day: the truck's boxes into the unpacker, the packing belt's
        /// outgoing boxes into the trash, and the money of the table and then the counter collected.
        /// </summary>
        public void Round(Vector3[] toTheTruck)
        {
            FeedTheUnpacker(toTheTruck);
            WalkTo(UnpackerToThePacker);
            Until(() => Packer.GetItemList().Count == 0 || Player.RemainingSlots() == 0, 6f, "the player clears the packing belt");
            Wait(0.5f);
            WalkTo(At(-7.7f, -4f));                     // off the pad, clear of the belt's body
            if (Player.GetItemList().Count > 0)
            {
                WalkTo(PackerToTheTrash[..^1]);
                int carried = Player.GetItemList().Count;   // with the last one that was on its way
                WalkTo(TrashSpot);
                Until(() => Player.GetItemList().Count == 0, 6f, "the trash takes the outgoing boxes");
                BoxesTrashed += carried;
            }
            WalkTo(TrashToTheTable[1..]);
            Collect(Table);
            WalkTo(TableToTheCounter);
            Collect(Counter);
        }

        /// <summary>Stands at the station until the money lying there has come in.</summary>
        public void Collect(PayeeStation station)
        {
            Until(() => station.MoneyStock.Count == 0 && !station.isCollectingMoney, 8f, station.Name + "'s money is collected");
            Wait(0.3f);
        }

        // ------------------------------------------------------------ the delivery assistant

        private void WatchShuttle()
        {
            if (!Hired(Shuttle)) return;
            var now = Shuttle.state;
            int count = Shuttle.GetItemList().Count;
            if (count > lastShuttleCount) ShuttleTaken += count - lastShuttleCount;
            else ShuttleGave += lastShuttleCount - count;
            lastShuttleCount = count;
            if (now != lastState)
            {
                if (lastState == AssistantPickUp.State.serving && now == AssistantPickUp.State.collecting)
                {
                    Assert.Empty(Shuttle.GetItemList());
                    ShuttleTrips++;
                }
                if (lastState == AssistantPickUp.State.serving && now == AssistantPickUp.State.moving && count > 0) ShuttleLoads++;
                lastState = now;
            }
            if (now == AssistantPickUp.State.serving && Shuttle.IsSettled && count > 0
                && Flat(Shuttle.Node.Position, Shuttle.myTablePosition.Position) < 0.5f && !Contains(Counter.DeliveryGuys, Shuttle))
                ServedWhileRegistered = false;

            if (receivers.Count == 0 && World.GameTime >= nextReceiverSearch)
            {
                nextReceiverSearch = World.GameTime + AuditEvery;
                FindAll(receivers);
            }
            foreach (var r in receivers)
            {
                int n = r.GetItemList().Count;
                receiverCounts.TryGetValue(r, out int before);
                if (n > before) ReceiversGot += n - before;
                receiverCounts[r] = n;
            }

            // Waiting at the collector with nothing in hand while the goods shelf has stock: forgotten.
            bool forgotten = now == AssistantPickUp.State.collecting && Shuttle.IsSettled && count == 0 && GoodsShelf.GetItemList().Count > 0;
            if (!forgotten) forgottenSince = double.NaN;
            else if (double.IsNaN(forgottenSince)) forgottenSince = World.GameTime;
            else Assert.True(World.GameTime - forgottenSince < StuckSeconds,
                $"the delivery assistant waits at the collector with {GoodsShelf.GetItemList().Count} goods on the shelf (at {World.GameTime:0} s)");
        }

        private static bool Contains(IReadOnlyList<StationBehaviour> list, StationBehaviour s)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == s) return true;
            return false;
        }

        /// <summary>An assistant on its way (a path, not settled) whose place and state stay the same for a minute is stuck.</summary>
        private void WatchStill(Assistant a)
        {
            if (!Hired(a)) return;
            int state = a is AssistantPickUp p ? (int)p.state : 0;
            var at = a.Node.Position;
            bool walking = a.agent.HasPath && !a.IsSettled;
            if (!still.TryGetValue(a, out var s) || !walking || Vector3.Distance(at, s.at) > 0.05f || state != s.state)
            {
                still[a] = (at, state, World.GameTime);
                return;
            }
            Assert.True(World.GameTime - s.since < StuckSeconds,
                $"{a.Name} is stuck at {at} on its way to {a.agent.Destination} (state {state}, since {s.since:0} s)");
        }

        // ------------------------------------------------------------ the books

        private bool books;
        private double nextAudit;
        private int balanceAtOpening;
        public int MoneyGone;
        public int MoneySeen;
        private readonly List<StationBehaviour> holders = new();
        private readonly List<Item> items = new();
        private readonly List<Customer> customers = new();
        private readonly Dictionary<Customer, double> stoppedOutSince = new();
        private readonly Dictionary<Item, StationBehaviour> owner = new();
        private readonly Dictionary<Item, double> itemOffSince = new();
        private readonly Dictionary<SceneObject, double> moneyOffSince = new();
        private HashSet<SceneObject> money = new();
        private HashSet<SceneObject> moneyNow = new();
        private readonly HashSet<SceneObject> moneyOwned = new();
        private readonly List<Item> scratch = new();

        /// <summary>
        /// From now on, every second: no item in two holders' lists, none in nobody's for long, no
        /// customer stopped outside its line; every frame: each money object lies on a station or in
        /// a customer's hands (or flies to a collector), and each one gone added one unit to the balance.
        /// </summary>
        public void OpenBooks()
        {
            books = true;
            balanceAtOpening = Money;
            money.Clear();
            Audit();
        }

        public void Audit()
        {
            double now = World.GameTime;
            holders.Clear();
            items.Clear();
            owner.Clear();
            FindAll(holders);
            FindAll(items);

            foreach (var h in holders)
            {
                if (h is Trash) continue;   // its list counts what was thrown away: those items are gone
                Own(h, h.GetItemList());
                if (h is Belt belt) Own(h, belt.ItemsOnBelt);
                if (h is Unpacker unpacker) Own(h, unpacker.itemsOnPalette);
            }
            foreach (var item in items)
            {
                if (owner.ContainsKey(item)) itemOffSince.Remove(item);
                else if (!itemOffSince.TryGetValue(item, out var since)) itemOffSince[item] = now;
                else Assert.True(now - since <= OffTheBooksSeconds,
                    $"{item.Name} ({item.GetItemType()}) has had no holder since {since:0.0} s, at {item.Node.Position} under {item.Node.Parent?.SceneObject.Name ?? "nothing"}");
            }
            scratch.Clear();
            foreach (var item in itemOffSince.Keys)
                if (!item.SceneObject.Exists) scratch.Add(item);
            foreach (var item in scratch) itemOffSince.Remove(item);
            customers.Clear();
            FindAll(customers);
            AuditMoney();

            // A customer that has left its line walks on: stopped out there, it would block the line for good.
            foreach (var c in customers)
            {
                var member = c.GetComponent<LineMember>();
                bool heldOut = c.SceneObject.ActiveInHierarchy && member.lineManager != null && member.agent.isStopped
                    && !member.lineManager.lineMembers.Contains(member);
                if (!heldOut) stoppedOutSince.Remove(c);
                else if (!stoppedOutSince.TryGetValue(c, out var since)) stoppedOutSince[c] = now;
                else Assert.True(now - since <= OffTheBooksSeconds, $"{c.Name} at {c.Node.Position} has left its line but stands stopped since {since:0} s");
            }
        }

        private void AuditMoney()
        {
            double now = World.GameTime;
            // Money: live money objects are roots named "Money" with the money look.
            moneyOwned.Clear();
            foreach (var m in Table.MoneyStock) moneyOwned.Add(m.SceneObject);
            foreach (var m in Counter.MoneyStock) moneyOwned.Add(m.SceneObject);
            foreach (var c in customers)
                foreach (var m in c.MoneyList) moneyOwned.Add(m.SceneObject);
            moneyNow.Clear();
            foreach (var root in World.Roots)
            {
                if (root.Name != "Money" || root.GetComponent<Visual>()?.model != "money" || !root.Exists) continue;
                moneyNow.Add(root);
                if (!money.Contains(root)) MoneySeen++;
                if (moneyOwned.Contains(root)) moneyOffSince.Remove(root);
                else if (!moneyOffSince.TryGetValue(root, out var since)) moneyOffSince[root] = now;
                else Assert.True(now - since <= MoneyFlightSeconds, $"a money object at {root.Node.Position} lies on no station and in no hands since {since:0.0} s");
            }
            foreach (var m in money)
                if (!moneyNow.Contains(m))
                {
                    MoneyGone++;
                    moneyOffSince.Remove(m);
                }
            (money, moneyNow) = (moneyNow, money);
            Assert.True(Money - balanceAtOpening == MoneyGone,
                $"the balance rose by {Money - balanceAtOpening} while {MoneyGone} money objects were collected (at {now:0} s)");
        }

        private void Own(StationBehaviour h, IReadOnlyList<Item> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                Assert.True(item != null && item.SceneObject.Exists, $"{h.Name} lists an item that is gone");
                if (owner.TryGetValue(item, out var other))
                    Assert.True(other == h, $"{item.Name} is held by both {other.Name} and {h.Name}");
                owner[item] = h;
            }
        }
    }

    // ------------------------------------------------------------ the table assistant

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_assistant_walks_to_its_table_and_works_it_customers_pay_onto_the_table_and_only_the_player_collects(bool hiredInPlay)
    {
        var bought = hiredInPlay ? UpToTheCounter : UpToTheCounter.Append("padHelperTable");
        const int Start = 1000;
        var h = new Hall(hiredInPlay ? Start : 0, bought);
        h.Step();
        var hire = h.Object("tableHandHire");
        if (hiredInPlay)
        {
            Assert.False(hire.ActiveSelf);
            Assert.True(h.Object("padHelperTable").ActiveSelf);
            h.WalkTo(StartToTheHirePad);
            h.Until(() => !h.Object("padHelperTable").ActiveSelf, 30f, "the table assistant's pad is paid");
            Assert.Equal(Start - h.Object("padHelperTable").GetComponent<Upgrade>().myCost, h.Money);
            Assert.Equal(-1, h.Store.GetInt("padHelperTable"));
        }
        Assert.True(hire.ActiveSelf);
        Assert.False(h.Hired(h.Shuttle));
        h.OpenBooks();

        // It walks to its spot at the table, stands still facing the laptop, and the table is worked.
        h.Step();
        Assert.Equal(Assistant.WalkAnimation, h.TableHand.GetComponent<AnimationController>().GetFloat("Speed"));
        h.Until(() => !h.TableHand.continuUpdating, 15f, "the table assistant arrives");
        h.Wait(0.2f);                                              // its body's last step onto the spot
        var spot = h.TableHand.Node.Position;
        Assert.True(Flat(spot, h.TableHand.myTablePosition.Position) < 0.05f, $"{spot}");
        Assert.Equal(0f, h.TableHand.GetComponent<AnimationController>().GetFloat("Speed"));
        Assert.True(h.Table.IsOperating());
        Assert.Contains(h.TableHand, h.Table.myOperators);
        Assert.True(Flat(h.Player.Node.Position, spot) > 3f);     // the player is nowhere near

        // Customers hand over their goods and pay onto the table; the money waits there.
        int called = h.Table.queueCount;
        int lying = 0;
        int balance = h.Money;
        var end = h.World.GameTime + 60f;
        while (h.World.GameTime < end)
        {
            h.Step();
            Assert.True(h.Table.MoneyStock.Count >= lying, "money left the table without the player");
            lying = h.Table.MoneyStock.Count;
            Assert.True(h.Table.IsOperating());
            Assert.Equal(balance, h.Money);
            Assert.Null(h.Table.MoneyCollector);
        }
        Assert.True(h.Table.queueCount - called >= 3, $"{h.Table.queueCount - called} customers served in a minute");
        Assert.True(lying >= 3, $"{lying} money objects on the table");
        Assert.True(h.Packer.GetItemList().Count + h.Packer.ItemsOnBelt.Count + h.Table.GetItemList().Count >= 3);   // their goods went on
        Assert.True(Vector3.Distance(spot, h.TableHand.Node.Position) < 1e-3f, $"arrived at {spot}, now at {h.TableHand.Node.Position}");
        Assert.True(h.TableHand.IsSettled);

        // The player comes to the table: what lay there comes in, one unit each.
        var onTable = h.Table.MoneyStock.Select(m => m.SceneObject).ToList();
        h.WalkTo(TrashToTheTable[1..]);
        h.Collect(h.Table);
        h.Audit();
        Assert.All(onTable, m => Assert.False(m.Exists));
        Assert.True(h.Money - balance >= onTable.Count);
        Assert.Equal(h.MoneyGone, h.Money - balance);             // ... and every unit is a money object that came in

        // Fourteen customers fill the packing belt's end and then the table: the line waits for the
        // player to clear the belt. Once it has, the assistant's table goes on by itself, and the
        // money lies there again.
        h.WalkTo(TableToThePacker);
        h.Until(() => h.Packer.GetItemList().Count == 0, 6f, "the player clears the packing belt");
        Assert.True(h.Table.IsOperating());
        int after = h.Money;
        h.Until(() => h.Table.MoneyStock.Count > 0, 40f, "the next customer pays onto the table");
        h.Wait(5f);
        Assert.Equal(after, h.Money);
        Assert.Contains(h.TableHand, h.Table.myOperators);
        Assert.Null(h.Table.MoneyCollector);
        Assert.NotEmpty(h.Packer.GetItemList());                  // the table sent the goods on by itself
    }

    // ------------------------------------------------------------ the delivery assistant

    [Fact]
    public void The_delivery_assistant_takes_the_unpackers_goods_to_the_counter_where_receivers_take_and_pay_and_walks_back_empty()
    {
        var h = new Hall(0, UpToTheCounter.Append("padHelperCounter"));
        h.Step();
        Assert.True(h.Hired(h.Shuttle));
        Assert.False(h.Hired(h.TableHand));
        h.OpenBooks();

        // With nothing to carry it goes from the counter to the collector and waits there.
        h.Until(() => h.Shuttle.state == AssistantPickUp.State.collecting && h.Shuttle.IsSettled, 20f, "the delivery assistant waits at the collector");
        Assert.True(Flat(h.Shuttle.Node.Position, h.Shuttle.collectorPoint.Position) < Assistant.HeldUpReach);
        Assert.Equal(0, h.ShuttleTrips);

        // The player brings the truck's boxes to the unpacker; its goods fill the goods shelf.
        h.FeedTheUnpacker(StartToTheTruck);
        h.WalkTo(At(-8f, 14.6f));                                  // out of the stocking zone
        int served = h.Counter.queueCount;
        h.Until(() => h.ShuttleGave == 8 && h.Shuttle.state == AssistantPickUp.State.collecting && h.Shuttle.IsSettled, 240f, "all eight goods are delivered");

        Assert.Equal(8, h.ShuttleTaken);
        Assert.Equal(8, h.ReceiversGot);                           // each reached a receiving customer
        Assert.True(h.ShuttleLoads >= 2, $"{h.ShuttleLoads} loads");   // it carries four at most
        Assert.True(h.ShuttleTrips >= 2, $"{h.ShuttleTrips} trips back");
        Assert.True(h.ServedWhileRegistered);
        Assert.InRange(h.Counter.queueCount - served, 4, 8);       // one or two goods each
        Assert.Empty(h.GoodsShelf.GetItemList());
        Assert.Empty(h.Shuttle.GetItemList());
        Assert.True(Flat(h.Shuttle.Node.Position, h.Shuttle.collectorPoint.Position) < Assistant.HeldUpReach);
        Assert.True(h.Counter.MoneyStock.Count >= h.Counter.queueCount - served);   // their money waits on the counter
        Assert.Equal(0, h.Money);
        Assert.DoesNotContain(h.Shuttle, h.Counter.DeliveryGuys);  // it left for the collector
        h.Audit();
    }

    // ------------------------------------------------------------ an hour

    [Fact]
    public void Both_assistants_keep_working_for_an_hour_with_the_player_bringing_goods_and_the_books_kept()
    {
        var h = new Hall(0, UpToTheCounter.Append("padHelperTable").Append("padHelperCounter")) { Frame = 1f / 30f };
        h.Step();
        Assert.True(h.Hired(h.TableHand) && h.Hired(h.Shuttle));
        h.OpenBooks();
        h.Until(() => !h.TableHand.continuUpdating, 15f, "the table assistant arrives");
        h.Wait(0.2f);                                              // its body's last step onto the spot
        var spot = h.TableHand.Node.Position;

        const float RoundEvery = 120f;
        var route = StartToTheTruck;
        double nextRound = h.World.GameTime;
        int rounds = 0;
        int tableServed = 0, counterServed = 0;
        for (int window = 0; window < 6; window++)
        {
            int table = h.Table.queueCount, counter = h.Counter.queueCount, trips = h.ShuttleTrips;
            var end = h.World.GameTime + 600f;
            while (h.World.GameTime < end)
            {
                if (h.World.GameTime < nextRound)
                {
                    h.Step();
                    continue;
                }
                h.Round(route);
                route = CounterToTheTruck;
                rounds++;
                nextRound += RoundEvery;
            }
            int atTable = (h.Table.queueCount - table + 999) % 999;
            int atCounter = h.Counter.queueCount - counter;
            tableServed += atTable;
            counterServed += atCounter;
            var minutes = $"minutes {window * 10}-{window * 10 + 10}";
            // Each round brings eight goods for the counter and clears the packing belt for the
            // table's next customers: five rounds a window.
            Assert.True(atTable >= 25, $"{atTable} served at the table in {minutes}: {h.TableState()}");
            Assert.True(atCounter >= 20, $"{atCounter} served at the counter in {minutes}");
            Assert.True(h.ShuttleTrips - trips >= 8, $"{h.ShuttleTrips - trips} delivery trips in {minutes}");
            Assert.True(h.TableHand.IsSettled && Vector3.Distance(spot, h.TableHand.Node.Position) < 1e-3f, $"the table assistant moved in {minutes}");
            Assert.True(h.Table.IsOperating(), $"the table is not worked after {minutes}");
            Assert.Contains(h.TableHand, h.Table.myOperators);
        }

        // Let the last goods run out: every good the unpacker made went to the delivery assistant or
        // lies on the shelf, and every good it gave reached a receiving customer.
        h.Until(() => h.Unpacker.itemsOnPalette.Count == 0 && h.GoodsShelf.GetItemList().Count == 0 && h.Shuttle.GetItemList().Count == 0
            && h.Shuttle.state == AssistantPickUp.State.collecting, 300f, "the last goods are delivered");
        h.Wait(2f);
        h.Audit();
        Assert.Equal(h.BoxesTrashed, h.Get<Trash>("trash").GetItemList().Count);
        Assert.Equal(h.BoxesStocked, h.ShuttleTaken);
        Assert.Equal(h.ShuttleTaken, h.ShuttleGave);
        Assert.Equal(h.ShuttleGave, h.ReceiversGot);
        Assert.True(h.ServedWhileRegistered);
        Assert.True(h.Money > 0 && h.Money == h.MoneyGone);
        Assert.Equal(30, rounds);
        Assert.True(tableServed > 250 && counterServed > 150, $"{tableServed} at the table, {counterServed} at the counter");
    }
}
