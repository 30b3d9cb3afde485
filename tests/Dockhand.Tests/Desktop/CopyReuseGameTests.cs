using Dockhand.App;
using Dockhand.Desktop.Replay;
using Dockhand.Platform;
using Dockhand.Platform.Storage;
using Dockhand.Sim;
using Dockhand.Stations;

namespace Dockhand.Tests.Desktop;

/// <summary>The reuse of destroyed copies in the full warehouse: the same game, and no garbage.</summary>
public class CopyReuseGameTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    private static (string summary, string hash, long newCopies) Play(int seed, bool reuse, double minutes)
    {
        var sim = Simulation.Start(ShippedLevel, seed, new StringWriter());
        Assert.NotNull(sim);
        sim.World.ReusesCopies = reuse;
        Assert.True(sim.Run(minutes), sim.Violation?.ToString());
        var summary = new StringWriter();
        sim.WriteSummary(summary);
        return (summary.ToString(), StateHash.Of(sim.World), sim.World.NewCopies);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_autopilots_game_is_the_same_to_the_bit_with_and_without_reuse(int seed)
    {
        var without = Play(seed, reuse: false, minutes: 12);
        var with = Play(seed, reuse: true, minutes: 12);
        Assert.Equal(without.summary, with.summary);
        Assert.Equal(without.hash, with.hash);
        // And the copies really were reused: far fewer objects made new.
        Assert.True(with.newCopies * 3 < without.newCopies, $"{with.newCopies} made new with reuse, {without.newCopies} without");
    }
}

/// <summary>A busy warehouse, once warm, makes no garbage frame after frame: its copies, routines and the autopilot.</summary>
[Collection(AllocationMeasurements.Name)]
public class BusyWarehouseAllocationTests
{
    private sealed class Game
    {
        public readonly World World;
        private readonly Autopilot pilot;

        public Game(bool reuse)
        {
            World = new World(1) { Preferences = Tests.Game.WarehouseCustomerTests.EverythingBought() };
            Assert.True(Boot.Start(World, Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json"), new StringWriter()));
            World.ReusesCopies = reuse;
            pilot = new Autopilot(World);
        }

        /// <summary>One frame; the bytes it allocated.</summary>
        public long Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pilot.BeforeStep();
            World.Step(1f / 60f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void A_busy_warehouse_minute_played_by_the_autopilot_allocates_nothing_once_warm_but_for_objects_beyond_the_most_ever_kept()
    {
        // The same game twice, frame by frame: with reuse, and without it for what the game itself allocates.
        var game = new Game(reuse: true);
        var plain = new Game(reuse: false);
        for (int i = 0; i < 8 * 60 * 60; i++) { game.Frame(); plain.Frame(); }   // lines full, lists and kept copies warm
        var world = game.World;
        var table = world.FindById("table").GetComponent<Table>();
        var counter = world.FindById("counter").GetComponent<Customers.TableDelivery>();
        int tablePaid = table.queueCount, counterPaid = counter.queueCount;
        long newBefore = world.NewCopies, plainNewBefore = plain.World.NewCopies, stray = 0, copyBytesWithout = 0;
        int quiet = 0, reusing = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            long made = world.NewCopies, kept = world.KeptCopies, originals = world.KeptOriginals, routinesMade = world.Routines.Made;
            long plainMade = plain.World.NewCopies;
            long allocated = game.Frame(), without = plain.Frame();
            if (plain.World.NewCopies != plainMade) copyBytesWithout += without;
            // A copy object made new because more of its kind are in play than ever were kept is
            // an allocation of its own (an event, not a frame); so is the room for the first kept
            // copy of a template part.
            if (world.NewCopies != made || world.KeptOriginals != originals || world.Routines.Made != routinesMade) continue;
            quiet++;
            if (world.KeptCopies < kept || (world.KeptCopies == kept && plain.World.NewCopies != plainMade)) reusing++;
            stray += allocated;
        }
        Assert.Equal(0, stray);
        Assert.True(quiet > 3000, $"{quiet} frames without an event");
        Assert.True(reusing >= 30, $"{reusing} frames handed out kept copies");
        Assert.True(copyBytesWithout > 30_000, $"{copyBytesWithout} B in the frames that copy, without reuse");
        Assert.True(table.queueCount - tablePaid >= 3 && counter.queueCount - counterPaid >= 3,
            $"{table.queueCount - tablePaid} paid at the table, {counter.queueCount - counterPaid} at the counter");
        Assert.True((world.NewCopies - newBefore) * 10 < plain.World.NewCopies - plainNewBefore,
            $"{world.NewCopies - newBefore} objects made new in a minute with reuse, {plain.World.NewCopies - plainNewBefore} without");
    }
}
