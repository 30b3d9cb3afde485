using BenchmarkDotNet.Attributes;
using Dockhand.Platform;

namespace Dockhand.Bench;

/// <summary>
/// One frame of one physics step in a warehouse of 100, 1,000 and 10,000 colliders. Near-linear
/// means the time per step grows about as the number of colliders does.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private World world;

    [Params(WarehouseFlavour.StaticGrid, WarehouseFlavour.Dynamic, WarehouseFlavour.Triggers, WarehouseFlavour.FastWalkers)]
    public WarehouseFlavour Flavour { get; set; }

    [Params(100, 1_000, 10_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = Warehouse.Build(Flavour, Colliders);
        world.Run(150, World.PhysicsStepSeconds);   // loose boxes settle, walkers spread out
        if (world.Physics.ColliderCount != Colliders)
            throw new InvalidOperationException($"{Flavour}: {world.Physics.ColliderCount} colliders, not {Colliders}");
    }

    [Benchmark]
    public void Step() => world.Step(World.PhysicsStepSeconds);
}
