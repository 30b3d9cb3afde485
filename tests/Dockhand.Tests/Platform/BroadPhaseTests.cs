using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>
/// The broad phase must find every pair and every search hit that looking at each collider would
/// find, whatever the sizes, the cell boundaries and the moves between steps; in an order that
/// does not depend on where things are; and without garbage once warm.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class BroadPhaseTests
{
    private const float Step = World.PhysicsStepSeconds;

    /// <summary>Collects the colliders its object's collider touches in the current step.</summary>
    private sealed class Touches : Component
    {
        public readonly List<Collider> Others = new();
        protected internal override void OnTriggerEnter(Collider other) => Others.Add(other);
        protected internal override void OnTriggerStay(Collider other) => Others.Add(other);
    }

    /// <summary>Writes down the events its object receives, in order.</summary>
    private sealed class Log : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// A warehouse of every kind of collider, seeded: static volumes and solids from 0.2 m to 9 m
    /// (and one 300 m volume, too large for cells), kinematic movers of each shape, compound
    /// movers with a trigger on a child, and a kinematic slab of 400 × 200 m that moves (both
    /// too large for cells).
    /// </summary>
    private sealed class Scramble
    {
        public readonly World World = new(1);
        public readonly Random Random;
        public readonly List<SceneObject> Movers = new();
        public readonly List<SceneObject> Statics = new();
        public readonly Collider Hall, Sweeper;
        private int made;

        public Scramble(int seed)
        {
            Random = new Random(seed);
            var huge = World.CreateObject("hall");
            huge.Node.Position = new Vector3(0, -148, 0);
            Hall = (Collider)huge.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(300, 300, 300) });
            var sweeper = World.CreateObject("sweeper");
            sweeper.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
            Sweeper = (Collider)sweeper.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(400, 0.5f, 200) });
            Movers.Add(sweeper);
            AddStatics(40);
            AddMovers(25);
        }

        public void AddStatics(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var o = World.CreateObject("static" + made++);
                o.Node.Position = Spot();
                o.Node.EulerAngles = new Vector3(0, Random.Next(4) * 30, 0);
                o.AddComponent(Shape(Random.Next(3), Random.Next(2) == 0, Size()));
                o.AddComponent(new Touches());
                Statics.Add(o);
            }
        }

        public void AddMovers(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var o = World.CreateObject("mover" + made++);
                o.Node.Position = Spot();
                o.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
                o.AddComponent(Shape(Random.Next(3), Random.Next(3) == 0, 0.3f + (float)Random.NextDouble()));
                if (i % 4 == 0)
                {
                    // A compound mover: its events also reach it from the child, so only the child records.
                    var child = World.CreateObject("part" + made++, o.Node);
                    child.Node.LocalPosition = new Vector3(0, 0.6f, 0.4f);
                    child.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.4f) });
                    child.AddComponent(new Touches());
                }
                else o.AddComponent(new Touches());
                Movers.Add(o);
            }
        }

        public Vector3 Spot() => new((float)Random.NextDouble() * 40 - 20, (float)Random.NextDouble() * 6 - 1, (float)Random.NextDouble() * 40 - 20);

        private float Size() => Random.Next(6) == 0 ? 3f + (float)Random.NextDouble() * 6 : 0.2f + (float)Random.NextDouble() * 1.5f;

        private static Collider Shape(int kind, bool trigger, float size) => kind switch
        {
            0 => new BoxCollider { isTrigger = trigger, size = new Vector3(size, size * 0.7f, size * 1.3f) },
            1 => new SphereCollider { isTrigger = trigger, radius = size * 0.5f },
            _ => new CapsuleCollider { isTrigger = trigger, radius = size * 0.3f, height = size * 1.5f, direction = (int)(size * 10) % 3 },
        };

        /// <summary>
        /// Moves the sweeper across the hall, and the movers somewhere else: every one, or with
        /// <paramref name="every"/> above 1 only each one in that many (the others stand still,
        /// and their pairs of the last step are kept).
        /// </summary>
        public void Shuffle(int step, int every = 1)
        {
            for (int i = 0; i < Movers.Count; i++)
            {
                var m = Movers[i];
                if (m.Name == "sweeper") m.Node.Position = new Vector3(step % 9 - 4, step % 7 - 1, 0);
                else if (i % every == step % every) m.Node.Position = Spot();
            }
        }

        public IEnumerable<Collider> LiveColliders()
        {
            foreach (var root in World.Roots)
                foreach (var c in Colliders(root))
                    if (c.IsActiveAndEnabled) yield return c;
        }

        private static IEnumerable<Collider> Colliders(SceneObject o)
        {
            foreach (var comp in o.Components)
                if (comp is Collider c) yield return c;
            for (int i = 0; i < o.Node.ChildCount; i++)
                foreach (var c in Colliders(o.Node.GetChild(i).SceneObject)) yield return c;
        }
    }

    /// <summary>
    /// With <paramref name="every"/> above 1 most movers stand still in a step, so most pairs are
    /// kept from the step before, while colliders switched off and on reorder the world's list.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    [InlineData(5, 7)]
    public void Each_step_reports_exactly_the_trigger_pairs_that_overlap(int seed, int every)
    {
        var s = new Scramble(seed);
        var w = s.World;
        int overlaps = 0;
        for (int step = 0; step < 60; step++)
        {
            if (step == 20) s.AddStatics(80);    // more than twice the colliders: the cells are sized again
            if (step == 40) s.AddMovers(60);
            if (step % 5 == 3) s.Statics[step % s.Statics.Count].GetComponent<Collider>().Enabled ^= true;
            if (every > 1 && step % 3 == 1) s.Movers[1 + step % (s.Movers.Count - 1)].GetComponent<Collider>().Enabled ^= true;
            s.Shuffle(step, every);
            var live = s.LiveColliders().ToList();
            foreach (var c in live) c.GetComponent<Touches>()?.Others.Clear();

            w.Physics.Simulate(Step);
            Assert.True(s.Hall.gridPlace >= 0 && s.Sweeper.gridPlace >= 0, "the hall and the sweeper are not among the large colliders");

            var expected = new HashSet<(Collider, Collider)>();
            foreach (var a in live)
            {
                if (a.GetComponent<Touches>() == null) continue;
                foreach (var b in live)
                {
                    if (a == b || !a.isTrigger && !b.isTrigger) continue;
                    var ba = a.AttachedBody;
                    var bb = b.AttachedBody;
                    if (ba == null && bb == null || ba == bb) continue;
                    if (w.Physics.Overlaps(a, b)) expected.Add((a, b));
                }
            }
            var reported = new HashSet<(Collider, Collider)>();
            foreach (var a in live)
            {
                var touches = a.GetComponent<Touches>();
                if (touches == null) continue;
                foreach (var b in touches.Others) Assert.True(reported.Add((a, b)), $"step {step}: {a.Name} told of {b.Name} twice");
            }
            overlaps += expected.Count;
            var missing = expected.Except(reported).Select(p => $"{p.Item1.Name}-{p.Item2.Name}");
            var extra = reported.Except(expected).Select(p => $"{p.Item1.Name}-{p.Item2.Name}");
            Assert.True(expected.SetEquals(reported), $"step {step}: missing [{string.Join(", ", missing)}], extra [{string.Join(", ", extra)}]");
        }
        Assert.True(overlaps > 60 * 20, $"{overlaps} overlaps in all: too sparse to show anything");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Searches_between_steps_see_colliders_where_they_are_now(int seed)
    {
        var s = new Scramble(seed);
        var w = s.World;
        var results = new List<Collider>();
        for (int round = 0; round < 30; round++)
        {
            w.Physics.Simulate(Step);
            // After the step: movers move without a step in between, a compound body carries its
            // child along, new colliders appear and one switches off.
            s.Shuffle(round);
            if (round % 3 == 0) s.AddMovers(2);
            if (round % 4 == 1) s.Statics[round % s.Statics.Count].GetComponent<Collider>().Enabled ^= true;
            var live = s.LiveColliders().ToList();

            for (int q = 0; q < 20; q++)
            {
                var center = q % 5 == 0 ? s.Movers[q % s.Movers.Count].Node.Position : s.Spot();
                float radius = q == 7 ? 60f : 0.2f + (float)s.Random.NextDouble() * 3;
                bool triggers = q % 2 == 0;
                w.Physics.OverlapSphere(center, radius, results, triggers);
                var ball = WorldShape.Sphere(center, radius);
                var expected = live.Where(c => (triggers || !c.isTrigger)
                    && ShapeContacts.Penetration(WorldShape.Of(c), ball, out _, out float depth) && depth > 0f).ToList();
                Assert.True(expected.ToHashSet().SetEquals(results), $"round {round}, ball {q}: expected [{Names(expected)}], found [{Names(results)}]");
                Assert.Equal(results.OrderBy(c => c.physicsId), results);

                // Rays from anywhere, some along cell boundaries (whole metres), some long enough to cross the hall.
                var origin = q % 3 == 0 ? new Vector3(MathF.Round(center.X), MathF.Round(center.Y), -30) : s.Spot() * 1.5f;
                var direction = q % 3 == 0 ? Vector3.UnitZ : s.Spot() - s.Spot();
                float reach = q % 4 == 0 ? 1000f : 25f;
                bool hitSomething = w.Physics.Raycast(origin, direction, reach, out var hit, triggers);
                Collider nearest = null;
                float best = reach;
                var dir = Vector3.Normalize(direction);
                foreach (var c in live)
                {
                    if (!triggers && c.isTrigger) continue;
                    if (ShapeRaycasts.Cast(WorldShape.Of(c), origin, dir, best, out float t, out _)) { best = t; nearest = c; }
                }
                Assert.True(nearest == hit.Collider && hitSomething == (nearest != null),
                    $"round {round}, ray {q}: expected {nearest?.Name ?? "nothing"} at {best}, found {hit.Collider?.Name ?? "nothing"} at {hit.Distance}");
            }
        }
    }

    /// <summary>
    /// The grid's search from the changed colliders against looking at every two colliders, on
    /// seeded heaps of boxes, spheres and capsules from a few centimetres to far too large for
    /// cells, with bodies, triggers and changes drawn at random. Some colliders are switched off
    /// first (so the list is reordered), and the changed ones move or shrink after being listed,
    /// so that many keep cells wider than their bounds. Then some are taken out again, and the
    /// box of cells that hold something must still be exact.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 100)]
    [InlineData(3, 150)]
    [InlineData(4, 150)]
    [InlineData(5, 400)]
    [InlineData(6, 400)]
    public void The_search_from_changed_colliders_finds_what_looking_at_every_two_would(int seed, int count)
    {
        var random = new Random(seed);
        // Never stepped nor searched: the grid made here is the only one that lists its colliders.
        var w = new World(1);
        var made = new List<Collider>();
        for (int k = 0; k < count; k++)
        {
            var o = w.CreateObject("c" + k);
            o.Node.Position = new Vector3(R(-15, 15), R(-3, 5), R(-15, 15));
            o.Node.EulerAngles = new Vector3(0, random.Next(12) * 15, random.Next(3) * 20);
            float size = random.Next(40) == 0 ? R(60, 200) : random.Next(6) == 0 ? R(2, 9) : R(0.05f, 1.5f);
            made.Add((Collider)o.AddComponent(random.Next(3) switch
            {
                0 => new BoxCollider { size = new Vector3(size, size * R(0.1f, 1), size * R(0.5f, 2)) },
                1 => new SphereCollider { radius = size * 0.5f },
                _ => new CapsuleCollider { radius = size * 0.25f, height = size * 1.5f, direction = random.Next(3) },
            }));
        }
        foreach (var c in made)
            if (random.Next(8) == 0) c.Enabled = false;
        var colliders = made.Where(c => c.physicsIndex >= 0).OrderBy(c => c.physicsIndex).ToList();
        int n = colliders.Count;
        var shapes = colliders.Select(WorldShape.Of).ToArray();
        var states = new ColliderState[n];
        for (int i = 0; i < n; i++)
        {
            // A few bodies, each with several colliders (a compound body), beside static colliders.
            int body = random.Next(3) == 0 ? -1 : random.Next(6);
            states[i] = new ColliderState { Body = body, Trigger = random.Next(3) == 0, Dynamic = body >= 0 && random.Next(2) == 0, Changed = random.Next(3) == 0 };
        }

        var grid = new SpatialGrid();
        grid.Resize(colliders, shapes);
        for (int i = 0; i < n; i++)
        {
            var listed = shapes[i];
            if (states[i].Changed && random.Next(2) == 0) listed.Inflate(R(0.1f, 3));
            grid.Place(colliders[i], listed);
        }
        var changed = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (!states[i].Changed) continue;
            changed.Add(i);
            if (random.Next(2) == 0) shapes[i] = WorldShape.Sphere(shapes[i].Center + new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), R(0.05f, 2));
            grid.Place(colliders[i], shapes[i]);
        }
        var solid = new List<IndexPair>();
        var trigger = new List<IndexPair>();
        grid.FindPairsOfChanged(colliders, shapes, states, changed, solid, trigger);

        var expectedSolid = new HashSet<(int, int)>();
        var expectedTrigger = new HashSet<(int, int)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                var (a, b) = (states[i], states[j]);
                if (!a.Changed && !b.Changed || a.Body == b.Body) continue;
                bool isTrigger = a.Trigger || b.Trigger;
                if (!isTrigger && !a.Dynamic && !b.Dynamic || !shapes[i].BoundsOverlap(shapes[j])) continue;
                var pair = colliders[i].physicsId < colliders[j].physicsId ? (i, j) : (j, i);
                (isTrigger ? expectedTrigger : expectedSolid).Add(pair);
            }
        Assert.True(expectedSolid.Count > 0 && expectedTrigger.Count > 0, "too sparse to show anything");
        Assert.Equal(expectedSolid.OrderBy(p => p), solid.Select(p => (p.A, p.B)).OrderBy(p => p));
        Assert.Equal(expectedTrigger.OrderBy(p => p), trigger.Select(p => (p.A, p.B)).OrderBy(p => p));

        // Taken out one by one, the outermost ones first (each takes a side of the box along).
        foreach (var c in colliders.Where(c => c.gridPlace == SpatialGrid.InCells).OrderBy(c => -c.gridRange.X1 - c.gridRange.Z1 + c.gridRange.Y0).Take(n / 2))
        {
            grid.Remove(c);
            grid.RecomputeContent(colliders);
            var inCells = colliders.Where(o => o.gridPlace == SpatialGrid.InCells).Select(o => o.gridRange).ToList();
            Assert.Equal(inCells.Count > 0, grid.HasContent);
            Assert.Equal(inCells.Aggregate((x, y) => x.Union(y)), grid.Content);
        }

        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
    }

    private static string Names(IEnumerable<Collider> cs) => string.Join(", ", cs.Select(c => c.Name).OrderBy(n => n));

    [Fact]
    public void Trigger_events_of_a_step_come_in_the_order_the_colliders_first_came_on_wherever_they_lie()
    {
        var w = new World(1);
        // Laid out against their order along every axis, so neither place nor cells decide the order.
        var volumes = new[] { "first", "second", "third" }.Select((name, i) =>
        {
            var v = w.CreateObject(name);
            v.Node.Position = new Vector3(2 - i, 1 - i * 0.5f, 3 - i);
            v.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(6, 6, 6) });
            return v;
        }).ToArray();
        var body = w.CreateObject("body");
        body.Node.Position = new Vector3(50, 0, 50);
        body.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        body.AddComponent(new SphereCollider { radius = 0.1f });
        var log = body.AddComponent<Log>();

        w.Physics.Simulate(Step);
        volumes[0].GetComponent<Collider>().Enabled = false;   // off and on again: keeps its place in the order
        volumes[0].GetComponent<Collider>().Enabled = true;
        body.Node.Position = new Vector3(-2.6f, 0, 1);          // inside the third only
        w.Physics.Simulate(Step);
        body.Node.Position = new Vector3(1, 0.5f, 2);           // inside all three
        w.Physics.Simulate(Step);
        body.Node.Position = new Vector3(-50, 0, -50);
        w.Physics.Simulate(Step);

        Assert.Equal(new[]
        {
            "enter third",
            "enter first", "enter second", "stay third",
            "exit first", "exit second", "exit third",
        }, log.Events);
    }

    /// <summary>
    /// An object with two colliders of which one or the other (or both) is switched on: a move
    /// between steps must bring whichever are on along for searches.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Colliders_sharing_an_object_are_found_where_it_moved_whichever_are_switched_on(bool firstOn, bool secondOn)
    {
        var w = new World(1);
        var o = w.CreateObject("pair");
        var first = new BoxCollider { size = Vector3.One };
        var second = new SphereCollider { radius = 0.5f, center = new Vector3(0, 3, 0) };
        o.AddComponent(first);
        o.AddComponent(second);
        w.Physics.Simulate(Step);
        first.Enabled = firstOn;
        second.Enabled = secondOn;
        w.Physics.Simulate(Step);
        for (int move = 1; move <= 2; move++)
        {
            o.Node.Position = new Vector3(10 * move, 0, 0);
            var results = new List<Collider>();
            Assert.Equal(firstOn ? 1 : 0, w.Physics.OverlapSphere(new Vector3(10 * move, 0, 0), 0.2f, results));
            Assert.Equal(secondOn ? 1 : 0, w.Physics.OverlapSphere(new Vector3(10 * move, 3, 0), 0.2f, results));
            Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(10 * (move - 1), 0, 0), 0.2f, results));
        }
    }

    [Fact]
    public void Colliders_far_beyond_the_outermost_cells_are_still_found()
    {
        var w = new World(1);
        var near = w.CreateObject("near").AddComponent(new BoxCollider());
        var far = w.CreateObject("far");
        far.Node.Position = new Vector3(3e7f, 0, 0);   // tens of millions of cells out: listed in the clamped edge cells
        var farBox = far.AddComponent(new BoxCollider { size = new Vector3(8, 8, 8) });
        w.Physics.Simulate(Step);
        var results = new List<Collider>();

        Assert.True(w.Physics.Raycast(new Vector3(3e7f - 40, 0, 0), Vector3.UnitX, 100, out var hit));
        Assert.Same(farBox, hit.Collider);
        Assert.True(w.Physics.Raycast(new Vector3(3e7f, 0, 50), -Vector3.UnitZ, 100, out hit));
        Assert.Same(farBox, hit.Collider);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 100, out hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(3e7f + 6, 0, 0), 4f, results));
        Assert.Same(farBox, results[0]);
    }

    [Fact]
    public void A_busy_world_steps_and_searches_without_allocating_once_warm()
    {
        var w = new World(1);
        var floor = w.CreateObject("floor");
        floor.Node.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(60, 1, 60) });
        for (int i = 0; i < 30; i++)
        {
            var shelf = w.CreateObject("shelf" + i);
            shelf.Node.Position = new Vector3(i % 6 * 3 - 8, 1, i / 6 * 3 - 8);
            shelf.AddComponent(new BoxCollider { size = new Vector3(2, 2, 1) });
            var volume = w.CreateObject("volume" + i);
            volume.Node.Position = shelf.Node.Position + new Vector3(0, 0, 1.3f);
            volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 1.6f) });
            var box = w.CreateObject("box" + i);
            box.Node.Position = shelf.Node.Position + new Vector3(0, 1.5f + i % 3, 0);
            box.AddComponent(new RigidBody { drag = 0.5f });
            box.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
        }
        // A kinematic walker crossing many cells each lap, and an item that is placed by hand between steps.
        var walker = w.CreateObject("walker");
        walker.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        walker.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f });
        var item = w.CreateObject("item");
        item.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        item.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.5f) });
        var switching = w.CreateObject("switching").AddComponent(new BoxCollider { isTrigger = true });
        var results = new List<Collider>();
        int hits = 0, contacts = 0;

        void Frame(int i)
        {
            float x = MathF.Abs(i % 200 - 100) * 0.2f - 10;
            walker.GetComponent<RigidBody>().MovePosition(new Vector3(x, 0.92f, 0.5f + i % 2));
            w.Physics.Simulate(Step);
            contacts += w.Physics.TriggerContactCount;
            item.Node.Position = new Vector3(-x, 1.4f, 2f);
            if (i % 25 == 0) switching.Enabled = !switching.Enabled;
            hits += w.Physics.OverlapSphere(item.Node.Position, 1.5f, results);
            if (w.Physics.Raycast(new Vector3(-20, 1, 1.5f), Vector3.UnitX, 100, out _, includeTriggers: false)) hits++;
            if (w.Physics.Raycast(item.Node.Position + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _)) hits++;
        }

        for (int i = 0; i < 400; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(hits > 800 && contacts > 400, $"{hits} hits, {contacts} contacts");
        Assert.Equal(0, allocated);
    }
}
