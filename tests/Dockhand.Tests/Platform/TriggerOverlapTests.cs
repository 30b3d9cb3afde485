using System.Numerics;
using Dockhand.Platform.Physics;

namespace Dockhand.Tests.Platform;

/// <summary>
/// Trigger pairs are decided by ShapeContacts.DeeperThan, which stops early; it must give what the
/// full penetration test and the tolerance give, bit for bit, most of all where the answer is
/// close: stacked boxes that touch, capsules standing on a floor, depths about the tolerance.
/// </summary>
public class TriggerOverlapTests
{
    private const float Tolerance = PhysicsWorld.TriggerTolerance;

    private static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation) => new()
    {
        Type = ShapeType.Box,
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = half,
    };

    private static WorldShape Box(Vector3 center, Vector3 half) => Box(center, half, Quaternion.Identity);

    private static bool Full(in WorldShape a, in WorldShape b) => ShapeContacts.Penetration(a, b, out _, out float depth) && depth > Tolerance;

    private static void Same(in WorldShape a, in WorldShape b)
    {
        Assert.Equal(Full(a, b), ShapeContacts.DeeperThan(a, b, Tolerance));
        Assert.Equal(Full(b, a), ShapeContacts.DeeperThan(b, a, Tolerance));
    }

    [Theory]
    [InlineData("stacked, touching", 0f, false)]
    [InlineData("stacked, in by half the tolerance", 0.5e-4f, false)]
    [InlineData("stacked, in by twice the tolerance", 2e-4f, true)]
    [InlineData("stacked, a gap", -0.01f, false)]
    [InlineData("stacked, deep", 0.2f, true)]
    public void Boxes_on_boxes(string name, float sink, bool expected)
    {
        _ = name;
        var low = Box(new Vector3(3.1f, 0.25f, -7.3f), new Vector3(0.25f));
        var high = Box(new Vector3(3.1f, 0.75f - sink, -7.3f), new Vector3(0.25f));
        Same(low, high);
        Assert.Equal(expected, ShapeContacts.DeeperThan(low, high, Tolerance));
    }

    [Theory]
    [InlineData("standing on the floor", 0f, false)]
    [InlineData("in by half the tolerance", 0.5e-4f, false)]
    [InlineData("in by twice the tolerance", 2e-4f, true)]
    [InlineData("a centimetre above", -0.01f, false)]
    [InlineData("sunk deep", 0.2f, true)]
    public void Capsules_on_a_floor(string name, float sink, bool expected)
    {
        _ = name;
        const float r = 0.35f;
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(30f, 0.5f, 20f));
        var foot = new Vector3(-4.2f, r - sink, 11.7f);
        var capsule = WorldShape.Capsule(foot, foot + new Vector3(0, 1.1f, 0), r);
        Same(floor, capsule);
        Assert.Equal(expected, ShapeContacts.DeeperThan(floor, capsule, Tolerance));
    }

    [Fact]
    public void Shapes_near_each_other_in_any_placement()
    {
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Quaternion Turn() => random.Next(3) == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        WorldShape Shape(Vector3 at)
        {
            if (random.Next(2) == 0) return Box(at, new Vector3(R(0.05f, 1f), R(0.05f, 1f), R(0.05f, 1f)), Turn());
            var along = Vector3.Transform(new Vector3(0, R(0f, 1.2f), 0), Turn());
            return WorldShape.Capsule(at - along * 0.5f, at + along * 0.5f, R(0.05f, 0.6f));
        }
        for (int i = 0; i < 20000; i++)
        {
            var at = new Vector3(R(-40, 40), R(0, 3), R(-40, 40));
            var a = Shape(at);
            var b = Shape(at + new Vector3(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(-1.5f, 1.5f)));
            Same(a, b);
        }
    }
}
