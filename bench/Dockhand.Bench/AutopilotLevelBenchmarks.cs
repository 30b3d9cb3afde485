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
/// second (60 frames of 1/60 s) per operation, after four game hours of play. Only the autopilot's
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
        world = BusyWarehouse.Build();
        pilot = new Autopilot(world);
        BusyWarehouse.WarmUp(world, OneFrame, minPaid: 5);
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
