using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>
/// Shapes, bodies and overlaps of what stands still are worked out once and kept: each case lets
/// a still scene settle, then changes one thing that decides a trigger pair, and the change must
/// be seen in the next step as if nothing had been kept.
/// </summary>
public class StillSceneTests
{
    private const float Step = World.PhysicsStepSeconds;

    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter");
        protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay");
        protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit");
    }

    /// <summary>
    /// A static trigger box (on a child of a static stand at the origin) and a small box 1.5 m
    /// away on X, which has a kinematic body unless the case leaves it out, or sits inside the
    /// volume when the case says so.
    /// </summary>
    private sealed class Scene
    {
        public readonly World World = new(1);
        public readonly SceneObject Stand, Holder, Mover;
        public readonly BoxCollider Volume, Box;
        public readonly RigidBody Body;
        public readonly Recorder Log;

        public Scene(bool inside, bool withBody)
        {
            Stand = World.CreateObject("stand");
            var volume = World.CreateObject("volume", Stand.Node);
            Volume = new BoxCollider { isTrigger = true, size = inside ? new Vector3(4, 1, 1) : Vector3.One };
            volume.AddComponent(Volume);
            Log = new Recorder();
            volume.AddComponent(Log);
            Holder = World.CreateObject("holder");
            Holder.Node.Position = new Vector3(0, 5, 0);
            Body = Holder.AddComponent<RigidBody>();
            Body.isKinematic = true;
            Body.useGravity = false;
            Mover = World.CreateObject("mover");
            Mover.Node.Position = new Vector3(1.5f, 0, 0);
            if (withBody)
            {
                var rb = Mover.AddComponent<RigidBody>();
                rb.isKinematic = true;
                rb.useGravity = false;
            }
            Box = new BoxCollider { size = new Vector3(0.5f) };
            Mover.AddComponent(Box);
        }
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "the volume grows to the box", "Enter" },
        { "the volume shrinks off the box", "Exit" },
        { "the volume's centre moves to the box", "Enter" },
        { "the stand moves the volume to the box", "Enter" },
        { "the stand's scale stretches the volume to the box", "Enter" },
        { "the stand turns the long volume off the box", "Exit" },
        { "the box's body is switched off", "Exit" },
        { "a body is added to the still box", "Enter" },
        { "the still box is put under a body", "Enter" },
        { "the box's collider is switched off and back on, moved into the volume", "Enter" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_still_scene_is_seen_in_the_next_step(string change, string expected)
    {
        bool inside = expected == "Exit";
        var s = new Scene(inside, withBody: !change.Contains("still box"));
        if (change.Contains("still box")) s.Volume.size = new Vector3(4, 1, 1);   // static inside static: no pair yet
        for (int i = 0; i < 10; i++) s.World.Step(Step);
        Assert.Equal(inside ? Enumerable.Repeat("Stay", 9).Prepend("Enter") : Enumerable.Empty<string>(), s.Log.Events);
        s.Log.Events.Clear();

        switch (change)
        {
            case "the volume grows to the box": s.Volume.size = new Vector3(4, 1, 1); break;
            case "the volume shrinks off the box": s.Volume.size = Vector3.One; break;
            case "the volume's centre moves to the box": s.Volume.center = new Vector3(1.2f, 0, 0); break;
            case "the stand moves the volume to the box": s.Stand.Node.Position = new Vector3(1.2f, 0, 0); break;
            case "the stand's scale stretches the volume to the box": s.Stand.Node.LocalScale = new Vector3(4, 1, 1); break;
            case "the stand turns the long volume off the box": s.Stand.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "the box's body is switched off": s.Mover.GetComponent<RigidBody>().Enabled = false; break;
            case "a body is added to the still box":
                var rb = s.Mover.AddComponent<RigidBody>();
                rb.isKinematic = true;
                rb.useGravity = false;
                break;
            case "the still box is put under a body": s.Mover.Node.SetParent(s.Holder.Node); break;
            case "the box's collider is switched off and back on, moved into the volume":
                s.Box.Enabled = false;
                s.Mover.Node.Position = new Vector3(0.5f, 0, 0);
                s.Box.Enabled = true;
                break;
        }
        s.World.Step(Step);
        Assert.Equal(new[] { expected }, s.Log.Events);
    }
}
