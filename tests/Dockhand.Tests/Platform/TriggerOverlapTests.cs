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

    /// <summary>A box as the world places it, bounds and all: the shortcuts start from the bounds.</summary>
    private static WorldShape Placed(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var s = Box(center, half, rotation);
        var e = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    /// <summary>
    /// Shapes laid where each of DeeperThan's shortcuts decides, and where it only just does not:
    /// boxes deep in each other or about touching face to face (in by a few tolerances, or by about
    /// the shortcut's own margin), capsules whose segment ends in a box or passes near a face, an
    /// edge or a corner at the radius give or take a few tolerances. Every answer must be the full
    /// test's.
    /// </summary>
    [Theory]
    [InlineData("boxes deep in each other", 11)]
    [InlineData("boxes about touching", 12)]
    [InlineData("capsules in and about boxes", 13)]
    public void Shortcuts_answer_as_the_full_test(string family, int seed)
    {
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Vector3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));
        T Pick<T>(params T[] items) => items[random.Next(items.Length)];
        Quaternion Turn() => random.Next(4) switch
        {
            0 => Quaternion.Identity,
            1 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(-MathF.PI, MathF.PI)),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Pick(0f, MathF.PI / 2, MathF.PI) + R(-1e-3f, 1e-3f)),
            _ => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))),
        };
        Vector3 Half() => random.Next(8) == 0 ? new Vector3(R(5f, 30f), R(0.2f, 1f), R(5f, 30f)) : V(0.05f, 2f);
        float[] nearTolerance = [-1f, 0f, 0.25f, 0.5f, 0.75f, 0.99f, 1f, 1.01f, 1.5f, 2f, 4f];
        for (int i = 0; i < 20000; i++)
        {
            var at = new Vector3(R(-60, 60), R(-2, 5), R(-60, 60));
            var turn = Turn();
            var half = Half();
            var box = Placed(at, half, turn);
            switch (family)
            {
                case "boxes deep in each other":
                    {
                        var inside = Vector3.Transform(V(-1f, 1f) * half, turn);
                        Same(box, Placed(at + inside, Half(), random.Next(2) == 0 ? turn : Turn()));
                        break;
                    }
                case "boxes about touching":
                    {
                        // Face to face along one of the box's axes, the other one turned as it or by a hair.
                        int k = random.Next(3);
                        float side = random.Next(2) == 0 ? 1f : -1f;
                        var other = V(0.05f, 1.5f);
                        var sizes = half + other;
                        float margin = 1e-3f * (1f + sizes.X + sizes.Y + sizes.Z);
                        float sink = random.Next(2) == 0 ? Tolerance * Pick(nearTolerance) : Tolerance + margin * R(0.5f, 2f);
                        var local = V(-1f, 1f) * half * 0.5f;
                        float reach = (k == 0 ? half.X + other.X : k == 1 ? half.Y + other.Y : half.Z + other.Z) - sink;
                        if (k == 0) local.X = side * reach;
                        else if (k == 1) local.Y = side * reach;
                        else local.Z = side * reach;
                        var otherTurn = random.Next(3) == 0 ? turn * Quaternion.CreateFromAxisAngle(Vector3.Normalize(V(-1, 1)), R(-2e-3f, 2e-3f)) : turn;
                        Same(box, Placed(at + Vector3.Transform(local, turn), other, otherTurn));
                        break;
                    }
                default:
                    {
                        // A point of the box's surface (on a face, an edge or a corner), a way out
                        // of it there, and a segment across that way at about the radius from it.
                        float r = R(0.05f, 0.6f);
                        var outside = V(-1f, 1f) * half * R(0.2f, 2.5f);
                        for (int axis = 0; axis < 3; axis++)
                        {
                            if (random.Next(3) != 0) continue;
                            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                            float v = (random.Next(2) == 0 ? 1f : -1f) * h * R(1.01f, 1.5f);
                            if (axis == 0) outside.X = v;
                            else if (axis == 1) outside.Y = v;
                            else outside.Z = v;
                        }
                        var surface = Vector3.Clamp(outside, -half, half);
                        var way = outside - surface;
                        way = way.LengthSquared() > 1e-8f ? Vector3.Normalize(way) : Vector3.UnitY;
                        float scale = 2f + 2f * (MathF.Abs(surface.X) + MathF.Abs(surface.Y) + MathF.Abs(surface.Z));
                        float distance = random.Next(3) switch
                        {
                            0 => r - Tolerance * Pick(nearTolerance),
                            1 => r - Tolerance - 1e-3f * scale * R(0.5f, 2f),
                            _ => R(-0.5f, r + 0.5f),
                        };
                        var across = Vector3.Cross(way, Vector3.Normalize(V(-1f, 1f)));
                        float length = Pick(0f, 1e-7f, R(0.01f, 2f), R(0.01f, 2f));
                        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) * length : Vector3.Zero;
                        if (random.Next(4) == 0) across = Vector3.Normalize(V(-1f, 1f)) * length;
                        float split = R(0f, 1f);
                        var near = surface + way * distance;
                        var a = at + Vector3.Transform(near - across * split, turn);
                        var b = at + Vector3.Transform(near + across * (1f - split), turn);
                        Same(box, WorldShape.Capsule(a, b, r));
                        break;
                    }
            }
        }
    }
}
