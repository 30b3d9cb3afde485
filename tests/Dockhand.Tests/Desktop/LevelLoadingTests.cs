/*
 * Runs LevelLoading without a window, once from a scene file and once through the loading level,
 * and then with two scene files that must fail the check. The tests share one order of calls:
 * start, WaitChecked on the calling thread, then WaitBuilt when the check passed or WaitDone when
 * it failed. Only after that do they search or step the world, since until then the worker may
 * still be busy with it.
 */
using Dockhand.Desktop;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Desktop;

/// <summary>The level loaded on a worker while the window opens: checked first, then built, then played on the main thread.</summary>
public class LevelLoadingTests
{
    /// <summary>
    /// Resolved against the test binaries' folder, so the working directory of the test run does
    /// not matter.
    /// </summary>
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    [Fact]
    public void The_level_is_built_on_the_worker_after_what_it_needs_and_plays_on_the_caller()
    {
        var world = new World(5);
        var store = PreferenceStore.InMemory();
        var loading = LevelLoading.Start(world, ShippedLevel, () => world.Preferences = store);
        var errors = new StringWriter();
        // Arguments are evaluated left to right, so the message already holds the faults that
        // WaitChecked wrote.
        Assert.True(loading.WaitChecked(errors), errors.ToString());
        // Asserted before WaitBuilt: the callback must have run by the time the check has passed.
        Assert.Same(store, world.Preferences);
        loading.WaitBuilt();

        Assert.Equal("", errors.ToString());
        var truck = world.FindComponent<TruckDriverIn>();
        Assert.NotNull(truck);
        world.RunFor(8f);
        Assert.Equal(8, truck.GetItemList().Count);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_games_own_start_builds_the_loading_level_on_the_worker_and_the_warehouse_follows_across_frames()
    {
        var world = new World(5);
        var store = PreferenceStore.InMemory();
        var loading = LevelLoading.StartWithLoadingScreen(world, () => world.Preferences = store);
        Assert.True(loading.WaitChecked(new StringWriter()));
        loading.WaitBuilt();

        Assert.NotNull(world.FindComponent<Dockhand.App.LoadScene>());
        Assert.Null(world.FindComponent<TruckDriverIn>());
        // At most 600 steps, 10 s of game time, so a warehouse that never arrives fails the next
        // assert instead of hanging.
        for (int i = 0; i < 600 && world.FindComponent<TruckDriverIn>() == null; i++) world.Step(1f / 60f);
        Assert.NotNull(world.FindComponent<TruckDriverIn>());
        Assert.Null(world.FindComponent<Dockhand.App.LoadScene>());
        Assert.Same(store, world.Preferences);
    }

    [Fact]
    public void A_faulty_level_is_reported_at_the_check_and_nothing_is_built()
    {
        var dir = Directory.CreateTempSubdirectory("dockhand-level");
        try
        {
            var copy = Path.Combine(dir.FullName, "warehouse.json");
            // The JSON stays well formed; only the reference now names an id that no object has.
            File.WriteAllText(copy, File.ReadAllText(ShippedLevel).Replace("\"@truckParking\"", "\"@truckNowhere\""));
            var world = new World(5);
            var loading = LevelLoading.Start(world, copy);
            var errors = new StringWriter();

            Assert.False(loading.WaitChecked(errors));
            // With the worker finished, the empty world is its final state and the folder can be
            // deleted.
            loading.WaitDone();
            Assert.Contains("parkingSpot: no object with id \"truckNowhere\"", errors.ToString());
            Assert.Empty(world.Roots);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_level_with_many_faults_prints_the_first_fifty_and_how_many_more()
    {
        var dir = Directory.CreateTempSubdirectory("dockhand-level");
        try
        {
            var file = Path.Combine(dir.FullName, "level.json");
            // One unknown component per object gives 80 faults: 50 printed, then one line for the
            // other 30, so 51 lines.
            var objects = string.Join(",", Enumerable.Range(0, 80).Select(i => $"{{\"name\":\"o{i}\",\"components\":{{\"Nope\":{{}}}}}}"));
            File.WriteAllText(file, $"{{\"objects\":[{objects}]}}");
            var loading = LevelLoading.Start(new World(5), file);
            var errors = new StringWriter();

            Assert.False(loading.WaitChecked(errors));
            loading.WaitDone();
            var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(51, lines.Length);
            Assert.Equal("... and 30 more faults", lines[^1]);
        }
        finally { dir.Delete(true); }
    }
}
