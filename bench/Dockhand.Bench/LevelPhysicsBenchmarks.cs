using BenchmarkDotNet.Attributes;
using Dockhand.Platform;

namespace Dockhand.Bench;

/// <summary>
/// One physics step of the shipped warehouse's colliders copied 1, 10 and 100 times side by side
/// (see <see cref="LevelCopies"/>). Near-linear means the time per step grows about as the number
/// of copies does.
/// </summary>
[MemoryDiagnoser]
public class LevelPhysicsBenchmarks
{
    private World world;

    [Params(1, 10, 100)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = LevelCopies.Build(Copies);
        world.Run(150, World.PhysicsStepSeconds);   // loose bodies settle
        int expected = Copies * LevelCopies.CollidersPerLevel;
        if (world.Physics.ColliderCount != expected)
            throw new InvalidOperationException($"{world.Physics.ColliderCount} colliders, not {expected}");
    }

    [Benchmark]
    public void Step() => world.Step(World.PhysicsStepSeconds);
}
