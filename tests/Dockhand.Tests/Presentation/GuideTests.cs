using System.Numerics;
using Dockhand.Desktop.UI;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Presentation;
using Dockhand.Stations;
using Dockhand.Tests.Game;
using Hall = Dockhand.Tests.Game.WarehouseCustomerTests.Hall;

namespace Dockhand.Tests.Presentation;

/// <summary>The guide's choice among candidates, without a level: situations written as short strings.</summary>
public class GuideChooserTests
{
    /// <summary>
    /// Candidates from a line such as "P30@5 T@2 m@4": a kind letter (P pad, T table, M money,
    /// K truck; lower case for keep-only), a pad's price, and the distance along x from the player.
    /// </summary>
    private static List<GuideCandidate> Situation(string line)
    {
        var list = new List<GuideCandidate>();
        if (line.Length == 0) return list;
        foreach (var word in line.Split(' '))
        {
            var at = word.Split('@');
            char k = at[0][0];
            var kind = char.ToUpperInvariant(k) switch
            {
                'P' => GuideGoalKind.Pad,
                'T' => GuideGoalKind.Table,
                'M' => GuideGoalKind.Money,
                _ => GuideGoalKind.Truck,
            };
            int cost = at[0].Length > 1 ? int.Parse(at[0][1..]) : 0;
            var spot = new SceneObject(word).Node;
            spot.LocalPosition = new Vector3(float.Parse(at[1]), 0, 0);
            // A keep-only candidate is the same goal as its upper-case name (one string object per name: goals are told apart by identity).
            list.Add(new GuideCandidate(kind, string.Intern(char.ToUpperInvariant(k) + word[1..]), spot, cost, keepOnly: char.IsLower(k)));
        }
        return list;
    }

    private static string Chosen(GuideChooser chooser) => chooser.Current.Kind == GuideGoalKind.None ? "" : (string)chooser.Current.Target;

    [Theory]
    [InlineData("", "")]
    [InlineData("K@3 M@9 T@20 P60@30", "P60@30")]            // a pad the balance pays beats everything
    [InlineData("P60@2 P25@30 P40@1", "P25@30")]             // the cheapest pad, however far
    [InlineData("P25@30 P25@4", "P25@4")]                    // of equal price, the nearer
    [InlineData("K@1 M@2 T@25", "T@25")]                     // a waiting customer before money and boxes
    [InlineData("K@1 M@12", "M@12")]
    [InlineData("T@9 T@4 T@7", "T@4")]
    [InlineData("p20@1 K@8", "K@8")]                         // keep-only is never chosen afresh
    [InlineData("m@1", "")]
    public void The_most_useful_candidate_is_chosen_from_a_fresh_start(string situation, string expected)
    {
        var chooser = new GuideChooser();
        chooser.Choose(Vector3.Zero, Situation(situation));
        Assert.Equal(expected, Chosen(chooser));
    }

    /// <summary>First situation chosen (twice, so it is settled), then the second shown for the given number of choices.</summary>
    [Theory]
    [InlineData("T@10", "T@8 T@10", 5, "T@10")]              // only 2 m nearer: not worth a switch
    [InlineData("T@10", "T@5 T@10", 1, "T@10")]              // nearer by enough, but seen once only
    [InlineData("T@10", "T@5 T@10", 2, "T@5")]               // ... and twice in a row
    [InlineData("K@2", "T@20 K@2", 1, "K@2")]                // a better kind must hold for two choices too
    [InlineData("K@2", "T@20 K@2", 2, "T@20")]
    [InlineData("P40@3", "P30@9 P40@3", 2, "P30@9")]         // a cheaper pad appeared
    [InlineData("T@10", "K@1", 1, "K@1")]                    // the goal is gone: the next one at once
    [InlineData("M@5", "m@5 K@1", 5, "M@5")]                 // below the full stack it is kept, not dropped
    [InlineData("M@5", "K@1", 1, "K@1")]
    [InlineData("T@5", "", 1, "")]
    public void The_goal_is_kept_until_something_clearly_better_lasts(string first, string then, int choices, string expected)
    {
        var chooser = new GuideChooser();
        var a = Situation(first);
        chooser.Choose(Vector3.Zero, a);
        chooser.Choose(Vector3.Zero, a);
        var b = Situation(then);
        for (int i = 0; i < choices; i++) chooser.Choose(Vector3.Zero, b);
        Assert.Equal(expected, Chosen(chooser));
    }

    [Fact]
    public void Two_goals_swapping_places_at_every_choice_do_not_make_the_arrow_flicker()
    {
        var chooser = new GuideChooser();
        var tables = Situation("T@4 T@9");
        int changes = 0;
        object last = null;
        for (int i = 0; i < 40; i++)
        {
            // The farther table is now the nearer by 5 m, now the farther again.
            tables[0].Spot.LocalPosition = new Vector3(i % 2 == 0 ? 4 : 9, 0, 0);
            tables[1].Spot.LocalPosition = new Vector3(i % 2 == 0 ? 9 : 4, 0, 0);
            chooser.Choose(Vector3.Zero, tables);
            if (chooser.Current.Target != last) changes++;
            last = chooser.Current.Target;
        }
        Assert.Equal(1, changes);
    }
}

/// <summary>The guide reading the shipped level, played headless with the keys' stick.</summary>
public class GuideLevelTests
{
    private static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>A run of the level with a guide read after every step, on while <see cref="On"/> holds.</summary>
    internal sealed class Guided
    {
        public readonly Hall Hall;
        public readonly Guide Guide;
        public bool On = true;

        public Guided(PreferenceStore store)
        {
            Hall = new Hall(store);
            Guide = new Guide(Hall.World, new GuideHints(Hall.World.Preferences, GuideView.WalkHintKey, GuideView.PadHintKey));
            Hall.EachFrame = () => Guide.Update(On);
        }

        public Vector3 Player => Hall.Player.Node.Position;
    }

    private static void AssertPointsAt(Guided g, Vector3 goal)
    {
        Assert.True(g.Guide.ArrowShown, "no arrow");
        var towards = Vector3.Normalize(new Vector3(goal.X - g.Player.X, 0, goal.Z - g.Player.Z));
        Assert.True(Vector3.Dot(towards, g.Guide.ArrowDirection) > 0.99f, $"the arrow points along {g.Guide.ArrowDirection}, the goal lies along {towards}");
        var ahead = g.Guide.ArrowAt - g.Player;
        ahead.Y = 0;
        Assert.InRange(Vector3.Dot(ahead, towards), 0.5f, Guide.AheadWalking + 0.01f);
        Assert.InRange(MathF.Abs(g.Guide.ArrowAt.Y - g.Player.Y), 0f, 0.01f);
    }

    [Fact]
    public void A_fresh_start_points_at_the_table_pad_and_hides_the_arrow_on_it_and_everything_while_the_guide_is_off()
    {
        var g = new Guided(PreferenceStore.InMemory());
        g.Hall.Wait(1f);
        var table = g.Hall.Get<Upgrade>("padTable");
        Assert.Equal(GuideGoalKind.Pad, g.Guide.Goal.Kind);
        Assert.Same(table, g.Guide.Goal.Target);   // the table's 25 before the table's 20: unlock pads lead
        AssertPointsAt(g, table.Node.Position);
        Assert.Equal(GuideHints.WalkText, g.Guide.HintText);

        g.On = false;
        g.Hall.Step();
        Assert.False(g.Guide.ArrowShown);
        Assert.Null(g.Guide.HintText);
        g.On = true;
        g.Hall.Wait(Guide.ChooseSeconds + 0.05f);
        AssertPointsAt(g, table.Node.Position);

        g.Hall.WalkTo(table.Node.Position);
        g.Hall.Wait(0.5f);
        Assert.Same(table, g.Guide.Goal.Target);
        Assert.False(g.Guide.ArrowShown);
    }

    [Fact]
    public void The_hints_go_once_walked_and_once_a_pad_is_paid_into_and_never_come_back()
    {
        var store = PreferenceStore.InMemory();
        var g = new Guided(store);
        g.Hall.Wait(0.5f);
        Assert.Equal(GuideHints.WalkText, g.Guide.HintText);
        g.Hall.WalkTo(At(-9f, 6.5f));                     // 2.5 m: not yet
        Assert.Equal(GuideHints.WalkText, g.Guide.HintText);
        g.Hall.WalkTo(At(-9f, 3.5f));
        Assert.Equal(GuideHints.PadText, g.Guide.HintText);
        Assert.Equal(1, store.GetInt(GuideView.WalkHintKey));
        Assert.False(store.HasKey(GuideView.PadHintKey));

        var pad = g.Hall.Get<Upgrade>("padTable");
        g.Hall.WalkTo(At(-3f, -4f), pad.Node.Position);
        g.Hall.Until(() => pad.paidThisRun > 0, 5f, "a unit is paid into the table's pad");
        g.Hall.Wait(Guide.ChooseSeconds + 0.05f);
        Assert.Null(g.Guide.HintText);
        Assert.Equal(1, store.GetInt(GuideView.PadHintKey));
        Assert.All(new[] { GuideView.WalkHintKey, GuideView.PadHintKey }, k => Assert.StartsWith(Dockhand.Desktop.GameSettings.KeyPrefix, k));

        // The next start, from what was saved.
        var again = new GuideHints(store, GuideView.WalkHintKey, GuideView.PadHintKey);
        Assert.Equal(GuideHint.None, again.Current);
    }

    [Fact]
    public void A_save_with_a_pad_already_paid_skips_the_pad_hint()
    {
        var store = WarehouseCustomerTests.Save(10, levelsAtMax: false, "padTable");
        store.SetInt(GuideView.WalkHintKey, 1);
        var g = new Guided(store);
        g.Hall.Wait(0.5f);
        Assert.Null(g.Guide.HintText);
    }

    [Fact]
    public void With_the_table_bought_and_no_money_it_points_at_the_table_while_customers_wait_and_not_while_the_character_works_it()
    {
        var g = new Guided(WarehouseCustomerTests.Save(0, levelsAtMax: false, "padTable"));
        var table = g.Hall.Table;
        g.Hall.Until(() => g.Guide.Goal.Kind == GuideGoalKind.Table, 5f, "the table is the goal");
        Assert.Same(table, g.Guide.Goal.Target);
        var workPad = g.Hall.Where("table", "Work pad");
        AssertPointsAt(g, workPad);

        g.Hall.WalkTo(At(-3f, -2f), workPad);
        g.Hall.Wait(1f);
        Assert.Same(table, g.Guide.Goal.Target);
        Assert.False(g.Guide.ArrowShown);
    }

    [Fact]
    public void Money_left_on_the_counter_is_a_goal_once_it_makes_a_layer_and_the_counters_customers_are_not_without_goods()
    {
        // The counter alone: its customers come, but the character has no goods for them.
        var g = new Guided(WarehouseCustomerTests.Save(0, levelsAtMax: false, "padCounter"));
        var counter = g.Hall.Counter;
        g.Hall.Until(() => g.Hall.CounterLine.lineMembers.Count > 0, 10f, "a customer comes to the counter");
        g.Hall.Wait(1f);
        Assert.Equal(GuideGoalKind.None, g.Guide.Goal.Kind);

        void PayOne()
        {
            var money = g.Hall.World.CreateObject("money");
            money.Node.Position = counter.GetMoneySlotLocation();
            counter.Pay(money.Node);
        }
        for (int i = 1; i < counter.moneySlots.Length; i++) PayOne();
        g.Hall.Wait(1f);
        Assert.Equal(GuideGoalKind.None, g.Guide.Goal.Kind);   // less than a layer: not worth the walk
        PayOne();
        g.Hall.Wait(Guide.ChooseSeconds + 0.05f);
        Assert.Equal(GuideGoalKind.Money, g.Guide.Goal.Kind);
        Assert.Same(counter, g.Guide.Goal.Target);
        AssertPointsAt(g, g.Hall.Where("counter", "Work pad"));
    }

    [Fact]
    public void The_trucks_boxes_are_a_goal_while_the_character_has_room_and_the_assistants_tables_are_not()
    {
        // Everything bought: the assistants work the table and the counter, the unpacker takes boxes.
        var g = new Guided(WarehouseCustomerTests.Save(0, levelsAtMax: true, "padTable", "padBelt", "padShelf", "padDock", "padForklift",
            "padUnpacker", "padCounter", "padHelperTable", "padHelperCounter"));
        var truck = g.Hall.Get<TruckDriverIn>("truckIn");
        g.Hall.Until(() => truck.myPad.ActiveSelf && g.Hall.TableLine.lineMembers.Count > 0 && g.Hall.Table.myOperators.Count > 0, 30f,
            "the truck is parked and customers wait at the worked table");
        g.Hall.Wait(1f);
        Assert.Equal(GuideGoalKind.Truck, g.Guide.Goal.Kind);
        AssertPointsAt(g, truck.myPad.Node.Position);

        g.Hall.WalkTo(new Vector3(-8f, 0, 13.5f), truck.myPad.Node.Position);
        g.Hall.Until(() => g.Hall.Player.RemainingSlots() == 0 || truck.GetItemList().Count == 0, 10f, "the character takes the boxes");
        g.Hall.Wait(Guide.ChooseSeconds + 0.05f);
        Assert.NotEqual(GuideGoalKind.Truck, g.Guide.Goal.Kind);
    }

    [Fact]
    public void On_the_forklift_it_points_at_the_parked_trucks_pallet_and_shows_no_walking_hint()
    {
        var g = new Guided(WarehouseCustomerTests.EverythingBought(balance: 0));
        var truck = g.Hall.Get<TruckDriverIn>("truckIn");
        g.Hall.Until(() => truck.myPad.ActiveSelf, 30f, "the inbound truck is parked");
        var forkliftBase = new Vector3(-12, 0, 6.8f);
        g.Hall.Until(() =>
        {
            var d = forkliftBase - g.Player;
            g.Hall.World.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
            return g.Hall.Player.CanDrive();
        }, 15f, "the character drives the forklift");
        g.Hall.World.Input.Update(false, Vector2.Zero, Vector2.Zero);
        g.Hall.Wait(Guide.ChooseSeconds + 0.05f);
        Assert.Equal(GuideGoalKind.Pallet, g.Guide.Goal.Kind);
        Assert.False(g.Guide.Hints.WalkDone);
        Assert.Null(g.Guide.HintText);   // not "walk" on the seat
        Assert.Same(truck, g.Guide.Goal.Target);
        Assert.True(g.Guide.ArrowShown);
        Assert.True(Vector3.Dot(Vector3.Normalize(truck.myPalette.Position - g.Player with { Y = truck.myPalette.Position.Y }), g.Guide.ArrowDirection) > 0.99f);
    }
}

/// <summary>The guide reads the hall every frame and looks it over four times a second, making no garbage.</summary>
[Collection(AllocationMeasurements.Name)]
public class GuideSteadyStateTests
{
    [Fact]
    public void Reading_a_busy_hall_allocates_nothing()
    {
        var hall = new Hall(WarehouseCustomerTests.EverythingBought(balance: 1000));
        var guide = new Guide(hall.World, new GuideHints(hall.World.Preferences, GuideView.WalkHintKey, GuideView.PadHintKey));
        long allocated = 0;
        bool measuring = false;
        int shown = 0;
        hall.EachFrame = () =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            guide.Update(true);
            if (measuring)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (guide.ArrowShown) shown++;
            }
        };
        hall.Wait(20f);   // the lines fill, the lists reach their size
        measuring = true;
        hall.Wait(20f);
        Assert.True(shown > 0, "the guide showed nothing to measure");
        Assert.Equal(0, allocated);
    }
}
