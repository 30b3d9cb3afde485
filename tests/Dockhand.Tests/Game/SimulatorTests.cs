using System.Numerics;
using System.Text.Json;
using Dockhand.Core;
using Dockhand.Desktop;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Sim;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// The headless simulator on the shipped level: the autopilot buys the first pads within a few
/// game minutes with every rule kept, a rule broken on purpose is named with its frame and
/// object, and the command's exit codes and report.
/// </summary>
public class SimulatorTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    private static Simulation Start(int seed = 1, PreferenceStore save = null)
    {
        var errors = new StringWriter();
        var sim = Simulation.Start(ShippedLevel, seed, errors, save);
        Assert.True(sim != null, errors.ToString());
        return sim;
    }

    [Fact]
    public void Five_game_minutes_of_autopilot_buy_the_first_pads_in_order_and_keep_every_rule()
    {
        var sim = Start();
        bool ok = sim.Run(5);
        Assert.True(ok, sim.Violation?.ToString());
        var bought = sim.Unlocks.Select(u => u.Pad).Where(p => !p.Contains(" level ", StringComparison.Ordinal)).ToList();
        Assert.True(bought.Count >= 2, string.Join(", ", bought));
        Assert.Equal(new[] { "padTable", "padBelt" }, bought.Take(2));
        Assert.True(sim.Unlocks[0].Minute < 1, $"the table bought at minute {sim.Unlocks[0].Minute:F2}");
        Assert.Equal(GameManager.StartingMoney + sim.Invariants.MoneyCollected - sim.Invariants.MoneySpent, GameManager.instance.GetMoney());
        Assert.True(sim.Invariants.MoneyCollected > 50, $"{sim.Invariants.MoneyCollected} collected");
        Assert.True(sim.Served.Values.Sum() > 20, $"{sim.Served.Values.Sum()} customers served");
    }

    /// <summary>
    /// A save with the hall bought up to the inbound corner and the counter: with the forklift the
    /// autopilot fetches the truck's pallets by forklift, set-downs counted at the dock pallet by
    /// pallet, every pallet that reached it unpacked, and the driver off at the base between trips;
    /// without the forklift the boxes go to the unpacker by hand. A forklift left turned in its base
    /// (facing the hall, or sideways) turns round on the way to the truck.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0f)]
    [InlineData(4, true, 0f)]
    [InlineData(2, true, 180f)]
    [InlineData(3, true, -90f)]
    [InlineData(1, false, 0f)]
    public void With_the_inbound_corner_bought_the_truck_is_unloaded_by_forklift_if_there_is_one_and_every_rule_kept(int seed, bool forklift, float turned)
    {
        var save = PreferenceStore.InMemory();
        foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker", "padCounter" })
            if (forklift || pad != "padForklift") save.SetInt(pad, -1);
        save.SetInt(ACTIVATEDSYSTEMS, 0);
        var sim = Start(seed, save);
        var dock = sim.World.FindById("dock").GetComponent<OffloadDock>();
        var lift = sim.World.FindById("forklift").Node;
        lift.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * MathF.PI / 180f);
        // Pallets by arrival at the dock (a pallet's object may come back as a later pallet: a reused copy).
        var pallets = new List<SceneObject>();
        var displaced = new List<SceneObject>();   // replaced at the dock before they went
        SceneObject atDock = null;
        int boardings = 0;
        bool seated = false;
        double end = sim.World.GameTime + 4 * 60;
        while (sim.World.GameTime < end)
        {
            Assert.True(sim.Step(), $"{sim.Violation}; forklift {sim.Pilot.Driver.Current}");
            var last = dock.receievedPalette;
            if (last != null && last != atDock)
            {
                if (atDock != null) displaced.Add(atDock);
                displaced.Remove(last);                 // back as a new pallet: its earlier one has gone
                pallets.Add(last);
            }
            atDock = last;
            bool now = sim.Pilot.Player.CanDrive();
            if (now && !seated) boardings++;
            seated = now;
        }
        var tally = ItemTally.Of(sim.World);
        double byHand = sim.Pilot.SecondsBy[(int)Autopilot.Leg.TakeFromTruck];
        if (!forklift)
        {
            Assert.Empty(pallets);
            Assert.Equal(0, boardings);
            Assert.True(byHand > 0 && tally.Ended(ItemTypes.incomingBox, ItemEnd.Unpacked) >= 8, $"{byHand:F0} s at the truck, {tally.Ended(ItemTypes.incomingBox, ItemEnd.Unpacked)} boxes unpacked");
            return;
        }
        Assert.True(pallets.Count >= 2, $"{pallets.Count} pallets set down, {sim.Pilot.Driver.PickUps} lifted, {sim.Pilot.Driver.GivenUp} given up");
        Assert.Equal(pallets.Count, sim.Pilot.Driver.SetDowns);
        Assert.Equal(0, sim.Pilot.Driver.GivenUp);
        Assert.True(boardings >= pallets.Count, $"{boardings} boardings for {pallets.Count} pallets");
        // Each pallet but perhaps the last has been unpacked, box by box, and is gone.
        Assert.All(displaced, p => Assert.False(p.Exists));
        Assert.True(tally.Ended(ItemTypes.incomingBox, ItemEnd.Unpacked) >= 8 * (pallets.Count - 1), $"{tally.Ended(ItemTypes.incomingBox, ItemEnd.Unpacked)} boxes unpacked");
        Assert.Equal(0, byHand);
    }

    /// <summary>
    /// A forklift that will not seat anybody (its seat is missing): after a few walks into the base
    /// the autopilot leaves it alone and carries the truck's boxes by hand, and stalls nowhere.
    /// </summary>
    [Fact]
    public void A_forklift_that_cannot_be_boarded_is_left_alone_and_the_boxes_go_by_hand()
    {
        var sim = Start(1, WarehouseCustomerTests.Save(0, levelsAtMax: false, WarehouseCustomerTests.EveryUnlockPad));
        sim.Pilot.Player.forkliftSeat = null;
        Assert.True(sim.Run(4), sim.Violation?.ToString());
        Assert.True(sim.Pilot.SecondsBy[(int)Autopilot.Leg.BoardForklift] > 0);
        Assert.Equal(0, sim.Pilot.Driver.PickUps);
        Assert.True(sim.Pilot.SecondsBy[(int)Autopilot.Leg.TakeFromTruck] > 0);
        Assert.True(ItemTally.Of(sim.World).Ended(ItemTypes.incomingBox, ItemEnd.Unpacked) >= 8);
    }

    /// <summary>
    /// A whole hour from an empty save: every pad is bought, no rule breaks, and once the forklift
    /// and the unpacker stand in the hall the truck's load comes by forklift only.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_hour_of_autopilot_buys_every_pad_and_fetches_the_pallets_by_forklift(int seed)
    {
        var sim = Start(seed);
        double handAtUnpacker = -1;
        bool ok = sim.Run(60, s =>
        {
            if (handAtUnpacker < 0 && s.Unlocks.Any(u => u.Pad == "padUnpacker")) handAtUnpacker = s.Pilot.SecondsBy[(int)Autopilot.Leg.TakeFromTruck];
        }, reportEvery: 60);
        Assert.True(ok, sim.Violation?.ToString());
        var pads = new List<Upgrade>();
        sim.World.FindComponents(pads);
        Assert.All(pads, p => Assert.False(Autopilot.Offered(p) || !p.isActive && p is not UpgradeStation, $"{p.myName} not bought ({p.remainingCost} to pay)"));
        Assert.True(sim.Pilot.Driver.SetDowns >= 20, $"{sim.Pilot.Driver.SetDowns} pallets set down");
        Assert.Equal(0, sim.Pilot.Driver.GivenUp);
        Assert.True(handAtUnpacker >= 0);
        Assert.Equal(handAtUnpacker, sim.Pilot.SecondsBy[(int)Autopilot.Leg.TakeFromTruck]);
    }

    public static TheoryData<string, string> Sabotage => new()
    {
        { "money", "a unit out of thin air" },
        { "position", "the player thrown out of the hall" },
        { "position", "a NaN position" },
        { "items", "a good destroyed outside any sink" },
    };

    [Theory]
    [MemberData(nameof(Sabotage))]
    public void A_rule_broken_on_purpose_is_named_with_its_frame_and_object(string rule, string how)
    {
        var sim = Start();
        Assert.True(sim.Run(0.5), sim.Violation?.ToString());
        var player = sim.Pilot.Player;
        switch (how)
        {
            case "a unit out of thin air": GameManager.instance.AddMoney(); break;
            case "the player thrown out of the hall": player.Node.Position = new Vector3(500f, 0f, 0f); break;
            case "a NaN position": player.Node.Position = new Vector3(float.NaN, 0f, 0f); break;
            default:
                var goods = new List<Item>();
                sim.World.FindComponents(goods);
                goods.First(g => g.GetItemType() == Constants.ItemTypes.unpacked).SceneObject.Destroy();
                break;
        }
        long frame = sim.Frames;
        Assert.False(sim.Step());
        Assert.Equal(rule, sim.Violation.Invariant);
        Assert.Equal(frame + 1, sim.Violation.Frame);
        Assert.StartsWith($"{rule} broken in frame {frame + 1}", sim.Violation.ToString(), StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(sim.Violation.Subject));
    }

    [Fact]
    public void The_command_exits_0_with_a_report_and_2_for_a_level_that_cannot_start()
    {
        var dir = Directory.CreateTempSubdirectory("dockhand-sim-");
        try
        {
            var o = Options.Parse(new[] { "simulate", "--minutes", "0.5", "--report", dir.FullName }, out _);
            var output = new StringWriter();
            Assert.Equal(0, SimulateCommand.Run(o, output, new StringWriter(), progressLine: false));
            Assert.Contains("padTable", output.ToString(), StringComparison.Ordinal);
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "summary.json")));
            Assert.Equal("padTable", json.RootElement.GetProperty("unlocks")[0].GetProperty("pad").GetString());
            Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("violation").ValueKind);
            Assert.True(new FileInfo(Path.Combine(dir.FullName, "balance.png")).Length > 1000);
            Assert.True(new FileInfo(Path.Combine(dir.FullName, "stations.png")).Length > 1000);

            var broken = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(broken, "{ \"objects\": [ { \"components\": { \"NoSuchThing\": {} } } ] }");
            o = Options.Parse(new[] { "simulate", "--scene", broken }, out _);
            var errors = new StringWriter();
            Assert.Equal(2, SimulateCommand.Run(o, new StringWriter(), errors, progressLine: false));
            Assert.NotEmpty(errors.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
