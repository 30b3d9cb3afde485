using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Tests.Platform;

/// <summary>Destroyed copies of a template come back from the next copy as new ones would be.</summary>
public class CopyReuseTests
{
    private sealed class Crate : Component
    {
        public int weight;
        public Node lid;
        public List<Node> marks = new();
        [NotSceneSet] public int hits;
        public int creates, enables, firstFrames, ticks;
        private readonly List<int> seen = new();
        private float left = 2.5f;
        // Room written before it is read, up to trail: kept as it is (grown, too).
        [Scratch] private int[] trail = new int[2];
        private int trailLength;
        // Its own state object, emptied instead of made anew.
        private readonly Tally tally = new();
        public int Seen => seen.Count;
        public int Trail => trailLength;
        public int Tallied => tally.Count;
        public float Left => left;

        protected internal override void OnCreate() => creates++;
        protected internal override void OnEnabled() => enables++;
        protected internal override void OnFirstFrame()
        {
            firstFrames++;
            StartRoutine(Tick());
            Invoke(nameof(Ping), 100f);
        }
        protected internal override void OnFrame()
        {
            seen.Add(1);
            left -= 0.1f;
            if (trailLength == trail.Length) Array.Resize(ref trail, trail.Length * 2);
            trail[trailLength++] = ticks;
            tally.Count++;
        }
        private void Ping() => hits += 100;
        private IEnumerator<Wait> Tick() { while (true) { ticks++; yield return Wait.Frame; } }
    }

    private sealed class Tally : IResetForReuse
    {
        public int Count;
        public void ResetForReuse() => Count = 0;
    }

    private sealed class Volume : Component
    {
        public int enters;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }

    private static (World world, Template template, Volume volume) Scene()
    {
        var world = new World(5);
        var v = world.CreateObject("volume");
        var box = v.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20, 4, 20);
        var volume = v.AddComponent<Volume>();

        var root = new SceneObject("Crate") { Tag = "Goods" };
        root.Node.LocalPosition = new Vector3(1, 0.5f, 0);
        var crate = root.AddComponent<Crate>();
        var body = root.AddComponent<RigidBody>();
        body.isKinematic = true;
        var lid = new SceneObject("Lid");
        lid.Node.SetParent(root.Node, keepWorld: false);
        lid.Node.LocalPosition = new Vector3(0, 0.3f, 0);
        lid.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.1f, 0.5f);
        crate.weight = 7;
        crate.lid = lid.Node;
        crate.marks.Add(lid.Node);
        return (world, new Template("crate", root), volume);
    }

    /// <summary>Every field of a crate copy that a reuse could get wrong, with references as the copy's own.</summary>
    private static string State(SceneObject o)
    {
        var c = o.GetComponent<Crate>();
        var lid = o.Node.GetChild(0);
        return string.Join(" ", o.Name, o.Tag, o.ActiveSelf, o.Node.Position, o.Node.LocalScale, o.Node.ChildCount,
            c.Enabled, c.weight, c.lid == lid, c.marks.Count, c.marks[0] == lid, c.hits, c.creates, c.enables, c.firstFrames,
            c.ticks, c.Seen, c.Left, c.Trail, c.Tallied, c.IsInvoking("Ping"), lid.SceneObject.ActiveSelf, lid.Position,
            o.GetComponent<RigidBody>().velocity, o.GetComponent<RigidBody>().isKinematic);
    }

    [Fact]
    public void A_destroyed_copy_comes_back_from_the_next_copy_as_a_new_copy_would_be()
    {
        var (world, template, volume) = Scene();
        var first = world.Instantiate(template);
        world.Run(10);
        Assert.Equal(1, volume.enters);
        // Everything a copy's life changes: settings, its own state, its lists, its parts, a tween under way.
        var used = first.GetComponent<Crate>();
        used.weight = 9;
        used.hits = 5;
        used.marks.Add(first.Node);
        used.Enabled = false;
        used.Enabled = true;
        first.Name = "renamed";
        first.Tag = "Other";
        first.Node.LocalScale = new Vector3(2, 2, 2);
        first.Node.GetChild(0).SceneObject.SetActive(false);
        first.GetComponent<RigidBody>().velocity = Vector3.One;
        first.Node.TweenPosition(new Vector3(5, 5, 5), 10f);
        world.Run(3);
        first.Destroy();
        world.Run(CopyPool.RestFrames + 1);
        int calls = world.DelayedCalls.Count;
        Assert.Equal(0, world.Routines.Count);
        Assert.Equal(2, world.KeptCopies);                   // the crate and its lid, each on its own
        long made = world.NewCopies;

        var again = world.Instantiate(template);
        Assert.Same(first, again);
        Assert.Equal(made, world.NewCopies);
        Assert.True(again.Exists);
        world.ReusesCopies = false;
        var fresh = world.Instantiate(template);
        Assert.NotSame(first, fresh);
        world.Run(12);
        Assert.Equal(State(fresh), State(again));
        Assert.Equal(3, volume.enters);                      // each copy entered the volume once
        Assert.Equal(2, world.Routines.Count);
        Assert.Equal(calls + 2, world.DelayedCalls.Count);   // the first crate's call went with it
        Assert.Equal(0, world.Tweens.Count);
    }

    /// <summary>
    /// A kept part leaves its parent quietly: while it rests, whatever still looks at it finds it
    /// where it was when it went, not at its local place about the world's origin.
    /// </summary>
    [Fact]
    public void A_kept_part_stays_where_it_went()
    {
        var world = new World(5);
        var cart = new SceneObject("Cart");
        var handle = new SceneObject("Handle");
        handle.Node.SetParent(cart.Node, keepWorld: false);
        handle.Node.LocalPosition = new Vector3(0, 1, 0.5f);
        var copy = world.Instantiate(new Template("cart", cart));
        world.Run(2);
        copy.Node.Position = new Vector3(4, 0, -3);
        copy.Node.Rotation = Angles.FromEuler(0, 90, 0);
        var part = copy.Node.GetChild(0);
        var went = part.Position;   // its placement under the cart, worked out before it goes
        copy.Destroy();
        world.Run(1);
        Assert.Equal(2, world.KeptCopies);
        Assert.Null(part.Parent);
        Assert.Equal(went, part.Position);
        Assert.True(Vector3.Distance(went, part.TransformPoint(Vector3.Zero)) < 1e-5f, $"{part.TransformPoint(Vector3.Zero)}");
    }

    [Fact]
    public void A_copy_is_reused_only_after_resting_only_while_shaped_as_its_original_and_only_as_many_as_the_bound()
    {
        var (world, template, _) = Scene();
        var a = world.Instantiate(template);
        world.Run(2);
        a.Destroy();
        world.Run(CopyPool.RestFrames - 2);
        Assert.NotSame(a, world.Instantiate(template));      // still resting
        world.Run(3);
        Assert.Same(a, world.Instantiate(template));

        // A copy that got a component of its own is not handed out as a copy of the template.
        var b = world.Instantiate(template);
        b.AddComponent<Volume>();
        b.Destroy();
        world.Run(CopyPool.RestFrames + 1);
        Assert.NotSame(b, world.Instantiate(template));

        // Not more than the bound are kept of one original.
        var many = new List<SceneObject>();
        for (int i = 0; i < CopyPool.MaxPerOriginal + 10; i++) many.Add(world.Instantiate(template));
        world.Step(1f / 60f);
        foreach (var o in many) o.Destroy();
        world.Run(CopyPool.RestFrames + 1);
        Assert.True(world.KeptCopies <= 2 * CopyPool.MaxPerOriginal, $"{world.KeptCopies} kept");
        world.UnloadScene();
        Assert.Equal(0, world.KeptCopies);
    }
}
