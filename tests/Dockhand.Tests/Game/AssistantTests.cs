/*
 * Tests the assistants in small scenes built by hand, in spoilt copies of the example level, and
 * in the example level played for up to an hour of game time. Hand and Point wire an object
 * completely before adding it to the fixture's world, and the tests then step that world until a
 * condition holds. Tests that play the example level go through the Example class, whose Run must
 * drive the world because it watches the shuttle after each frame and keeps the tallies they read.
 * The spoilt copies pair an edit of the level's JSON with the fault the checker must report.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dockhand.App;
using Dockhand.Assistants;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.SceneFiles;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;
using static Dockhand.Tests.Game.LevelJson;

namespace Dockhand.Tests.Game;

/// <summary>
/// The assistants: the table assistant that works its station for good, the shuttle between a
/// collector and the delivery counter, and the navigation test aid; in small scenes and on the
/// example level, for a game hour.
/// </summary>
public class AssistantTests
{
    private static string ExamplePath => LevelJson.ExampleLevel("assistants.json");

    // ------------------------------------------------------------ small scenes

    private static Node Point(GameFixture f, Vector3 at, string name = "point")
    {
        var o = new SceneObject(name);
        o.Node.LocalPosition = at;
        f.World.Add(o);
        return o.Node;
    }

    /// <summary>An assistant of kind <typeparamref name="T"/> as the level makes one: kinematic body, trigger capsule, agent, carry slot.</summary>
    private static T Hand<T>(GameFixture f, Vector3 at, Node spot, Node laptop, Node collector = null, int capacity = 4)
        where T : Assistant, new()
    {
        // The object joins the world only at the end, once its components, slot, spot, laptop and
        // collector are set, so nothing in the world meets a half-wired assistant.
        var (o, slots) = GameFixture.WithSlots(typeof(T).Name, 1, at);
        var rb = o.AddComponent<RigidBody>();
        // Kinematic and without gravity, the body is not moved by forces, which leaves walking to
        // the agent.
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        o.AddComponent<AnimationController>();
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 3.5f;
        agent.radius = 0.35f;
        // A lower number is the more important walker, so an agent with priority 0 outranks this
        // one.
        agent.avoidancePriority = 60;
        var a = o.AddComponent<T>();
        a.stockSlots = slots;
        // The stock limit is set by field name, so renaming the field breaks this helper at run
        // time and not at compile time.
        GameFixture.SetField(a, "_myMaxStock", capacity);
        a.myTablePosition = spot;
        a.laptop = laptop;
        // Only the shuttle has a collector; for a plain assistant the argument is ignored and may
        // stay null.
        if (a is AssistantPickUp shuttle) shuttle.collectorPoint = collector;
        f.World.Add(o);
        return a;
    }

    /// <summary>
    /// Builds a shelf that starts without goods, so a test decides through Stock when the first
    /// item appears. The volume around it is what a character must stand in to deal with it.
    /// </summary>
    private static Shelf EmptyShelf(GameFixture f, Vector3 at)
    {
        var shelf = f.Station<Shelf>("shelf", at, slots: 3, configure: s =>
        {
            s.rejectStorage = true;
            s.isStockOverloadable = true;
            GameFixture.SetField(s, "_myMaxStock", 12);
            GameFixture.SetField(s, "_chargeTime", 0.25f);
        });
        f.Volume(shelf, new Vector3(2.6f, 2, 1.6f));
        return shelf;
    }

    /// <summary>
    /// Reads the animation parameter, not the agent's velocity: 0 while standing and
    /// Assistant.WalkAnimation while walking.
    /// </summary>
    private static float Speed(Assistant a) => a.GetComponent<AnimationController>().GetFloat("Speed");

    /// <summary>
    /// Distance on the ground, with height ignored: (0, 0, 4) and (3, 1, 0) are 5 apart. Spots and
    /// characters may differ in height without failing a position check.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>A shuttle between an empty shelf and a counter, waiting at the shelf.</summary>
    private static (GameFixture f, AssistantPickUp shuttle, Shelf shelf) WaitingAtAnEmptyShelf()
    {
        var f = new GameFixture();
        var counter = CustomerScene.Counter(f, new Vector3(-6, 0, 0));
        var shelf = EmptyShelf(f, new Vector3(6, 0, 0));
        var shuttle = Hand<AssistantPickUp>(f, new Vector3(0, 0, 4), counter.Node, Point(f, new Vector3(-6, 1, -1)), shelf.Node);
        // Both conditions are needed: the state says what the shuttle is there for, and IsSettled
        // that it has finished walking. The tests start from this moment.
        f.StepUntil(() => shuttle.state == AssistantPickUp.State.collecting && shuttle.IsSettled, 20f);
        return (f, shuttle, shelf);
    }

    /// <summary>
    /// Hands the goods straight to the shelf, without a character bringing them. The slot location
    /// is asked for anew for each item, so it follows the growing stock.
    /// </summary>
    private static void Stock(GameFixture f, Shelf shelf, int n)
    {
        for (int i = 0; i < n; i++) shelf.ReceiveItem(f.Item(ItemTypes.unpacked, shelf.GetSlotLocation()));
    }

    /// <summary>
    /// The five idle seconds outlast the leaving delay, which shows that the countdown starts with
    /// the first item and not with the arrival at the shelf.
    /// </summary>
    [Fact]
    public void A_shuttle_at_an_empty_collector_waits_standing_and_leaves_two_seconds_after_its_first_item_with_what_it_holds()
    {
        var (f, shuttle, shelf) = WaitingAtAnEmptyShelf();
        f.Wait(5f);
        Assert.Equal(AssistantPickUp.State.collecting, shuttle.state);
        Assert.Equal(0f, Speed(shuttle));
        Assert.True(Flat(shuttle.Node.Position, shelf.Node.Position) < 0.2f);

        Stock(f, shelf, 1);
        var first = f.StepUntil(() => shuttle.GetItemList().Count == 1, 2f);
        var arrived = f.World.GameTime;
        f.StepUntil(() => shuttle.agent.HasPath && !shuttle.IsSettled, 5f);
        // The lower bound catches a shuttle that leaves early; the 0.05 s above it leaves room for
        // whole frames, since both times are read only between steps.
        Assert.InRange(f.World.GameTime - arrived, AssistantPickUp.LeaveAfter, AssistantPickUp.LeaveAfter + 0.05);
        Assert.Equal(AssistantPickUp.State.moving, shuttle.state);
        Assert.Equal(Assistant.WalkAnimation, Speed(shuttle));
        // One item out of a capacity of four: the shuttle goes when its time is up, not when it is
        // full.
        Assert.Single(shuttle.GetItemList());
    }

    /// <summary>
    /// Walks a player into the shelf's volume and out again before any goods exist, then checks
    /// that the waiting shuttle still gets its goods and carries them to the counter.
    /// </summary>
    [Fact]
    public void Someone_passing_through_the_collector_while_the_shuttle_waits_does_not_leave_it_waiting_for_good()
    {
        var (f, shuttle, shelf) = WaitingAtAnEmptyShelf();
        var player = f.Player(new Vector3(0, 0, -6), 6);
        void Stand(Vector3 at)
        {
            // Node and rigid body are moved together so that scene and physics agree on the place,
            // and the frames that follow let the volume notice the player entering or leaving.
            player.Node.Position = at;
            player.GetComponent<RigidBody>().Position = at;
            f.Step(5);
        }
        Stand(shelf.Node.Position + new Vector3(0.8f, 0, 0));   // in, and out: the shelf stops giving to everybody
        Stand(new Vector3(0, 0, -6));
        f.Wait(1f);

        Stock(f, shelf, 3);
        // The shuttle may have to wait for its next request before it receives anything, so the
        // limit is one full asking interval plus two seconds.
        f.StepUntil(() => shuttle.GetItemList().Count > 0, AssistantPickUp.AskAgainSeconds + 2f);
        // The distance is part of the condition because the serving state alone does not say that
        // the shuttle stands at the counter.
        f.StepUntil(() => shuttle.state == AssistantPickUp.State.serving && shuttle.IsSettled && Flat(shuttle.Node.Position, new Vector3(-6, 0, 0)) < 0.3f, 20f);
        Assert.NotEmpty(shuttle.GetItemList());
    }

    [Fact]
    public void An_assistant_at_work_is_walked_around_never_pushed_off_its_spot()
    {
        var f = new GameFixture();
        var counter = CustomerScene.Counter(f, new Vector3(0, 0, 0));
        var hand = Hand<Assistant>(f, new Vector3(0, 0, 6), counter.Node, Point(f, new Vector3(0, 1, -1)));
        f.StepUntil(() => !hand.continuUpdating, 10f);
        f.Step(2);
        // Taken only after the assistant has stopped and two more frames have passed, so the last
        // of its own walk cannot be mistaken for a push.
        var spot = hand.Node.Position;

        // A customer at the front of its line (the most important walker) heads right through the spot.
        var walker = new SceneObject("walker");
        walker.Node.LocalPosition = new Vector3(-4, 0, spot.Z);
        var agent = walker.AddComponent<NavAgent>();
        agent.avoidancePriority = 0;
        agent.speed = 3f;
        f.World.Add(walker);
        agent.SetDestination(new Vector3(4, 0, spot.Z));
        f.StepUntil(() => !agent.HasPath, 10f);

        // The walker must really arrive: if it gave up on the near side, the assistant would stay
        // put without the test proving anything.
        Assert.True(Flat(walker.Node.Position, new Vector3(4, 0, spot.Z)) < 0.1f, $"walker at {walker.Node.Position}, spot {spot}, hand {hand.Node.Position}");
        Assert.True(Vector3.Distance(spot, hand.Node.Position) < 1e-3f, $"{spot} {hand.Node.Position}");
        Assert.True(counter.IsOperating());
        Assert.Contains(hand, counter.DeliveryGuys);
    }

    /// <summary>
    /// The squatter stands at the origin, exactly on the assistant's spot, and with priority 0 it
    /// does not give way. The assistant must accept a place within HeldUpReach and still operate
    /// the counter from there.
    /// </summary>
    [Fact]
    public void An_assistant_whose_spot_is_taken_settles_beside_it_inside_the_volume_facing_its_laptop()
    {
        var f = new GameFixture();
        var counter = CustomerScene.Counter(f, new Vector3(0, 0, 0));
        var squatter = new SceneObject("squatter");
        var idle = squatter.AddComponent<NavAgent>();
        idle.avoidancePriority = 0;
        f.World.Add(squatter);
        var laptop = Point(f, new Vector3(0, 1.04f, -1));
        var hand = Hand<Assistant>(f, new Vector3(6, 0, 0), counter.Node, laptop);

        f.StepUntil(() => !hand.continuUpdating, 10f);
        Assert.True(hand.IsSettled);
        Assert.True(Flat(hand.Node.Position, Vector3.Zero) < Assistant.HeldUpReach);
        Assert.True(counter.IsOperating());
        Assert.Equal(0f, Speed(hand));
        // The height is left out of the direction, as the assistant should turn only about its
        // vertical axis. A dot product above 0.999 allows about 2.5 degrees of error.
        var toLaptop = Vector3.Normalize(new Vector3(laptop.Position.X - hand.Node.Position.X, 0, laptop.Position.Z - hand.Node.Position.Z));
        Assert.True(Vector3.Dot(hand.Node.Forward, toLaptop) > 0.999f);
        Assert.True(Vector3.Dot(hand.Node.Up, Vector3.UnitY) > 0.999f);   // upright, though the laptop is higher
    }

    [Fact]
    public void The_navigation_test_aid_sends_its_agent_on_the_first_frame_and_says_so_once()
    {
        var f = new GameFixture();
        var target = Point(f, new Vector3(5, 0, 3));
        var o = new SceneObject("tester");
        var agent = o.AddComponent<NavAgent>();
        var test = o.AddComponent<NavmeshTest>();
        test.myTablePosition = target;
        f.World.Add(o);
        Assert.Same(agent, test.agent);
        // Adding the object is not enough to send the agent; the message must come with the first
        // step.
        Assert.Equal(0, f.World.Log.Count(LogLevel.Info, "Set destination"));

        f.Step();
        Assert.Equal(1, f.World.Log.Count(LogLevel.Info, "Set destination"));
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(5, 0, 3), agent.Destination);
        f.StepUntil(() => !agent.HasPath, 10f);
        // Counted again after the whole walk, which would show a destination being set on every
        // frame.
        Assert.Equal(1, f.World.Log.Count(LogLevel.Info, "Set destination"));
        Assert.True(Flat(o.Node.Position, target.Position) < 0.05f);
    }

    // ------------------------------------------------------------ the example level

    private sealed class Example
    {
        public readonly World World = new(3);
        public readonly Assistant TableHand;
        public readonly AssistantPickUp Shuttle;
        public readonly Table Table;
        public readonly TableDelivery Counter;
        public readonly Shelf Shelf;
        public readonly GameManager Ledger;
        public int ShuttleTrips;        // back to the collector with an empty stack after serving at the counter
        public int ShuttleLoads;        // left the collector holding goods
        /// <summary>
        /// Once false it stays false, so a single bad frame anywhere in a run is still seen at the
        /// end.
        /// </summary>
        public bool ServedWhileRegistered = true;
        private AssistantPickUp.State last;

        public Example()
        {
            // The level must be loaded before the searches below can find anything in it.
            Assert.True(Boot.Start(World, ExamplePath, new StringWriter()));
            var hands = new List<Assistant>();
            World.FindComponents(hands);
            // The list holds shuttles too, as they are assistants, so the type test separates
            // them. Single fails if the level does not have exactly one of each.
            TableHand = hands.Single(h => h is not AssistantPickUp);
            Shuttle = (AssistantPickUp)hands.Single(h => h is AssistantPickUp);
            Table = World.FindComponent<Table>();
            Counter = World.FindComponent<TableDelivery>();
            Shelf = World.FindComponent<Shelf>();
            Ledger = World.FindComponent<GameManager>();
            // Starting from the present state keeps the first frame of Run from being taken for a
            // change.
            last = Shuttle.state;
        }

        /// <summary>
        /// Steps until the game time is reached, so it can overshoot by part of a frame. The state
        /// is compared after each step because a short-lived state would be missed by looking only
        /// at the end.
        /// </summary>
        public void Run(float seconds, float frame = 1f / 60f)
        {
            var end = World.GameTime + seconds;
            while (World.GameTime < end)
            {
                World.Step(frame);
                var now = Shuttle.state;
                if (now != last)
                {
                    if (last == AssistantPickUp.State.serving && now == AssistantPickUp.State.collecting)
                    {
                        Assert.Empty(Shuttle.GetItemList());
                        ShuttleTrips++;
                    }
                    // Leaving with an empty stack is not counted, which keeps departures without
                    // goods out of the loads.
                    if (last == AssistantPickUp.State.serving && now == AssistantPickUp.State.moving && Shuttle.GetItemList().Count > 0) ShuttleLoads++;
                    last = now;
                }
                // Serving with goods in hand close to the counter must go with being registered
                // there. The 0.5 limit leaves out moments when the shuttle is in this state
                // elsewhere.
                if (now == AssistantPickUp.State.serving && Shuttle.IsSettled && Shuttle.GetItemList().Count > 0
                    && Flat(Shuttle.Node.Position, Shuttle.myTablePosition.Position) < 0.5f && !Counter.DeliveryGuys.Contains(Shuttle))
                    ServedWhileRegistered = false;
            }
        }
    }

    [Fact]
    public void The_example_checks_ok()
    {
        var output = new StringWriter();
        Assert.Equal(0, Boot.CheckScene(ExamplePath, output));
        Assert.Equal("ok", output.ToString().Trim());
    }

    /// <summary>
    /// Each name maps to an edit and the start of the expected fault. A name in braces stands for
    /// that object's index in the level, filled in by the test. A removed reference and one set to
    /// null give different faults, so both are covered.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> change, string fault)> Spoils = new()
    {
        ["a table assistant without its spot"] = (l => Component(l, "Table assistant", "Assistant").Remove("myTablePosition"),
            "objects[{Table assistant}].components.Assistant: Assistant cannot run without \"myTablePosition\""),
        ["a table assistant without its laptop"] = (l => Component(l, "Table assistant", "Assistant")["laptop"] = null,
            "objects[{Table assistant}].components.Assistant.laptop: cannot be null"),
        ["a shuttle without its collector"] = (l => Component(l, "Shuttle assistant", "AssistantPickUp").Remove("collectorPoint"),
            "objects[{Shuttle assistant}].components.AssistantPickUp: AssistantPickUp cannot run without \"collectorPoint\""),
        ["assistants without an agent"] = (l => l["templates"]!["assistant"]!["components"]!.AsObject().Remove("NavAgent"),
            "objects[{Shuttle assistant}].components.AssistantPickUp: AssistantPickUp cannot run without a NavAgent on the same object"),
        ["an assistant without a carry slot"] = (l => Component(l, "Table assistant", "Assistant")["stockSlots"] = new JsonArray(),
            "objects[{Table assistant}].components.Assistant.stockSlots: needs at least one element"),
    };

    /// <summary>
    /// Only the names are passed to the theory, since xUnit can serialise a string but not a
    /// delegate; the test looks up the rest.
    /// </summary>
    public static TheoryData<string> SpoilNames => new(Spoils.Keys);

    [Theory, MemberData(nameof(SpoilNames))]
    public void A_spoilt_copy_is_a_located_fault(string name)
    {
        var (change, fault) = Spoils[name];
        var level = LevelJson.Parse(ExamplePath);
        change(level);
        // The index is looked up, not written down, so objects can be added or reordered in the
        // level. With the table assistant at index 7, the text becomes
        // "objects[7].components.Assistant".
        foreach (var obj in new[] { "Table assistant", "Shuttle assistant" })
            fault = fault.Replace($"{{{obj}}}", IndexOf(level, obj).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var faults = SceneFile.CheckText("assistants.json", level.ToJsonString(), GameComponents.Registry()).Select(f => f.ToString()).ToList();
        // One matching fault is enough, and only its beginning is compared, so further faults or a
        // longer message do not fail the test.
        Assert.Contains(faults, f => f.StartsWith("assistants.json: " + fault, StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_assistant_walks_to_its_table_and_works_it_customers_hand_over_and_pay_onto_the_table_and_nobody_collects()
    {
        var e = new Example();
        // A tenth of a second is long enough to set off but not to arrive, so the table must still
        // be unattended.
        e.Run(0.1f);
        Assert.Equal(Assistant.WalkAnimation, Speed(e.TableHand));
        Assert.False(e.Table.IsOperating());

        while (e.TableHand.continuUpdating) e.Run(0.5f);
        Assert.True(e.World.GameTime < 10);
        Assert.True(Flat(e.TableHand.Node.Position, e.TableHand.myTablePosition.Position) < 0.05f);
        Assert.Equal(0f, Speed(e.TableHand));
        Assert.True(e.Table.IsOperating());
        Assert.Contains(e.TableHand, e.Table.myOperators);
        int shelfBefore = e.Shelf.GetItemList().Count;

        e.Run(40f);
        Assert.True(e.Table.IsOperating());
        Assert.NotEqual("001", e.Table.queueCaller.Text);   // customers were served and paid
        Assert.NotEmpty(e.Table.MoneyStock);                 // the money lies on the table ...
        Assert.Null(e.Table.MoneyCollector);
        Assert.Equal(75, e.Ledger.GetMoney());               // ... for the player to collect: assistants never do
        // Goods the shuttle has carried off no longer show on the shelf, so its loads are added
        // back, each as one however many goods it held.
        Assert.True(e.Shelf.GetItemList().Count + e.ShuttleLoads > shelfBefore);   // the goods went on to the shelf
    }

    [Fact]
    public void The_shuttle_takes_goods_at_the_shelf_delivers_them_at_the_counter_where_receivers_take_and_pay_and_walks_back_empty()
    {
        var e = new Example();
        e.Run(90f);
        Assert.True(e.ShuttleLoads >= 2);
        Assert.True(e.ShuttleTrips >= 2);
        Assert.True(e.ServedWhileRegistered);
        Assert.NotEqual("001", e.Counter.queueCaller.Text);
        Assert.NotEmpty(e.Counter.MoneyStock);
        Assert.Equal(75, e.Ledger.GetMoney());
        // The shuttle must not register at the table assistant's station.
        Assert.DoesNotContain(e.Shuttle, e.Table.myOperators);
    }

    /// <summary>
    /// Plays six windows of ten minutes and demands progress in each, because totals alone could be
    /// reached early and hide a later standstill.
    /// </summary>
    [Fact]
    public void Both_keep_working_for_an_hour_of_game_time()
    {
        var e = new Example();
        int tableServed = 0, counterServed = 0, trips = 0;
        for (int window = 0; window < 6; window++)
        {
            int table = int.Parse(e.Table.queueCaller.Text, System.Globalization.CultureInfo.InvariantCulture);
            int counter = e.Counter.queueCount;
            int shuttle = e.ShuttleTrips;
            // Frames twice as long as the default halve the work: 18,000 steps for each window
            // instead of 36,000.
            e.Run(600f, 1f / 30f);
            int tableNow = int.Parse(e.Table.queueCaller.Text, System.Globalization.CultureInfo.InvariantCulture);
            // The caller's number starts again after 999, so the difference is taken modulo 999:
            // from 990 to 15 gives (15 - 990 + 999) % 999 = 24 customers. The counter's queueCount
            // is subtracted directly.
            tableServed += (tableNow - table + 999) % 999;
            counterServed += e.Counter.queueCount - counter;
            trips += e.ShuttleTrips - shuttle;
            Assert.True(tableNow != table, $"no customer served at the table in minutes {window * 10}-{window * 10 + 10}");
            Assert.True(e.Counter.queueCount > counter + 5, $"few receivers served at the counter in minutes {window * 10}-{window * 10 + 10}");
            Assert.True(e.ShuttleTrips > shuttle + 5, $"few shuttle trips in minutes {window * 10}-{window * 10 + 10}");
        }
        Assert.True(e.TableHand.IsSettled);
        Assert.True(Flat(e.TableHand.Node.Position, e.TableHand.myTablePosition.Position) < 0.05f);
        Assert.True(e.Table.IsOperating());
        Assert.True(e.ServedWhileRegistered);
        // Stricter than the windows together: six windows with the least allowed six trips make
        // 36, while more than 50 are asked for here.
        Assert.True(tableServed > 100 && counterServed > 100 && trips > 50, $"{tableServed} {counterServed} {trips}");
    }
}
