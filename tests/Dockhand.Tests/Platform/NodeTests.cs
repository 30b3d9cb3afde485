using System.Numerics;
using System.Runtime.InteropServices;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

public class NodeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parents_and_reparenting_keeps_or_drops_it()
    {
        var parent = new SceneObject("p").Node;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Node;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.SetParent(parent, keepWorld: false);
        Near(new Vector3(12, 0, 0), child.Position);   // +Z turned 90° about Y is +X, scaled by 2
        Near(new Vector3(1, 0, 0), child.Forward);

        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);    // cached world placement refreshed

        var keep = child.Position;
        child.SetParent(null, keepWorld: true);
        Near(keep, child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent, keepWorld: true);
        Near(keep, child.Position);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
    }

    /// <summary>
    /// The placement a node keeps (its world position, rotation, scale, matrix and inverse, each
    /// worked out when asked for, and the parts that follow from its own settings kept until they
    /// change) is, bit for bit, what working it all out afresh from the local settings up the tree
    /// gives, whatever was changed, read or left unread in between: moves, turns and rescales of
    /// the node or of any node above it, placement in world space, and reparenting (keeping the
    /// world placement or the local one).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_placement_is_what_working_it_out_afresh_gives(int seed)
    {
        var random = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < 7; i++)
        {
            var n = new SceneObject("n" + i).Node;
            if (i > 0) n.SetParent(nodes[(i - 1) / 2], keepWorld: false);   // a small tree: 0 above 1 and 2, 1 above 3 and 4, ...
            n.LocalPosition = RandomVector(random, 5f);
            nodes.Add(n);
        }
        for (int round = 0; round < 400; round++)
        {
            var n = nodes[random.Next(nodes.Count)];
            switch (random.Next(8))
            {
                case 0: n.LocalPosition = RandomVector(random, 5f); break;
                case 1: n.LocalRotation = RandomTurn(random); break;
                case 2: n.LocalScale = new Vector3(0.5f) + RandomVector(random, 0.4f); break;
                case 3: n.Position = RandomVector(random, 8f); break;
                case 4: n.Rotation = RandomTurn(random); break;
                case 5:
                case 6:
                    var to = nodes[random.Next(nodes.Count)];
                    if (!to.IsChildOf(n)) n.SetParent(to, keepWorld: random.Next(2) == 0);
                    break;
                default: n.SetParent(null, keepWorld: random.Next(2) == 0); break;
            }
            // Some are looked at in between, some not, and not all of what they keep.
            var looked = nodes[random.Next(nodes.Count)];
            switch (random.Next(4))
            {
                case 0: _ = looked.Position; break;
                case 1: _ = looked.Rotation; break;
                case 2: _ = looked.TransformPoint(Vector3.One); break;
            }
            if (round % 5 != 4) continue;
            foreach (var node in nodes)
            {
                var afresh = Afresh(node);
                Matrix4x4.Invert(afresh.Matrix, out var inverse);
                var probe = new Vector3(0.3f, -1.7f, 2.9f);
                Assert.Equal(Bits(afresh.Matrix), Bits(node.LocalToWorld));
                Assert.Equal(Bits(afresh.Position), Bits(node.Position));
                Assert.Equal(Bits(afresh.Rotation), Bits(node.Rotation));
                Assert.Equal(Bits(afresh.Scale), Bits(node.LossyScale));
                Assert.Equal(Bits(Vector3.Transform(probe, inverse)), Bits(node.InverseTransformPoint(probe)));
            }
        }
    }

    private readonly record struct Placement(Matrix4x4 Matrix, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>A node's world placement worked out from its local settings and its parent's placement, nothing kept.</summary>
    private static Placement Afresh(Node n)
    {
        var local = Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation)
                    * Matrix4x4.CreateTranslation(n.LocalPosition);
        if (n.Parent == null) return new Placement(local, n.LocalPosition, n.LocalRotation, n.LocalScale);
        var p = Afresh(n.Parent);
        return new Placement(local * p.Matrix, Vector3.Transform(n.LocalPosition, p.Matrix),
            Quaternion.Normalize(p.Rotation * n.LocalRotation), n.LocalScale * p.Scale);
    }

    internal static Vector3 RandomVector(Random random, float size) =>
        new(((float)random.NextDouble() * 2 - 1) * size, ((float)random.NextDouble() * 2 - 1) * size, ((float)random.NextDouble() * 2 - 1) * size);

    internal static Quaternion RandomTurn(Random random) =>
        Angles.FromEuler(random.Next(-180, 180), random.Next(-180, 180), random.Next(-180, 180));

    internal static string Bits<T>(T value) where T : unmanaged =>
        Convert.ToHexString(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    /// <summary>A path names a child at each step, whole names only; an empty step names nothing.</summary>
    [Theory]
    [InlineData("arm", "arm")]
    [InlineData("arm/hand/finger", "finger")]
    [InlineData("arm/hand", "hand")]
    [InlineData("arm/han", null)]
    [InlineData("arm/hand/finger/nail", null)]
    [InlineData("hand", null)]
    [InlineData("arm/hand/", null)]
    [InlineData("arm//hand", null)]
    [InlineData("", null)]
    public void Find_follows_a_path_of_child_names(string path, string found)
    {
        var root = new SceneObject("root").Node;
        var arm = new SceneObject("arm").Node;
        var hand = new SceneObject("hand").Node;
        new SceneObject("handle").Node.SetParent(arm, keepWorld: false);
        hand.SetParent(arm, keepWorld: false);
        new SceneObject("finger").Node.SetParent(hand, keepWorld: false);
        arm.SetParent(root, keepWorld: false);
        Assert.Equal(found, root.Find(path)?.SceneObject.Name);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-90, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        var back = Angles.FromEuler(Angles.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Directions_match_a_left_handed_world_with_y_up_and_z_forward()
    {
        var n = new SceneObject("n").Node;
        n.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, n.Forward);
        Near(-Vector3.UnitZ, n.Right);
        n.LocalEulerAngles = new Vector3(90, 0, 0);   // pitch down
        Near(-Vector3.UnitY, n.Forward);
        var look = Angles.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        Assert.Equal(45f, Angles.ToEuler(look).Y, 3);
    }
}
