using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>Bodies that come farther in one physics step than they are wide: no passing through what is solid, no missing a thin volume.</summary>
public class FastBodyTests
{
    private const float Step = World.PhysicsStepSeconds;

    private sealed class Pusher : Component
    {
        public Vector3 velocity;
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>().velocity = velocity;
    }

    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"Enter@{World.FrameCount}");
        protected internal override void OnTriggerStay(Collider other) => Log.Add($"Stay@{World.FrameCount}");
        protected internal override void OnTriggerExit(Collider other) => Log.Add($"Exit@{World.FrameCount}");
    }

    private static T Add<T>(SceneObject o, T component) where T : Component
    {
        o.AddComponent(component);
        return component;
    }

    private static SceneObject Make(World w, string name, Vector3 position)
    {
        var o = w.CreateObject(name);
        o.Node.Position = position;
        return o;
    }

    public enum Mover { Ball, Box, Capsule, TurnedBox }
    public enum Obstacle { ThinWall, TurnedThinWall, PaperWall, Truck }
    /// <summary>How a body is driven: its own velocity, physics moves, or (kinematic) riding on a dynamic body driven by its velocity.</summary>
    public enum Drive { Velocity, PhysicsMoves, RidingOnDynamic }

    /// <summary>
    /// A body driven along +Z at <paramref name="speed"/> towards something solid whose near face
    /// is at z = 0. At these speeds a step carries it farther than it and the obstacle are wide.
    /// </summary>
    [Theory]
    [InlineData(Mover.Ball, Obstacle.ThinWall, Drive.Velocity, 60f)]
    [InlineData(Mover.Ball, Obstacle.PaperWall, Drive.Velocity, 25f)]
    [InlineData(Mover.Capsule, Obstacle.ThinWall, Drive.Velocity, 90f)]
    [InlineData(Mover.Box, Obstacle.Truck, Drive.Velocity, 200f)]
    [InlineData(Mover.TurnedBox, Obstacle.TurnedThinWall, Drive.Velocity, 70f)]
    [InlineData(Mover.Box, Obstacle.ThinWall, Drive.PhysicsMoves, 100f)]
    [InlineData(Mover.Ball, Obstacle.Truck, Drive.PhysicsMoves, 400f)]
    public void A_fast_dynamic_body_stops_at_a_thin_wall_or_the_truck(Mover mover, Obstacle obstacle, Drive drive, float speed)
    {
        var w = new World(1);
        var wall = Make(w, "obstacle", Vector3.Zero);
        float thickness = obstacle switch { Obstacle.Truck => 2.4f, Obstacle.PaperWall => 0.02f, _ => 0.5f };
        wall.Node.Position = new Vector3(0, 1.5f, thickness * 0.5f);
        // Long enough that sliding along it never takes the mover round its end; the truck is crossed over its width.
        Add(wall, new BoxCollider { size = new Vector3(obstacle == Obstacle.Truck ? 7f : 200f, 3, thickness) });
        if (obstacle == Obstacle.Truck) Add(wall, new RigidBody { isKinematic = true, useGravity = false });
        if (obstacle == Obstacle.TurnedThinWall) wall.Node.EulerAngles = new Vector3(0, 20, 0);

        var o = Make(w, "mover", new Vector3(0.3f, 1.5f, -3.1f));
        var body = Add(o, new RigidBody { useGravity = false });
        switch (mover)
        {
            case Mover.Ball: Add(o, new SphereCollider { radius = 0.25f }); break;
            case Mover.Box: Add(o, new BoxCollider { size = new Vector3(0.5f) }); break;
            case Mover.TurnedBox: o.Node.EulerAngles = new Vector3(0, 35, 10); Add(o, new BoxCollider { size = new Vector3(0.6f, 0.4f, 0.3f) }); break;
            case Mover.Capsule: Add(o, new CapsuleCollider { radius = 0.4f, height = 1.8f }); break;
        }
        if (drive == Drive.Velocity)
        {
            body.velocity = new Vector3(0, 0, speed);
            Add(o, new Pusher { velocity = body.velocity });   // keeps driving it into the obstacle
        }
        var farSide = wall.Node.Forward;            // the wall's thickness, pointing away from the mover
        float nearFace = Vector3.Dot(wall.Node.Position, farSide) - thickness * 0.5f;

        for (int k = 0; k < 30; k++)
        {
            if (drive == Drive.PhysicsMoves) body.MovePosition(body.Position + new Vector3(0, 0, speed * Step));
            w.Step(Step);
            float centre = Vector3.Dot(o.Node.Position, farSide);
            Assert.True(centre < nearFace, $"step {k + 1}: the mover's centre is at {centre}, past the near face at {nearFace}");
        }
        // It came to rest against the near face: touching it, no longer inside, and not bounced far back.
        float gap = nearFace - Vector3.Dot(o.Node.Position, farSide);
        Assert.InRange(gap, 0.1f, 1.2f);
        Assert.False(w.Physics.Overlaps(o.GetComponent<Collider>(), wall.GetComponent<Collider>()), "still inside the obstacle");
        if (drive == Drive.Velocity)
            Assert.True(Vector3.Dot(body.velocity, farSide) < 1e-3f, $"still moving into it at {body.velocity}");
    }

    [Fact]
    public void A_fast_body_slides_along_a_wall_it_hits_at_a_slant()
    {
        var w = new World(1);
        var wall = Make(w, "wall", new Vector3(0, 1.5f, 0.25f));
        Add(wall, new BoxCollider { size = new Vector3(200, 3, 0.5f) });
        var o = Make(w, "ball", new Vector3(0, 1.5f, -1f));
        var body = Add(o, new RigidBody { useGravity = false, velocity = new Vector3(40, 0, 60) });
        Add(o, new SphereCollider { radius = 0.25f });
        Add(o, new Pusher { velocity = body.velocity });

        w.Run(10, Step);

        var p = o.Node.Position;
        Assert.InRange(p.Z, -0.3f, -0.2f);                 // resting on the near face
        Assert.True(p.X > 7f, $"only slid to x = {p.X}");  // 10 steps at 40 along the wall: 8 units, less the first approach
    }

    [Fact]
    public void A_fast_kinematic_body_pushes_a_loose_box_ahead_instead_of_passing_it()
    {
        var w = new World(1);
        var floor = Make(w, "floor", new Vector3(0, -0.5f, 0));
        Add(floor, new BoxCollider { size = new Vector3(200, 1, 20) });
        var box = Make(w, "box", new Vector3(0, 0.25f, 0));
        Add(box, new RigidBody());
        Add(box, new BoxCollider { size = new Vector3(0.5f) });
        var pusher = Make(w, "pusher", new Vector3(-3, 0.5f, 0));
        var body = Add(pusher, new RigidBody { isKinematic = true, useGravity = false });
        Add(pusher, new BoxCollider { size = new Vector3(0.4f, 1, 2) });
        w.Run(10, Step);   // the box settles

        for (int k = 1; k <= 10; k++)
        {
            body.MovePosition(new Vector3(-3 + 1.5f * k, 0.5f, 0));   // 75 units a second
            w.Step(Step);
            float ahead = box.Node.Position.X - pusher.Node.Position.X;
            Assert.True(ahead >= 0.45f - 1e-3f, $"step {k}: the box is {ahead} ahead of the pusher's centre");
        }
        Assert.True(box.GetComponent<RigidBody>().velocity.X > 50f, "the box was not given the pusher's speed");
    }

    [Theory]
    [InlineData(Drive.Velocity)]
    [InlineData(Drive.PhysicsMoves)]
    [InlineData(Drive.RidingOnDynamic)]
    public void A_body_crossing_a_thin_volume_within_one_step_enters_it_then_leaves_in_the_next(Drive drive)
    {
        var w = new World(1);
        var gate = Make(w, "gate", new Vector3(0, 1, 0));
        Add(gate, new BoxCollider { isTrigger = true, size = new Vector3(4, 2, 0.2f) });
        var gateLog = Add(gate, new Recorder());
        SceneObject o;
        if (drive == Drive.RidingOnDynamic)
        {
            // The carrier has no collider: the rider's way in the step is all its carrier's.
            var carrier = Make(w, "carrier", new Vector3(0, 1, -1.3f));
            Add(carrier, new RigidBody { useGravity = false }).velocity = new Vector3(0, 0, 100);
            o = w.CreateObject("mover", carrier.Node);
        }
        else o = Make(w, "mover", new Vector3(0, 1, -1.3f));
        var body = Add(o, new RigidBody { useGravity = false, isKinematic = drive != Drive.Velocity });
        Add(o, new SphereCollider { radius = 0.2f });
        var moverLog = Add(o, new Recorder());
        if (drive == Drive.Velocity) body.velocity = new Vector3(0, 0, 100);

        for (int k = 0; k < 4; k++)
        {
            if (drive == Drive.PhysicsMoves) body.MovePosition(body.Position + new Vector3(0, 0, 2f));
            w.Step(Step);
        }

        // Steps of 2 units from z = −1.3: at −1.3, 0.7, 2.7, … — never inside the gate at the end of a step.
        Assert.Equal(new[] { "Enter@1", "Exit@2" }, gateLog.Log);
        Assert.Equal(new[] { "Enter@1", "Exit@2" }, moverLog.Log);
        Assert.Equal(0, w.Physics.TriggerContactCount);
    }
}
