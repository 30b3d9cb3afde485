using System.Numerics;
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
