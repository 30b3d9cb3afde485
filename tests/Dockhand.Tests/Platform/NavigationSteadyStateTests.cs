/*
 * Runs eight agents between mirrored end points, past six crates and a moving obstacle, and
 * demands that 3000 frames allocate nothing on the thread. Patrol asks for a new path whenever its
 * agent has none, so planning keeps happening during the measurement, along with walking and
 * giving way. The 1200 frames before it let buffers grow to their working size. The legs counted
 * on both sides show that the agents were really moving.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>Agents that plan, walk, give way and plan again make no garbage once warm.</summary>
[Collection(AllocationMeasurements.Name)]
public class NavigationSteadyStateTests
{
    /// <summary>Walks its agent back and forth between two points, planning each leg anew.</summary>
    private sealed class Patrol : Component
    {
        public Vector3 a, b;
        public int Legs;
        private NavAgent agent;
        private bool toB;
        /// <summary>
        /// The agent is looked up once and kept, so the NavAgent has to be on the object before the
        /// patrol is added.
        /// </summary>
        protected internal override void OnCreate() => agent = GetComponent<NavAgent>();
        protected internal override void OnFrame()
        {
            // No path means either the start or an arrival. toB flips before it is used, so the
            // first leg leads to b.
            if (agent.HasPath) return;
            toB = !toB;
            agent.SetDestination(toB ? b : a);
            Legs++;
        }
    }

    /// <summary>Walks a circle, as a player would, with no agent of its own.</summary>
    private sealed class Circler : Component
    {
        private float angle;
        protected internal override void OnFrame()
        {
            angle += World.DeltaTime;
            // A circle of radius 3 around the origin at one radian a second, through the middle
            // where the patrol routes cross.
            Node.Position = new Vector3(3 * MathF.Cos(angle), 0, 3 * MathF.Sin(angle));
        }
    }

    [Fact]
    public void Patrolling_agents_around_crates_and_a_walking_player_allocate_nothing_once_warm()
    {
        var w = new World(2);
        var floor = w.CreateObject("floor");
        floor.Node.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(30, 1, 20) });
        floor.AddComponent(new NavSurface());
        for (int i = 0; i < 6; i++)
        {
            var crate = w.CreateObject("crate" + i);
            // The crates stand 4 apart from x -10 to 10 and alternate between z 0..3 and z -3..0,
            // so the routes have to wind between them.
            crate.Node.Position = new Vector3(-10 + 4 * i, 0.5f, (i % 2 == 0 ? 1 : -1) * 1.5f);
            crate.AddComponent(new BoxCollider { size = new Vector3(1.5f, 1, 3) });
        }
        var player = w.CreateObject("player");
        player.AddComponent(new NavObstacle());
        player.AddComponent(new Circler());
        var patrols = new List<Patrol>();
        for (int i = 0; i < 8; i++)
        {
            var o = w.CreateObject("customer" + i);
            float z = -6 + 1.5f * i;
            o.Node.Position = new Vector3(-12, 0, z);
            o.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
            o.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
            // Priorities 0, 1 and 2 repeat, so agents meet both equals and others that rank above
            // or below them.
            o.AddComponent(new NavAgent { radius = 0.4f, avoidancePriority = i % 3 });
            // The far end mirrors z, which makes the eight routes cross near the centre instead of
            // running side by side.
            var patrol = new Patrol { a = new Vector3(-12, 0, z), b = new Vector3(12, 0, -z) };
            o.AddComponent(patrol);
            patrols.Add(patrol);
        }

        w.Run(1200);
        int legsBefore = 0;
        foreach (var p in patrols) legsBefore += p.Legs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(3000);
        // Read straight after the run, before the sums and the assertion messages below, which may
        // allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int legsAfter = 0;
        foreach (var p in patrols) legsAfter += p.Legs;

        Assert.Equal(0, allocated);
        // Sixteen legs are two for each of the eight agents on average; agents that stood still
        // would also allocate nothing.
        Assert.True(legsAfter - legsBefore >= 16, $"{legsAfter - legsBefore} legs walked while measured");
    }
}
