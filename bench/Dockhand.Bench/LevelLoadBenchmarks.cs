using BenchmarkDotNet.Attributes;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.Storage;

namespace Dockhand.Bench;

/// <summary>
/// Loading the shipped warehouse as the game does: the file read and checked (every component's
/// settings and what it cannot run without), and the level built into a fresh world with an
/// empty save, through its creation steps. Also the reading and checking alone.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private static readonly string Level = Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
    private ComponentRegistry registry;

    [GlobalSetup]
    public void Setup() => registry = GameComponents.Registry();

    [Benchmark(Description = "warehouse.json read and checked")]
    public SceneModel ReadAndCheck() => SceneFile.Parse(Level, registry);

    [Benchmark(Description = "warehouse.json read, checked and built into a world")]
    public World Load()
    {
        var world = new World(1) { Preferences = PreferenceStore.InMemory() };
        if (!Boot.Start(world, Level, Console.Error)) throw new InvalidOperationException("the level did not load");
        return world;
    }
}
