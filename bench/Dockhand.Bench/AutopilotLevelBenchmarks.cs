using BenchmarkDotNet.Attributes;
using Dockhand.App;
using Dockhand.Customers;
using Dockhand.Platform;
using Dockhand.Platform.Storage;
using Dockhand.Sim;
using Dockhand.Stations;

namespace Dockhand.Bench;

/// <summary>
/// The shipped warehouse with every pad bought and at its top level, played by the
/// <see cref="Autopilot"/> (the headless simulator's player, through the game's own input), one
/// second (60 frames of 1/60 s) per operation, after five minutes of play. Only the autopilot's
/// input and the world's step are measured, not the simulator's books and rule checks.
/// </summary>
[MemoryDiagnoser]
public class AutopilotLevelBenchmarks
{
    private const float Frame = 1f / 60f;
    private World world;
    private Autopilot pilot;

    [GlobalSetup]
    public void Setup()
    {
        var store = PreferenceStore.InMemory();
        foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker", "padCounter" }) store.SetInt(pad, -1);
        foreach (var (pad, top) in new[] { ("padStack", 3), ("padTableLevel", 2), ("padShelfLevel", 1) })
        {
            store.SetInt(pad + "level", top);
            store.SetInt(pad, 1);
        }
        store.SetInt("activatedsystems", 400);
        world = new World(1) { Preferences = store };
        var level = Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
        if (!Boot.Start(world, level, Console.Error)) throw new InvalidOperationException("the level did not load");
        pilot = new Autopilot(world);
        var table = world.FindById("table").GetComponent<Table>();
        var counter = world.FindById("counter").GetComponent<TableDelivery>();
        for (int i = 0; i < 2 * 60 * 60; i++) OneFrame();   // lines full, pools and lists warm
        int tablePaid = table.queueCount, counterPaid = counter.queueCount;
        for (int i = 0; i < 3 * 60 * 60; i++) OneFrame();
        if (table.queueCount - tablePaid < 5 || counter.queueCount - counterPaid < 5)
            throw new InvalidOperationException($"not busy: {table.queueCount - tablePaid} paid at the table, {counter.queueCount - counterPaid} at the counter in 3 minutes");
        Console.WriteLine($"// busy: {table.queueCount - tablePaid} paid at the table, {counter.queueCount - counterPaid} at the counter in 3 minutes");
    }

    private void OneFrame()
    {
        pilot.BeforeStep();
        world.Step(Frame);
    }

    [Benchmark(Description = "warehouse played by the autopilot, one second of busy play (60 frames)")]
    public void OneSecond()
    {
        for (int i = 0; i < 60; i++) OneFrame();
    }
}
