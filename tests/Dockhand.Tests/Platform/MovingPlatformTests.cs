using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Tests.Platform;

/// <summary>What rests on a moving body travels along with it: a loose box on a truck bed or a fork.</summary>
public class MovingPlatformTests
{
    private const float Step = World.PhysicsStepSeconds;
    private const float Speed = 3f;

    public enum Drive { PhysicsMoves, NodeTween, NodeEveryFrame, DynamicByVelocity, Turning }

    /// <summary>Moves its platform once <see cref="go"/> is set, the way <see cref="drive"/> says.</summary>
    private sealed class PlatformDriver : Component
    {
        public Drive drive;
        public bool go;
        private RigidBody Body => GetComponent<RigidBody>();

        public void Go()
        {
            go = true;
            if (drive == Drive.NodeTween) Node.TweenPositionX(Node.Position.X + Speed * 2.5f, 2.5f).SetEase(Ease.Linear);
        }

        protected internal override void OnPhysicsStep()
        {
            if (!go) return;
            switch (drive)
            {
                case Drive.PhysicsMoves: Body.MovePosition(Body.Position + new Vector3(Speed * Step, 0, 0)); break;
                case Drive.DynamicByVelocity: Body.velocity = new Vector3(Speed, 0, 0); break;
                case Drive.Turning: Body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f * Step) * Body.Rotation); break;
            }
        }

        protected internal override void OnFrame()
        {
            if (go && drive == Drive.NodeEveryFrame) Node.Position += new Vector3(Speed * World.DeltaTime, 0, 0);
        }
    }

    private static T Add<T>(SceneObject o, T component) where T : Component
    {
        o.AddComponent(component);
        return component;
    }

    [Theory]
    [InlineData(Drive.PhysicsMoves, 1)]
    [InlineData(Drive.NodeTween, 1)]
    [InlineData(Drive.NodeEveryFrame, 1)]
    [InlineData(Drive.DynamicByVelocity, 1)]
    [InlineData(Drive.Turning, 1)]
    [InlineData(Drive.PhysicsMoves, 2)]
    [InlineData(Drive.DynamicByVelocity, 2)]
    public void A_box_resting_on_a_platform_that_sets_off_at_full_speed_rides_along(Drive drive, int stacked)
    {
        var w = new World(1);
        var platform = w.CreateObject("platform");
        platform.Node.Position = new Vector3(0, 0.9f, 0);
        Add(platform, drive == Drive.DynamicByVelocity
            ? new RigidBody { useGravity = false, mass = 500f }
            : new RigidBody { isKinematic = true, useGravity = false });
        Add(platform, new BoxCollider { size = new Vector3(4, 0.2f, 4) });
        var driver = Add(platform, new PlatformDriver { drive = drive });
        var boxes = new List<SceneObject>();
        for (int i = 0; i < stacked; i++)
        {
            var box = w.CreateObject("box" + i);
            box.Node.Position = new Vector3(1.2f, 1.25f + 0.5f * i, 0.4f);
            Add(box, new RigidBody());
            Add(box, new BoxCollider { size = new Vector3(0.5f) });
            boxes.Add(box);
        }
        w.RunFor(0.5f);   // at rest on it
        // Where a box sits on the platform as the platform was at the end of the last physics step
        // (one moved by its node between steps gets ahead of what rides on it until the next step).
        var platformBody = platform.GetComponent<RigidBody>();
        Vector3 OnPlatform(SceneObject box) =>
            Vector3.Transform(box.Node.Position - platformBody.stepTo, Quaternion.Conjugate(platformBody.stepToRotation));
        var onIt = boxes.Select(OnPlatform).ToArray();

        driver.Go();
        float slip = 0f;
        for (int frame = 0; frame < 120; frame++)   // 2 s at 60 frames a second
        {
            w.Step(1f / 60f);
            for (int i = 0; i < stacked; i++)
                slip = MathF.Max(slip, Vector3.Distance(onIt[i], OnPlatform(boxes[i])));
        }

        if (drive == Drive.Turning)
            Assert.True(Quaternion.Dot(platform.Node.Rotation, Quaternion.Identity) < 0.8f, "the platform did not turn");
        else
            Assert.InRange(platform.Node.Position.X, 5.5f, 6.1f);
        Assert.True(slip < 0.05f, $"the boxes slipped up to {slip} on the platform");
    }

    [Fact]
    public void A_box_dropped_onto_a_moving_platform_picks_up_its_speed_by_friction()
    {
        var w = new World(1);
        var platform = w.CreateObject("platform");
        platform.Node.Position = new Vector3(0, 0.9f, 0);
        var body = Add(platform, new RigidBody { isKinematic = true, useGravity = false });
        Add(platform, new BoxCollider { size = new Vector3(40, 0.2f, 4) });
        var driver = Add(platform, new PlatformDriver { drive = Drive.PhysicsMoves });
        driver.Go();
        w.RunFor(0.2f);
        var box = w.CreateObject("box");
        box.Node.Position = new Vector3(0, 1.3f, 0);
        var boxBody = Add(box, new RigidBody());
        Add(box, new BoxCollider { size = new Vector3(0.5f) });
        float behind = platform.Node.Position.X - box.Node.Position.X;

        w.RunFor(2f);

        // Friction takes a share of its weight's push, about 4 units a second per second: it
        // reaches the platform's speed in about 0.8 s, having slid back about 1.1 units on it.
        Assert.Equal(Speed, body.StepVelocity.X, 3);
        Assert.True(MathF.Abs(boxBody.velocity.X - Speed) < 0.05f, $"the box moves at {boxBody.velocity}");
        float slid = platform.Node.Position.X - box.Node.Position.X - behind;
        Assert.InRange(slid, 0.8f, 1.5f);
    }
}
