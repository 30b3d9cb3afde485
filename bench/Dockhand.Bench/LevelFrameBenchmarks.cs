using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.Storage;

namespace Dockhand.Bench;

/// <summary>
/// The shipped warehouse's logic, one second of play (60 frames of 1/60 s) per operation: with
/// every outbound station bought, the inbound truck parked with its pallet, the outbound truck at
/// the loading door and the player standing on the work table's pad, so the table's sending
/// routine, the belts, both trucks, the pads and the camera all run. Nothing is drawn.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private World world;

    [GlobalSetup]
    public void Setup()
    {
        var store = PreferenceStore.InMemory();
        foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock" }) store.SetInt(pad, -1);
        store.SetInt("activatedsystems", 400);
        world = new World(1) { Preferences = store };
        var level = Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
        if (!Boot.Start(world, level, Console.Error)) throw new InvalidOperationException("the level did not load");
        var player = world.FindById("player");
        player.Node.Position = world.FindById("table").Node.Position + new Vector3(0, 0, 1.4f);
        world.RunFor(20f);   // trucks parked, routines and pools warm
    }

    [Benchmark(Description = "warehouse, one second of play (60 frames)")]
    public void OneSecond() => world.Run(60, 1f / 60f);
}
