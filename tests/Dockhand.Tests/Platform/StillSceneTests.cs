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

/// <summary>
/// A pile of bodies at rest meets the same in every step: its island is not solved again but gets
/// what it got in the step before. Each case lets a pile settle (and checks that it is indeed no
/// longer solved), changes one thing the solver goes by, and the pile must answer at once.
/// </summary>
public class RestingPileTests
{
    private const float Step = World.PhysicsStepSeconds;

    /// <summary>Three boxes of 0.5 m in a pile on a floor that has a kinematic body (a platform standing still).</summary>
    private sealed class Pile
    {
        public readonly World World = new(1);
        public readonly SceneObject Floor, Bottom, Middle, Top;

        public Pile()
        {
            Floor = World.CreateObject("floor");
            Floor.Node.Position = new Vector3(0, -0.5f, 0);
            Floor.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
            Floor.AddComponent(new BoxCollider { size = new Vector3(10, 1, 10) });
            Bottom = Box("bottom", 0.25f);
            Middle = Box("middle", 0.75f);
            Top = Box("top", 1.25f);
        }

        private SceneObject Box(string name, float y)
        {
            var o = World.CreateObject(name);
            o.Node.Position = new Vector3(0, y, 0);
            o.AddComponent(new RigidBody());
            o.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
            return o;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pile_at_rest_is_not_solved_again_while_a_fast_body_sweeps_elsewhere_and_ends_as_a_pile_alone(bool intoThePile)
    {
        // A kinematic block is carried 2 m a step (it sweeps) far off or into the pile, at the
        // height of the top box. Far off, the pile comes out bit for bit as a pile alone does.
        var p = new Pile();
        var alone = new Pile();
        for (int i = 0; i < 60; i++)
        {
            p.World.Step(Step);
            alone.World.Step(Step);
        }
        var block = p.World.CreateObject("block");
        block.Node.Position = new Vector3(intoThePile ? -5f : 20f, 1.25f, intoThePile ? 0f : 20f);
        var body = new RigidBody { isKinematic = true, useGravity = false };
        block.AddComponent(body);
        block.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
        var top = p.Top.Node.Position;
        for (int i = 0; i < 4; i++)
        {
            body.MovePosition(block.Node.Position + new Vector3(2f, 0, 0));
            p.World.Step(Step);
            alone.World.Step(Step);
            if (!intoThePile) Assert.Equal(3, p.World.Physics.ReplayedPairs);
        }

        if (intoThePile) Assert.True(p.Top.Node.Position.X > top.X + 0.5f, $"the top box stays at {p.Top.Node.Position.X}");
        else
            foreach (var (a, b) in new[] { (p.Bottom, alone.Bottom), (p.Middle, alone.Middle), (p.Top, alone.Top) })
            {
                Assert.Equal(b.Node.Position, a.Node.Position);
                Assert.Equal(b.GetComponent<RigidBody>().velocity, a.GetComponent<RigidBody>().velocity);
            }
    }

    public static TheoryData<string> Changes => new()
    {
        "the middle box is switched off",
        "the floor drops",
        "the top box is pushed",
        "the platform moves off under the pile",
        "the bottom box grows",
        "the middle box is made kinematic",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pile_at_rest_is_not_solved_again_and_answers_a_change_at_once(string change)
    {
        var p = new Pile();
        for (int i = 0; i < 60; i++) p.World.Step(Step);
        Assert.Equal(3, p.World.Physics.ReplayedPairs);   // floor and bottom, bottom and middle, middle and top
        var bottom = p.Bottom.Node.Position;
        var top = p.Top.Node.Position;

        switch (change)
        {
            case "the middle box is switched off": p.Middle.GetComponent<BoxCollider>().Enabled = false; break;
            case "the floor drops": p.Floor.Node.Position += new Vector3(0, -1, 0); break;
            case "the top box is pushed": p.Top.GetComponent<RigidBody>().velocity = new Vector3(2, 0, 0); break;
            case "the bottom box grows": p.Bottom.GetComponent<BoxCollider>().size = new Vector3(0.5f, 0.9f, 0.5f); break;
            case "the middle box is made kinematic": p.Middle.GetComponent<RigidBody>().isKinematic = true; break;
        }
        for (int i = 0; i < 10; i++)
        {
            if (change == "the platform moves off under the pile") p.Floor.GetComponent<RigidBody>().MovePosition(p.Floor.Node.Position + new Vector3(0.02f, 0, 0));
            if (change == "the middle box is made kinematic") p.Middle.GetComponent<RigidBody>().MovePosition(p.Middle.Node.Position + new Vector3(0, 0.02f, 0));
            p.World.Step(Step);
        }

        var bottomNow = p.Bottom.Node.Position;
        var topNow = p.Top.Node.Position;
        switch (change)
        {
            case "the middle box is switched off": Assert.True(topNow.Y < top.Y - 0.05f, $"the top box stays at {topNow.Y}"); break;
            case "the floor drops": Assert.True(bottomNow.Y < bottom.Y - 0.05f && topNow.Y < top.Y - 0.05f, $"the pile stays at {bottomNow.Y}, {topNow.Y}"); break;
            case "the top box is pushed": Assert.True(topNow.X > top.X + 0.1f, $"the top box stays at {topNow.X}"); break;
            case "the platform moves off under the pile": Assert.True(bottomNow.X > bottom.X + 0.1f, $"the bottom box stays at {bottomNow.X}"); break;
            case "the bottom box grows": Assert.True(topNow.Y > top.Y + 0.1f, $"the top box stays at {topNow.Y}"); break;
            case "the middle box is made kinematic": Assert.True(topNow.Y > top.Y + 0.1f, $"the lifted middle box left the top one at {topNow.Y}"); break;
        }
    }
}

/// <summary>
/// A stay that no live component would hear is not delivered; a stay handler that goes live (on
/// the collider's object or on its body's) must hear the stays from then on, even when it goes
/// live in the middle of a step's delivery.
/// </summary>
public class QuietStayTests
{
    private const float Step = World.PhysicsStepSeconds;

    private sealed class Stays : Component
    {
        public int Heard;
        protected internal override void OnTriggerStay(Collider other) => Heard++;
    }

    /// <summary>Switches a component on when its object's collider is entered, and restarts a collider if given one.</summary>
    private sealed class SwitchOnEnter : Component
    {
        public Component Target;
        public Collider Restart;
        protected internal override void OnTriggerEnter(Collider other)
        {
            Target.Enabled = true;
            if (Restart == null) return;
            Restart.Enabled = false;
            Restart.Enabled = true;
        }
    }

    /// <summary>
    /// A gate and a box above it that will enter it (made first, so their pair comes first in a
    /// step's events), then a volume with a kinematic body inside it, still without a collider.
    /// </summary>
    private static (SceneObject gate, SceneObject enterer, SceneObject holder) GateAndHolder(World w)
    {
        var gate = w.CreateObject("gate");
        gate.AddComponent(new BoxCollider { isTrigger = true, size = Vector3.One });
        var enterer = w.CreateObject("enterer");
        enterer.Node.Position = new Vector3(0, 5, 0);
        enterer.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        enterer.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
        var volume = w.CreateObject("volume");
        volume.Node.Position = new Vector3(10, 0, 0);
        volume.AddComponent(new BoxCollider { isTrigger = true, size = Vector3.One });
        var holder = w.CreateObject("holder");
        holder.Node.Position = new Vector3(10, 0, 0);
        holder.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        return (gate, enterer, holder);
    }

    [Theory]
    [InlineData("between steps", false)]
    [InlineData("between steps", true)]
    [InlineData("by an earlier pair's enter in the same step", false)]
    [InlineData("by an earlier pair's enter in the same step", true)]
    public void A_stay_handler_that_goes_live_hears_the_stays_from_then_on(string when, bool onTheBody)
    {
        var w = new World(1);
        var (gate, enterer, holder) = GateAndHolder(w);
        // A kinematic compound: its box sits on a child of its body.
        var part = w.CreateObject("part", holder.Node);
        part.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
        var stays = new Stays { Enabled = false };
        (onTheBody ? holder : part).AddComponent(stays);
        for (int i = 0; i < 10; i++) w.Step(Step);
        Assert.Equal(0, stays.Heard);

        if (when == "between steps") stays.Enabled = true;
        else
        {
            gate.AddComponent(new SwitchOnEnter { Target = stays });
            enterer.Node.Position = Vector3.Zero;
        }
        w.Physics.Simulate(Step);
        Assert.Equal(1, stays.Heard);
        w.Physics.Simulate(Step);
        Assert.Equal(2, stays.Heard);
    }

    [Fact]
    public void A_stay_whose_collider_was_switched_off_and_on_before_its_turn_is_dropped_and_the_pair_enters_again()
    {
        var w = new World(1);
        var (gate, enterer, holder) = GateAndHolder(w);
        var box = new BoxCollider { size = new Vector3(0.5f) };
        holder.AddComponent(box);
        var stays = new Stays { Enabled = false };
        holder.AddComponent(stays);
        for (int i = 0; i < 10; i++) w.Step(Step);

        gate.AddComponent(new SwitchOnEnter { Target = stays, Restart = box });
        enterer.Node.Position = Vector3.Zero;
        w.Physics.Simulate(Step);
        Assert.Equal(0, stays.Heard);   // its contact ended with the switch-off
        w.Physics.Simulate(Step);
        Assert.Equal(0, stays.Heard);   // an enter, not a stay
        w.Physics.Simulate(Step);
        Assert.Equal(1, stays.Heard);
    }
}
