using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dockhand.Platform;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;

namespace Dockhand.Bench;

/// <summary>
/// Path queries across a warehouse floor of 40 × 30 m (cells of 0.25 m: 160 × 120) with 48 racks
/// in rows, and the patch of the grid when one rack's collider is switched off or on.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const float Radius = 0.4f;
    private World world;
    private BoxCollider rack;
    private readonly List<Vector3> corners = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new World(1);
        var floor = world.CreateObject("floor");
        floor.Node.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(40, 1, 30) });
        floor.AddComponent(new NavSurface());
        // Six rows of eight racks with aisles between them, every other row shifted.
        for (int row = 0; row < 6; row++)
            for (int i = 0; i < 8; i++)
            {
                var o = world.CreateObject($"rack {row}.{i}");
                float shift = row % 2 == 0 ? 0 : 2f;
                o.Node.Position = new Vector3(-16 + 4.2f * i + shift, 1, -11 + 4.2f * row);
                var box = new BoxCollider { size = new Vector3(3f, 2f, 1.2f) };
                o.AddComponent(box);
                rack ??= box;
            }
        // A wall across most of the floor forces the long way round.
        var wall = world.CreateObject("wall");
        wall.Node.Position = new Vector3(-4, 1, 14 - 4.2f * 3 + 2.1f);
        wall.AddComponent(new BoxCollider { size = new Vector3(32, 2, 0.3f) });
        world.Navigation.FindPath(Vector3.Zero, Vector3.One, Radius, corners);   // builds the grid
    }

    /// <summary>From one corner of the floor to the opposite one, round the racks and the wall.</summary>
    [Benchmark]
    public int PathAcross()
    {
        world.Navigation.FindPath(new Vector3(-19, 0, -14), new Vector3(19, 0, 14), Radius, corners);
        return corners.Count;
    }

    /// <summary>A few metres along an aisle, the everyday customer leg.</summary>
    [Benchmark]
    public int PathShort()
    {
        world.Navigation.FindPath(new Vector3(-10, 0, -9), new Vector3(-2, 0, -4.8f), Radius, corners);
        return corners.Count;
    }

    /// <summary>One rack's collider switched off or on, and the grid patched under it.</summary>
    [Benchmark]
    public int Patch()
    {
        rack.Enabled = !rack.Enabled;
        world.Navigation.Refresh();
        return world.Navigation.Version;
    }
}
