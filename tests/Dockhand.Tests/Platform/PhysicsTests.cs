/*
 * Builds small scenes in a fresh World for each test, steps them with a fixed step and checks what
 * the physics does: trigger events, solid contacts, and ray and overlap queries. Make places an
 * object, Add attaches a component and hands it back, and Kinematic and Dynamic give the object a
 * body. Recorder then notes the events with their frame number, or the test reads positions after
 * the run. Frames are one physics step long, so an entry such as "Enter@13" names the thirteenth
 * step. The allocation test instead calls Simulate directly, without the frame loop, and uses
 * Counter in place of Recorder.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>
/// xunit runs the tests of one collection one after another, so nothing here runs beside another
/// class that carries the same collection name. That matters for the test at the end of the solid
/// contacts, which compares readings of an allocation counter.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class PhysicsTests
{
    private const float Step = World.PhysicsStepSeconds;   // one frame of this length = one physics step

    // ---------------------------------------------------------------- fixture

    /// <summary>Writes down every trigger event its object receives.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// OtherLive is read at the moment of delivery, because a handler may switch the other
        /// collider off afterwards and a later look would then say something else about the same
        /// event.
        /// </summary>
        public readonly List<(string Kind, Collider Other, long Frame, bool OtherLive)> Events = new();
        public Action<Collider> OnEnter;

        /// <summary>
        /// The event is noted before OnEnter runs, so a handler that switches off or destroys the
        /// other collider does not change the entry for the event that started it. OnEnter is null
        /// unless a test sets it.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { Note("Enter", other); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStay(Collider other) => Note("Stay", other);
        protected internal override void OnTriggerExit(Collider other) => Note("Exit", other);

        /// <summary>
        /// World.FrameCount already stands at 1 while the first step of a new world delivers its
        /// events, so the first possible entry is "Enter@1".
        /// </summary>
        private void Note(string kind, Collider other) => Events.Add((kind, other, World.FrameCount, other.IsActiveAndEnabled));

        public int Count(string kind) => Events.Count(e => e.Kind == kind);
        /// <summary>
        /// Gives kind and frame only. A test that cares which collider was met has to look at
        /// Events as well.
        /// </summary>
        public IEnumerable<string> Log => Events.Select(e => $"{e.Kind}@{e.Frame}");
    }

    /// <summary>Counts trigger events without allocating.</summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Plain fields, since adding to a Recorder's list would allocate now and then and spoil
        /// the measurement of a steady state.
        /// </summary>
        public int Enters, Stays, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Sets its body's velocity every physics step, as the joystick walking does.</summary>
    private sealed class Walker : Component
    {
        public Vector3 velocity;
        /// <summary>
        /// The velocity is written anew in each physics step, so whatever a contact took from it in
        /// one step is back in the next. The body must sit on the same object as this component.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>().velocity = velocity;
    }

    private static SceneObject Make(World w, string name, Vector3 position, Node parent = null)
    {
        // The parent is set first and the position afterwards in world space, so children are
        // given in world coordinates too. A child made at (0, 0, 2) under a parent at (0, 0, 2)
        // ends up with a local position of zero.
        var o = w.CreateObject(name, parent);
        o.Node.Position = position;
        return o;
    }

    private static T Add<T>(SceneObject o, T component) where T : Component
    {
        // The caller's object initializer has run by now, so size, radius, isTrigger and the like
        // are in place before the object gets the component.
        o.AddComponent(component);
        return component;
    }

    private static RigidBody Kinematic(SceneObject o) => Add(o, new RigidBody { isKinematic = true, useGravity = false });
    private static RigidBody Dynamic(SceneObject o, bool gravity = true, float mass = 1f) => Add(o, new RigidBody { useGravity = gravity, mass = mass });

    /// <summary>A static floor whose top is at y = 0.</summary>
    private static BoxCollider Floor(World w)
    {
        // The centre at −0.5 plus half the height of 1 puts the top at 0. It has no body, which
        // makes it static, and it reaches 20 units from the middle along X and Z, further than
        // anything here walks or slides.
        var o = Make(w, "floor", new Vector3(0, -0.5f, 0));
        return Add(o, new BoxCollider { size = new Vector3(40, 1, 40) });
    }

    private static void AssertNear(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected} ± {tolerance}, was {actual}");

    /// <summary>
    /// Looks through the world's whole log since it was created, so one call at the end of a test
    /// covers every step.
    /// </summary>
    private static void AssertNoErrors(World w) =>
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);

    // ---------------------------------------------------------------- trigger events

    [Fact]
    public void A_body_passing_through_a_volume_gets_enter_then_a_stay_each_step_then_exit()
    {
        var w = new World(1);
        var volume = Make(w, "volume", Vector3.Zero);
        var volumeCollider = Add(volume, new BoxCollider { isTrigger = true });
        var volumeLog = Add(volume, new Recorder());

        var mover = Make(w, "mover", new Vector3(-2, 0, 0));
        var body = Kinematic(mover);
        var ball = Add(mover, new SphereCollider { radius = 0.25f });
        var moverLog = Add(mover, new Recorder());

        // Frame k runs one physics step, which applies the move to x = −2 + 0.1 k.
        // The ball overlaps the box while |x| < 0.75: steps 13 to 27.
        for (int k = 1; k <= 32; k++)
        {
            // The target is set before the step because the step is what carries the body there.
            // The limit of 0.75 is half the unit box plus the ball's radius of 0.25: step 12 ends
            // at −0.8, still outside, step 13 at −0.7, inside, and step 28 at 0.8, outside again.
            body.MovePosition(new Vector3(-2f + 0.1f * k, 0, 0));
            w.Step(Step);
        }

        var expected = new List<string> { "Enter@13" };
        for (int k = 14; k <= 27; k++) expected.Add($"Stay@{k}");
        expected.Add("Exit@28");
        Assert.Equal(expected, volumeLog.Log);
        Assert.Equal(expected, moverLog.Log);
        // Each side is told about the other side's collider, not its own: the volume hears of the
        // ball and the mover hears of the box.
        Assert.All(volumeLog.Events, e => Assert.Same(ball, e.Other));
        Assert.All(moverLog.Events, e => Assert.Same(volumeCollider, e.Other));
        // A pair is dropped once its exit has been reported, so nothing is left in the count.
        Assert.Equal(0, w.Physics.TriggerContactCount);
    }

    [Fact]
    public void Stepping_from_one_volume_into_the_next_leaves_the_first_before_entering_the_second()
    {
        var w = new World(1);
        var first = Make(w, "first", Vector3.Zero);
        var firstCollider = Add(first, new BoxCollider { isTrigger = true });
        var second = Make(w, "second", new Vector3(1.2f, 0, 0));
        var secondCollider = Add(second, new BoxCollider { isTrigger = true });
        var carrier = Make(w, "carrier", new Vector3(-0.1f, 0, 0));
        var body = Kinematic(carrier);
        Add(carrier, new SphereCollider { radius = 0.2f });
        var log = Add(carrier, new Recorder());

        w.Step(Step);
        // The volumes span −0.5 to 0.5 and 0.7 to 1.7 along X. The ball jumps from −0.1 to 1.3,
        // where it covers 1.1 to 1.5, so leaving the first and entering the second fall into the
        // same step and their order has to come from the delivery itself.
        body.MovePosition(new Vector3(1.3f, 0, 0));
        w.Step(Step);

        // Compared as a sequence, so an enter that came before the exit would fail here. The cast
        // on the first entry gives the tuples the type Collider, which both kinds of element then
        // share.
        Assert.Equal(new[] { ("Enter", (Collider)firstCollider), ("Exit", firstCollider), ("Enter", secondCollider) },
            log.Events.Select(e => (e.Kind, e.Other)));
    }

    /// <summary>
    /// Each value joins two facts about one side: whether it has no body, a kinematic one or a
    /// dynamic one, and whether its collider is a trigger. MakeSide turns them back into
    /// components.
    /// </summary>
    public enum Side { StaticSolid, StaticTrigger, KinematicSolid, KinematicTrigger, DynamicSolid, DynamicTrigger }

    [Theory]
    [InlineData(Side.StaticTrigger, Side.StaticSolid, false)]
    [InlineData(Side.StaticTrigger, Side.StaticTrigger, false)]
    [InlineData(Side.StaticTrigger, Side.KinematicSolid, true)]
    [InlineData(Side.StaticTrigger, Side.DynamicSolid, true)]
    [InlineData(Side.KinematicTrigger, Side.StaticSolid, true)]
    [InlineData(Side.KinematicTrigger, Side.KinematicTrigger, true)]
    [InlineData(Side.DynamicTrigger, Side.StaticSolid, true)]
    [InlineData(Side.KinematicSolid, Side.StaticSolid, false)]
    [InlineData(Side.KinematicSolid, Side.DynamicSolid, false)]
    [InlineData(Side.DynamicSolid, Side.DynamicSolid, false)]
    public void Trigger_events_need_a_trigger_on_one_side_and_a_body_on_one_side(Side a, Side b, bool reports)
    {
        var w = new World(1);
        // Both sides stand at the origin, so the two balls overlap fully from the first step and a
        // missing event can only come from the rule about kinds, not from distance.
        var ra = MakeSide(w, "a", a);
        var rb = MakeSide(w, "b", b);
        w.Run(3, Step);

        // Three steps give one enter and two stays to a pair that reports. Both sides must see the
        // same counts, and a pair that does not report leaves both logs empty.
        int enters = reports ? 1 : 0, stays = reports ? 2 : 0;
        Assert.Equal((enters, stays), (ra.Count("Enter"), ra.Count("Stay")));
        Assert.Equal((enters, stays), (rb.Count("Enter"), rb.Count("Stay")));
    }

    private static Recorder MakeSide(World w, string name, Side side)
    {
        var o = Make(w, name, Vector3.Zero);
        if (side is Side.KinematicSolid or Side.KinematicTrigger) Kinematic(o);
        // Without gravity a dynamic side is not pulled away during the run.
        if (side is Side.DynamicSolid or Side.DynamicTrigger) Dynamic(o, gravity: false);
        Add(o, new SphereCollider { radius = 0.5f, isTrigger = side is Side.StaticTrigger or Side.KinematicTrigger or Side.DynamicTrigger });
        return Add(o, new Recorder());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_of_a_compound_body_reach_the_body_object_once(bool colliderOnChild)
    {
        var w = new World(1);
        var dock = Make(w, "dock", new Vector3(0, 0, 3));
        // Along Z the dock covers 2 to 4, the chassis −1.6 to 1.6 and the fork 1.5 to 2.5. The
        // fork therefore overlaps both, but the chassis belongs to the same body, so only the dock
        // may show up in the logs.
        var dockCollider = Add(dock, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
        var dockLog = Add(dock, new Recorder());

        var truck = Make(w, "forklift", Vector3.Zero);
        Dynamic(truck, gravity: false);
        var truckLog = Add(truck, new Recorder());
        Add(truck, new BoxCollider { size = new Vector3(1, 1, 3.2f) });       // chassis: touches the fork, not the dock
        // On the child side the fork sits two levels down, as a pallet on the lift does.
        var fork = colliderOnChild ? Make(w, "fork", new Vector3(0, 0, 2), Make(w, "lift", Vector3.Zero, truck.Node).Node) : truck;
        var forkCollider = Add(fork, new BoxCollider { isTrigger = true, size = new Vector3(1, 0.2f, 1), center = colliderOnChild ? Vector3.Zero : new Vector3(0, 0, 2) });
        // With the fork collider on the truck itself there is one recorder for both roles.
        // Checking that one log twice then shows that the contact was not delivered once for the
        // collider and again for the body.
        var forkLog = colliderOnChild ? Add(fork, new Recorder()) : truckLog;

        w.Step(Step);

        Assert.Equal(new[] { ("Enter", (Collider)dockCollider) }, truckLog.Events.Select(e => (e.Kind, e.Other)));
        Assert.Equal(new[] { ("Enter", (Collider)dockCollider) }, forkLog.Events.Select(e => (e.Kind, e.Other)));
        // The dock is told about the fork's collider, the part that really touches it, and not
        // about the chassis or the body.
        Assert.Equal(new[] { ("Enter", (Collider)forkCollider) }, dockLog.Events.Select(e => (e.Kind, e.Other)));
    }

    /// <summary>
    /// The forklift's pick-up: the pallet's volume, on the truck's body, touches the forklift's
    /// chassis and is made a child of the fork carriage. From then on it is part of the forklift:
    /// the pair ends with one exit to each side, the forklift is never told about its own chassis,
    /// and the pallet's later contacts (the dock) reach the forklift.
    /// </summary>
    [Fact]
    public void A_volume_taken_up_by_the_body_it_touches_becomes_part_of_it()
    {
        // Along Z the pallet covers 1.4 to 2.6 and the chassis −1.5 to 1.5, so they overlap by 0.1
        // from the start. The dock begins at 4, out of reach for both until the forklift drives.
        var w = new World(1);
        var truck = Make(w, "truck", new Vector3(0, 0, 2));
        Kinematic(truck);
        var pallet = Make(w, "pallet", new Vector3(0, 0, 2), truck.Node);
        var palletCollider = Add(pallet, new BoxCollider { isTrigger = true, size = new Vector3(1.2f, 0.2f, 1.2f) });
        var palletLog = Add(pallet, new Recorder());
        var dock = Make(w, "dock", new Vector3(0, 0, 5));
        var dockCollider = Add(dock, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });

        var forklift = Make(w, "forklift", Vector3.Zero);
        var body = Dynamic(forklift, gravity: false);
        var chassis = Add(forklift, new BoxCollider { size = new Vector3(1, 1, 3) });
        var forkliftLog = Add(forklift, new Recorder());
        var lift = Make(w, "lift", new Vector3(0, 0, 1.5f), forklift.Node);
        // Reparents in the middle of delivery. The world placement is kept, so pallet and chassis
        // still overlap afterwards; the pair ends because both now belong to one body, not because
        // they moved apart.
        forkliftLog.OnEnter = other => { if (other == palletCollider) pallet.Node.SetParent(lift.Node, keepWorld: true); };

        w.Run(2, Step);                                   // pick-up in the first step, the pair ends in the second
        // At 10 units a second for 0.2 seconds the forklift moves about 2 units. The pallet's
        // front goes from 2.6 to about 4.6, inside the dock, while the chassis front only gets to
        // about 3.5.
        body.velocity = new Vector3(0, 0, 10);            // drive the pallet, not the chassis, into the dock
        w.RunFor(0.2f, Step);

        // Stays are left out because their number only follows from how long the run is. What
        // counts is that the dock, which the pallet alone touches, is reported to the forklift.
        Assert.Equal(new[] { ("Enter", (Collider)palletCollider), ("Exit", palletCollider), ("Enter", dockCollider) },
            forkliftLog.Events.Where(e => e.Kind != "Stay").Select(e => (e.Kind, e.Other)));
        Assert.Equal(new[] { ("Enter", (Collider)chassis), ("Exit", chassis), ("Enter", dockCollider) },
            palletLog.Events.Where(e => e.Kind != "Stay").Select(e => (e.Kind, e.Other)));
        // The pallet's collider changed its body through reparenting alone; before, it was
        // attached to the truck's.
        Assert.Same(body, palletCollider.AttachedBody);
    }

    /// <summary>
    /// The first three values take away the carrier's side: the collider, its own object, or the
    /// object above it that holds the body. The last two take away the volume's side.
    /// </summary>
    public enum SwitchOff { ColliderOff, ObjectHidden, BodyObjectHidden, VolumeOff, VolumeHidden }

    [Theory]
    [InlineData(SwitchOff.ColliderOff, false)]
    [InlineData(SwitchOff.ObjectHidden, false)]
    [InlineData(SwitchOff.BodyObjectHidden, false)]
    [InlineData(SwitchOff.VolumeOff, false)]
    [InlineData(SwitchOff.VolumeHidden, false)]
    [InlineData(SwitchOff.ColliderOff, true)]
    [InlineData(SwitchOff.ObjectHidden, true)]
    [InlineData(SwitchOff.VolumeHidden, true)]
    public void Switching_off_ends_contacts_without_exit_and_coming_back_inside_enters_afresh(SwitchOff how, bool backBeforeNextStep)
    {
        var w = new World(1);
        var volume = Make(w, "volume", Vector3.Zero);
        var volumeCollider = Add(volume, new BoxCollider { isTrigger = true, size = new Vector3(3, 3, 3) });
        var volumeLog = Add(volume, new Recorder());
        var carrier = Make(w, "carrier", Vector3.Zero);
        Kinematic(carrier);
        var part = Make(w, "part", new Vector3(0.5f, 0, 0), carrier.Node);
        var partCollider = Add(part, new CapsuleCollider { radius = 0.3f, height = 1.5f });
        var partLog = Add(part, new Recorder());

        // Used for both directions, so what was switched off is exactly what is switched on again.
        // Nothing moves in this test, which leaves the switch as the only cause for a contact to
        // end or begin.
        void Switch(bool on)
        {
            switch (how)
            {
                case SwitchOff.ColliderOff: partCollider.Enabled = on; break;
                case SwitchOff.ObjectHidden: part.SetActive(on); break;
                case SwitchOff.BodyObjectHidden: carrier.SetActive(on); break;
                case SwitchOff.VolumeOff: volumeCollider.Enabled = on; break;
                case SwitchOff.VolumeHidden: volume.SetActive(on); break;
            }
        }

        w.Run(3, Step);                                   // enter, stay, stay
        Switch(false);
        // The contact is gone as soon as the switch is thrown, before another step has run. That
        // is why coming back without a step in between still counts as a fresh enter and not as a
        // stay.
        Assert.Equal(0, w.Physics.TriggerContactCount);
        if (!backBeforeNextStep) w.Run(3, Step);
        Switch(true);
        w.Run(2, Step);                                   // fresh enter, stay

        // The first run takes frames 1 to 3. Coming back at once makes frame 4 the next one; with
        // three more frames spent switched off, 4 to 6, it is frame 7. Neither expected list holds
        // an exit.
        int back = backBeforeNextStep ? 4 : 7;
        var expected = new[] { "Enter@1", "Stay@2", "Stay@3", $"Enter@{back}", $"Stay@{back + 1}" };
        Assert.Equal(expected, partLog.Log);
        Assert.Equal(expected, volumeLog.Log);
    }

    [Fact]
    public void A_destroyed_object_leaves_its_volume_without_exit()
    {
        var w = new World(1);
        var volume = Make(w, "volume", Vector3.Zero);
        Add(volume, new SphereCollider { isTrigger = true, radius = 2 });
        var volumeLog = Add(volume, new Recorder());
        var item = Make(w, "item", Vector3.Zero);
        Kinematic(item);
        Add(item, new BoxCollider());

        w.Run(2, Step);
        // Destroy does not act at once as switching off does: the next step still reports a stay,
        // and the object is gone for the steps after it.
        item.Destroy();
        w.Run(3, Step);

        Assert.Equal(new[] { "Enter@1", "Stay@2", "Stay@3" }, volumeLog.Log);   // the frame of the destroy still counts
        Assert.Equal(0, w.Physics.TriggerContactCount);
        // The one collider left is the volume's, so the destroyed object's box has been taken out
        // of the physics as well.
        Assert.Equal(1, w.Physics.ColliderCount);
    }

    /// <summary>
    /// Named from the view of the middle volume, whose handler acts: "Other" is the carrier's
    /// collider and "Self" is the volume's own.
    /// </summary>
    public enum HandlerAction { SwitchOtherOff, HideOther, DestroyOther, MoveOtherAway, SwitchSelfOff }

    /// <summary>
    /// One carrier enters two volumes in the same step; the first volume's handler changes the
    /// scene. Nothing may be delivered about a collider that is already switched off, and the
    /// step must carry on without errors.
    /// </summary>
    [Theory]
    [InlineData(HandlerAction.SwitchOtherOff)]
    [InlineData(HandlerAction.HideOther)]
    [InlineData(HandlerAction.DestroyOther)]
    [InlineData(HandlerAction.MoveOtherAway)]
    [InlineData(HandlerAction.SwitchSelfOff)]
    public void Handlers_that_change_the_scene_do_not_break_delivery(HandlerAction action)
    {
        var w = new World(1);
        var logs = new List<Recorder>();
        var volumes = new List<Collider>();
        for (int i = 0; i < 3; i++)
        {
            // The volumes stand at 0, 0.2 and 0.4 and reach 1 unit each way, so the ball of radius
            // 0.4 at the origin is inside all three in the first step. Three pairs are then due
            // while the handler of one changes the scene.
            var v = Make(w, $"volume{i}", new Vector3(i * 0.2f, 0, 0));
            volumes.Add(Add(v, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) }));
            logs.Add(Add(v, new Recorder()));
        }
        var carrier = Make(w, "carrier", Vector3.Zero);
        Kinematic(carrier);
        var body = Make(w, "body", Vector3.Zero, carrier.Node);
        Add(body, new SphereCollider { radius = 0.4f });
        var carrierLog = Add(body, new Recorder());
        var parking = Make(w, "parking", new Vector3(50, 0, 0));

        logs[1].OnEnter = other =>
        {
            switch (action)
            {
                case HandlerAction.SwitchOtherOff: other.Enabled = false; break;
                case HandlerAction.HideOther: other.SceneObject.SetActive(false); break;
                case HandlerAction.DestroyOther: other.SceneObject.Destroy(); break;
                // With the local placement kept, the collider's local position of zero carries
                // over to the parking place at x = 50, far outside all three volumes.
                case HandlerAction.MoveOtherAway: other.Node.SetParent(parking.Node, keepWorld: false); break;
                case HandlerAction.SwitchSelfOff: volumes[1].Enabled = false; break;
            }
        };

        w.Run(4, Step);

        AssertNoErrors(w);
        // Reads the state noted at delivery, not the present one, for the volumes and the carrier
        // alike.
        foreach (var log in logs.Append(carrierLog))
            Assert.All(log.Events, e => Assert.True(e.OtherLive, $"{e.Kind}@{e.Frame} delivered about a switched-off collider"));
        // Only the carrier that was moved away leaves its volumes, a step later.
        int exits = action == HandlerAction.MoveOtherAway ? 1 : 0;
        // Take(3) drops the carrier log that was just appended, which leaves the three volumes.
        // The carrier's own exits are counted apart, as it gets one for each volume.
        Assert.All(logs.Append(carrierLog).Take(3), log => Assert.Equal(exits, log.Count("Exit")));
        Assert.Equal(3 * exits, carrierLog.Count("Exit"));
        // The volume whose handler acts is entered once, whatever the handler does, and no later
        // step enters it again.
        Assert.Equal(1, logs[1].Count("Enter"));
        // Switching off the middle volume ends only its own pair. In the other cases the carrier's
        // collider is off, gone or far away, so no pair is left.
        if (action == HandlerAction.SwitchSelfOff)
            Assert.Equal(2, w.Physics.TriggerContactCount);   // the carrier stays in the other two volumes
        else
            Assert.Equal(0, w.Physics.TriggerContactCount);
    }

    [Fact]
    public void A_collider_moved_under_another_body_reports_to_that_body()
    {
        var w = new World(1);
        var volume = Make(w, "volume", Vector3.Zero);
        var volumeCollider = Add(volume, new BoxCollider { isTrigger = true, size = new Vector3(4, 4, 4) });
        var first = Make(w, "shelf", new Vector3(-1, 0, 0));
        Kinematic(first);
        var firstLog = Add(first, new Recorder());
        var second = Make(w, "player", new Vector3(1, 0, 0));
        Kinematic(second);
        var secondLog = Add(second, new Recorder());
        // The item has the only collider among shelf, player and item, so each event in the two
        // logs is about it. It stays within the volume, which reaches from −2 to 2, before and
        // after it is handed over.
        var item = Make(w, "item", new Vector3(-1, 1, 0), first.Node);
        Add(item, new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });

        w.Run(2, Step);
        item.Node.SetParent(second.Node, keepWorld: true);      // handed over, still inside the volume
        w.Run(2, Step);

        // The same two colliders go on overlapping, so the pair lives on and only its receiver
        // changes: the shelf gets no exit, and the player begins with a stay instead of an enter.
        Assert.Equal(new[] { "Enter@1", "Stay@2" }, firstLog.Log);
        Assert.Equal(new[] { "Stay@3", "Stay@4" }, secondLog.Log);
        Assert.All(secondLog.Events, e => Assert.Same(volumeCollider, e.Other));
    }

    // ---------------------------------------------------------------- solid contacts

    public enum Shape { Box, TurnedBox, Ball, UprightCapsule, LyingCapsule }

    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.TurnedBox, 0.5f)]
    [InlineData(Shape.Ball, 0.5f)]
    [InlineData(Shape.UprightCapsule, 1f)]
    [InlineData(Shape.LyingCapsule, 0.25f)]
    public void A_dropped_body_comes_to_rest_on_the_floor_and_stays(Shape shape, float restHeight)
    {
        var w = new World(1);
        Floor(w);
        // Starts away from the middle so that a pull towards the origin, or any sideways push on
        // landing, shows in the X and Z checks below.
        var o = Make(w, "item", new Vector3(0.3f, 3, -0.2f));
        var body = Dynamic(o);
        switch (shape)
        {
            case Shape.Box: Add(o, new BoxCollider()); break;
            case Shape.TurnedBox: o.Node.EulerAngles = new Vector3(0, 30, 0); Add(o, new BoxCollider()); break;
            case Shape.Ball: Add(o, new SphereCollider { radius = 0.5f }); break;
            // The height includes the round ends: 2 units in all, so the centre rests at 1. The
            // lying capsule has direction 0, along X, and rests at its radius of 0.25.
            case Shape.UprightCapsule: Add(o, new CapsuleCollider { radius = 0.3f, height = 2f }); break;
            case Shape.LyingCapsule: Add(o, new CapsuleCollider { radius = 0.25f, height = 1.5f, direction = 0 }); break;
        }

        // The first run lets the body fall and settle; the second shows that it stays. Comparing
        // the two positions catches slow creeping that a height check with its wider tolerance
        // would let pass.
        w.RunFor(3f, Step);
        var settled = o.Node.Position;
        w.RunFor(2f, Step);
        var later = o.Node.Position;

        AssertNear(restHeight, later.Y, 0.01f, "rest height");
        Assert.True(Vector3.Distance(settled, later) < 0.001f, $"drifted from {settled} to {later}");
        AssertNear(0.3f, later.X, 0.001f, "x");
        AssertNear(-0.2f, later.Z, 0.001f, "z");
        Assert.True(body.velocity.Length() < 0.01f, $"velocity {body.velocity}");
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(2, 5f)]
    [InlineData(4, 1f)]
    [InlineData(3, 0.2f)]
    public void Boxes_dropped_on_each_other_stack_and_rest(int count, float upperMass)
    {
        var w = new World(1);
        Floor(w);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // The boxes start 0.5 apart in height and each 0.05 further along X. The fourth is
            // then only 0.15 off the first, well within the half width of 0.5, so a sound stack
            // has no reason to topple.
            var o = Make(w, $"box{i}", new Vector3(0.05f * i, 1 + 1.5f * i, 0));
            // Only the boxes above the lowest get the other mass, which tries heavy on light with
            // 5 and light on heavy with 0.2.
            Dynamic(o, mass: i == 0 ? 1f : upperMass);
            Add(o, new BoxCollider());
            boxes.Add(o);
        }

        w.RunFor(4f, Step);
        var settled = boxes.Select(b => b.Node.Position).ToArray();
        w.RunFor(2f, Step);

        for (int i = 0; i < count; i++)
        {
            var p = boxes[i].Node.Position;
            // Unit boxes put box i at half a box plus i whole ones: 0.5, 1.5, 2.5 and 3.5. Boxes
            // sinking into each other would add up towards the top.
            AssertNear(0.5f + i, p.Y, 0.01f, $"height of box {i}");
            Assert.True(Vector3.Distance(settled[i], p) < 0.002f, $"box {i} drifted from {settled[i]} to {p}");
        }
    }

    [Fact]
    public void A_box_landing_with_sideways_speed_slides_a_little_and_settles()
    {
        var w = new World(1);
        Floor(w);
        var box = Make(w, "box", new Vector3(0, 0.5f, 0));
        var body = Dynamic(box);
        Add(box, new BoxCollider());
        // The box already touches the floor, so friction acts from the start. Sliding from speed v
        // takes v² / (2 · 0.4 · g), which is 4 / (0.8 · 9.8), about 0.5, for a gravity near 9.8.
        body.velocity = new Vector3(2, 0, 0);

        w.RunFor(2f, Step);
        var settled = box.Node.Position;
        w.RunFor(1f, Step);

        // Friction on the floor takes 0.4 of the weight's push: about 0.5 units of sliding.
        Assert.InRange(settled.X, 0.3f, 0.8f);
        Assert.True(Vector3.Distance(settled, box.Node.Position) < 0.001f, $"still moving: {settled} → {box.Node.Position}");
        AssertNear(0.5f, box.Node.Position.Y, 0.01f, "height");
    }

    [Fact]
    public void Two_dynamic_bodies_share_the_push_by_mass()
    {
        var w = new World(1);
        var light = Make(w, "light", new Vector3(-0.4f, 0, 0));
        Dynamic(light, gravity: false, mass: 1);
        Add(light, new SphereCollider { radius = 0.5f });
        var heavy = Make(w, "heavy", new Vector3(0.4f, 0, 0));
        Dynamic(heavy, gravity: false, mass: 3);
        Add(heavy, new SphereCollider { radius = 0.5f });

        // A single step has to clear the whole overlap. The shares go by the inverse of the
        // masses, 1 to 1/3, so the light ball moves 0.15 to −0.55 and the heavy one 0.05 to 0.45.
        w.Step(Step);

        // 0.2 of overlap: the light ball takes three quarters of it.
        AssertNear(-0.55f, light.Node.Position.X, 1e-4f, "light");
        AssertNear(0.45f, heavy.Node.Position.X, 1e-4f, "heavy");
    }

    public enum Wall { Static, StationBody }

    [Theory]
    [InlineData(Wall.Static)]
    [InlineData(Wall.StationBody)]
    public void A_walking_capsule_stops_at_a_wall(Wall kind)
    {
        var w = new World(1);
        Floor(w);
        var wall = Make(w, "wall", new Vector3(0, 1.5f, 3));
        Add(wall, new BoxCollider { size = new Vector3(10, 3, 1) });
        if (kind == Wall.StationBody) Kinematic(wall);
        var walker = WalkingCapsule(w, new Vector3(0, 0, 4));

        w.RunFor(2f, Step);

        var p = walker.Node.Position;
        // The wall's near face is at 3 − 0.5 = 2.5 and the capsule stops one radius of 0.4 before
        // it, at 2.1. At 4 units a second it gets there in about half a second, so for the rest of
        // the run it keeps pushing against the wall.
        AssertNear(2.5f - 0.4f, p.Z, 0.01f, "distance to the wall");
        AssertNear(0f, p.X, 1e-3f, "sideways");
        AssertNear(1f, p.Y, 0.01f, "height");
        // Compared exactly: the push must not move the wall at all, also when it has a kinematic
        // body.
        Assert.Equal(new Vector3(0, 1.5f, 3), wall.Node.Position);
    }

    [Fact]
    public void A_walking_capsule_slides_along_a_turned_wall()
    {
        var w = new World(1);
        Floor(w);
        var wall = Make(w, "wall", new Vector3(0, 1.5f, 4));
        wall.Node.EulerAngles = new Vector3(0, 45, 0);
        Add(wall, new BoxCollider { size = new Vector3(40, 3, 1) });
        var walker = WalkingCapsule(w, new Vector3(0, 0, 4));
        // For a turn of 45° about Y, Right is (0.707, 0, −0.707) and Forward is (0.707, 0, 0.707).
        // Of the walking speed of 4 along Z, −2.83 runs along the wall and 2.83 into it.
        var along = wall.Node.Right;      // the wall's length
        var across = wall.Node.Forward;   // its thickness; the walker comes from the −across side

        // The walker starts 2.83 from the wall's middle plane and touches at 0.9, which takes
        // about 0.7 seconds. After 1.5 seconds it is surely sliding, so the next second measures
        // sliding alone.
        w.RunFor(1.5f, Step);
        var before = walker.Node.Position;
        w.RunFor(1f, Step);
        var after = walker.Node.Position;

        // Touching the near face: the centre stays one radius in front of it.
        AssertNear(-0.5f - 0.4f, Vector3.Dot(after - wall.Node.Position, across), 0.01f, "distance to the face");
        // Sliding at the full share of the walking speed along the wall, without friction.
        AssertNear(-4f * MathF.Sqrt(0.5f), Vector3.Dot(after - before, along), 0.03f, "slide in one second");
    }

    private static SceneObject WalkingCapsule(World w, Vector3 velocity)
    {
        // At y = 1 a capsule 2 units high just stands on the floor. Gravity is off, so the height
        // only changes if a contact lifts or lowers the walker.
        var o = Make(w, "walker", new Vector3(0, 1, 0));
        Dynamic(o, gravity: false);
        Add(o, new CapsuleCollider { radius = 0.4f, height = 2f });
        Add(o, new Walker { velocity = velocity });
        return o;
    }

    [Fact]
    public void A_kinematic_body_moved_by_physics_moves_pushes_a_loose_box()
    {
        var w = new World(1);
        Floor(w);
        var box = Make(w, "box", new Vector3(0, 0.5f, 0));
        Dynamic(box);
        Add(box, new BoxCollider());
        var pusher = Make(w, "pusher", new Vector3(-2, 0.5f, 0));
        var body = Kinematic(pusher);
        Add(pusher, new BoxCollider());

        for (int k = 1; k <= 100; k++)
        {
            // The pusher goes from −2 to 2 in 100 steps of 0.04. Two unit boxes touch when their
            // centres are 1 apart, which is at k = 25; from there the loose box is pushed along
            // and should end at 3.
            body.MovePosition(new Vector3(-2 + 0.04f * k, 0.5f, 0));
            w.Step(Step);
        }

        AssertNear(2f, pusher.Node.Position.X, 1e-4f, "pusher");
        AssertNear(3f, box.Node.Position.X, 0.01f, "box ahead of the pusher");
        Assert.True(box.Node.Position.X - pusher.Node.Position.X >= 1f - 1e-3f, "box inside the pusher");
        AssertNear(0.5f, box.Node.Position.Y, 0.01f, "box height");
    }

    [Fact]
    public void Stepping_in_steady_state_allocates_nothing()
    {
        var w = new World(1);
        Floor(w);
        for (int i = 0; i < 20; i++)
        {
            // The remainder picks one of five columns 1.5 apart and the whole-number division one
            // of four layers, so i = 7 stands at x = 3, y = 1.5. The boxes start in contact, with
            // nothing left to fall.
            var o = Make(w, $"box{i}", new Vector3(i % 5 * 1.5f, 0.5f + i / 5, 0));
            Dynamic(o);
            Add(o, new BoxCollider());
            Add(o, new Counter());
        }
        var volume = Make(w, "volume", new Vector3(3, 1, 0));
        Add(volume, new BoxCollider { isTrigger = true, size = new Vector3(8, 4, 4) });
        var counter = Add(volume, new Counter());
        // Stepped without the frame loop, so the walker keeps the velocity it is given once; it
        // walks into the volume and up to a column of boxes during the warm-up.
        var walker = WalkingCapsule(w, Vector3.Zero);
        walker.Node.Position = new Vector3(3, 1, -3);
        walker.GetComponent<RigidBody>().velocity = new Vector3(0, 0, 0.5f);
        // A turning platform shuttling with a box on it, and a fast shuttle through a thin gate into a thin wall.
        var platform = Make(w, "platform", new Vector3(-10, 1, 5));
        var platformBody = Kinematic(platform);
        Add(platform, new BoxCollider { size = new Vector3(3, 0.2f, 3) });
        // The platform's top is at 1.1, so a box of 0.5 rests on it with its centre at 1.35. The
        // centres are then 0.25 apart, and the check at the end allows up to 0.5.
        var rider = Make(w, "rider", new Vector3(-10, 1.35f, 5));
        Dynamic(rider);
        Add(rider, new BoxCollider { size = new Vector3(0.5f) });
        var gate = Make(w, "gate", new Vector3(10, 1, 5));
        Add(gate, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 0.1f) });
        var gateCounter = Add(gate, new Counter());
        var wall = Make(w, "wall", new Vector3(10, 1, 7));
        Add(wall, new BoxCollider { size = new Vector3(4, 2, 0.3f) });
        var shuttle = Make(w, "shuttle", new Vector3(10, 1, 3));
        var shuttleBody = Dynamic(shuttle, gravity: false);
        Add(shuttle, new SphereCollider { radius = 0.2f });

        void Frame(int i)
        {
            float x = -10 + MathF.Sin(i * 0.05f);
            platformBody.MovePosition(new Vector3(x, 1, 5));
            platformBody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.02f));
            // Each tenth frame puts the shuttle back and launches it again. Gate and ball together
            // are 0.5 deep, which 80 units a second cover in about 6 ms, so with a longer step the
            // shuttle can be before the gate in one step and past it in the next.
            if (i % 10 == 0) { shuttleBody.Position = new Vector3(10, 1, 3); shuttleBody.velocity = new Vector3(0, 0, 80); }
            w.Physics.Simulate(Step);
        }

        // The warm-up lets lists and buffers grow to their working size and gets the code
        // compiled, so that the second loop measures only what each further step costs.
        for (int i = 0; i < 300; i++) Frame(i);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result. The difference is taken before the checks below, whose message texts allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(counter.Stays > 0);
        // The count runs over both loops: 500 frames with a launch in each tenth make 50 launches,
        // of which at least 40 must be noticed. Together with the checks around it, this shows
        // that the scene was really busy and not just cheap.
        Assert.True(gateCounter.Enters >= 40, $"{gateCounter.Enters} crossings of the gate");
        Assert.True(shuttle.Node.Position.Z < 7f, "the shuttle went through the wall");
        Assert.True(Vector3.Distance(rider.Node.Position, platform.Node.Position) < 0.5f, "the rider fell off");
        Assert.Equal(0, allocated);
    }

    // ---------------------------------------------------------------- queries

    [Theory]
    [InlineData("ball touching the corner of a box", true)]
    [InlineData("ball beside the corner of a box", false)]
    [InlineData("turned box reaching into a box", true)]
    [InlineData("turned box beside the corner of a box", false)]
    [InlineData("capsule lying on a box", true)]
    [InlineData("capsule above a box", false)]
    [InlineData("tilted capsule across an edge", true)]
    [InlineData("tilted capsule past an edge", false)]
    [InlineData("crossing capsules", true)]
    [InlineData("capsules crossing apart", false)]
    [InlineData("ball at a capsule's end", true)]
    [InlineData("ball past a capsule's end", false)]
    public void Overlap_follows_the_true_shapes(string layout, bool overlaps)
    {
        var w = new World(1);
        var a = Make(w, "a", Vector3.Zero);
        var b = Make(w, "b", Vector3.Zero);
        Collider ca, cb;
        switch (layout)
        {
            case "ball touching the corner of a box":
            case "ball beside the corner of a box":
                ca = Add(a, new BoxCollider());
                // The box's corner is at (0.5, 0.5). From (0.8, 0.8) it is 0.424 away, within the
                // ball's radius of 0.5; from (0.9, 0.9) it is 0.566, outside it, though the bounds
                // still overlap.
                b.Node.Position = layout.StartsWith("ball touching") ? new Vector3(0.8f, 0.8f, 0) : new Vector3(0.9f, 0.9f, 0);
                cb = Add(b, new SphereCollider { radius = 0.5f });
                break;
            case "turned box reaching into a box":
            case "turned box beside the corner of a box":
                ca = Add(a, new BoxCollider());
                // Turned by 45°, the box's corners lie 0.707 from its centre along the world axes.
                b.Node.Position = layout.StartsWith("turned box reaching") ? new Vector3(1.2f, 0, 0) : new Vector3(1f, 0, 1f);
                // At x = 1.2 the boxes still meet, as 0.5 + 0.707 is 1.207. At (1, 0, 1) their
                // bounds overlap, but along the diagonal the centres are 1.414 apart while the
                // shapes reach only 0.707 + 0.5, so a test of the bounds alone would be wrong.
                b.Node.EulerAngles = new Vector3(0, 45, 0);
                cb = Add(b, new BoxCollider());
                break;
            case "capsule lying on a box":
            case "capsule above a box":
                ca = Add(a, new BoxCollider());
                // Half the box and the capsule's radius add up to 1, so a centre at 0.9 touches
                // and one at 1.1 does not.
                b.Node.Position = new Vector3(0, layout.StartsWith("capsule lying") ? 0.9f : 1.1f, 0);
                cb = Add(b, new CapsuleCollider { radius = 0.5f, height = 3, direction = 0 });
                break;
            case "tilted capsule across an edge":
            case "tilted capsule past an edge":
                // Segment from (1.3, 0) to (0, 1.3): 0.212 from the box edge at (0.5, 0.5).
                ca = Add(a, new BoxCollider());
                b.Node.Position = new Vector3(0.65f, 0.65f, 0);
                b.Node.EulerAngles = new Vector3(0, 0, 45);
                float r = layout.StartsWith("tilted capsule across") ? 0.25f : 0.2f;
                // The height grows with the radius so that the inner segment keeps its length.
                // Only the thickness differs between the two cases: 0.25 reaches the edge 0.212
                // away and 0.2 does not.
                cb = Add(b, new CapsuleCollider { radius = r, height = 1.3f * MathF.Sqrt(2) + 2 * r });
                break;
            case "crossing capsules":
            case "capsules crossing apart":
                ca = Add(a, new CapsuleCollider { radius = 0.5f, height = 4, direction = 0 });
                // One capsule lies along X and the other along Z. Their inner segments reach 1.5
                // each way, so the shifts of 0.7 and 0.3 keep the crossing inside both and the
                // height alone is the distance: 0.9 or 1.1 against radii that add up to 1.
                b.Node.Position = new Vector3(0.7f, layout == "crossing capsules" ? 0.9f : 1.1f, 0.3f);
                cb = Add(b, new CapsuleCollider { radius = 0.5f, height = 4, direction = 2 });
                break;
            default:
                ca = Add(a, new CapsuleCollider { radius = 0.5f, height = 3 });
                // The capsule's inner segment ends at y = 1. The ball's centre is 0.76 from that
                // end at 1.7 and 0.95 at 1.9, against radii that add up to 0.9.
                b.Node.Position = new Vector3(0.3f, layout == "ball at a capsule's end" ? 1.7f : 1.9f, 0);
                cb = Add(b, new SphereCollider { radius = 0.4f });
                break;
        }

        Assert.Equal(overlaps, w.Physics.Overlaps(ca, cb));
        // Asked both ways round, since the answer for two different shapes must not depend on
        // which one is named first.
        Assert.Equal(overlaps, w.Physics.Overlaps(cb, ca));
    }

    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("ball", 4.5f)]
    [InlineData("upright capsule", 4.6f)]
    [InlineData("lying capsule", 3.5f)]
    [InlineData("box standing on end", 4.75f)]
    public void A_ray_reports_the_first_surface_it_enters(string target, float distance)
    {
        // The distances run from z = −5 to the near surface: 5 − 0.5 for box and ball, 5 − 0.4 for
        // the upright capsule, 5 − 1.5 for the one lying along the ray, and 5 − 0.25 for the box
        // on end.
        var w = new World(1);
        var o = Make(w, "target", new Vector3(0, 1, 0));
        Collider c = target switch
        {
            "box" => Add(o, new BoxCollider()),
            "ball" => Add(o, new SphereCollider { radius = 0.5f }),
            "upright capsule" => Add(o, new CapsuleCollider { radius = 0.4f, height = 3 }),
            "lying capsule" => Add(o, new CapsuleCollider { radius = 0.5f, height = 3, direction = 2 }),
            _ => Add(o, new BoxCollider { size = new Vector3(1, 0.5f, 2) }),
        };
        // Pitched by 90°: the 2-unit side stands upright and the 0.5-unit side faces the ray.
        if (target == "box standing on end") o.Node.EulerAngles = new Vector3(90, 0, 0);

        // The direction is 3 units long on purpose: the distance must come back in world units and
        // not as a multiple of the direction's length.
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ * 3, 100, out var hit));
        Assert.Same(c, hit.Collider);
        AssertNear(distance, hit.Distance, 1e-4f, "distance");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(new Vector3(0, 1, -5 + distance), hit.Point) < 1e-4f, $"point {hit.Point}");

        // Stopping 0.01 short of the surface is a miss, so the greatest distance is kept to
        // closely. The next ray starts behind the target and points away from it.
        Assert.False(w.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, distance - 0.01f, out _));
        Assert.False(w.Physics.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, 100, out _));
        Assert.False(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out _));     // from inside
        Assert.False(w.Physics.Raycast(new Vector3(2, 1, -5), Vector3.UnitZ, 100, out _));    // beside
    }

    [Fact]
    public void A_ray_finds_the_nearest_collider_and_can_pass_through_triggers()
    {
        var w = new World(1);
        var volume = Make(w, "volume", new Vector3(0, 0, 2));
        var volumeCollider = Add(volume, new BoxCollider { isTrigger = true, size = new Vector3(3, 3, 1) });
        // Made before the nearer ball, so the order in which the colliders were added does not
        // give the right answer by itself.
        var far = Make(w, "far", new Vector3(0, 0, 8));
        Add(far, new BoxCollider());
        var near = Make(w, "near", new Vector3(0, 0, 5));
        var nearCollider = Add(near, new SphereCollider { radius = 0.5f });
        var off = Make(w, "off", new Vector3(0, 0, 3.5f));
        // Stands between the volume and the ball, from z = 3 to 4, so the second ray would hit it
        // first if switched-off colliders counted.
        Add(off, new BoxCollider()).Enabled = false;

        // Triggers are hit unless the caller leaves them out, as the volume's face at 1.5 shows
        // here.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, out var hit));
        Assert.Same(volumeCollider, hit.Collider);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, out hit, includeTriggers: false));
        Assert.Same(nearCollider, hit.Collider);
        AssertNear(4.5f, hit.Distance, 1e-4f, "distance");
    }

    [Fact]
    public void Overlap_sphere_lists_the_switched_on_colliders_it_touches()
    {
        var w = new World(1);
        var inside = Add(Make(w, "inside", new Vector3(1, 0, 0)), new BoxCollider());
        // The ball's near side is at 2.4 − 0.5 = 1.9, just within the sphere's radius of 2. The
        // corner box below comes no nearer than (1.5, 1.5), which is 2.12 away.
        var edge = Add(Make(w, "edge", new Vector3(0, 0, 2.4f)), new SphereCollider { radius = 0.5f });
        var trigger = Add(Make(w, "trigger", new Vector3(-1.5f, 0, 0)), new CapsuleCollider { isTrigger = true, radius = 0.2f });
        Add(Make(w, "corner", new Vector3(2f, 0, 2f)), new BoxCollider());     // bounds overlap, shape does not
        Add(Make(w, "off", Vector3.Zero), new SphereCollider()).Enabled = false;
        // Starts with something in it, as a caller's reused list would.
        var results = new List<Collider> { inside };

        Assert.Equal(3, w.Physics.OverlapSphere(Vector3.Zero, 2f, results));
        // Compared as sets, because the order in which colliders are found is not laid down here.
        Assert.True(results.ToHashSet().SetEquals(new Collider[] { inside, edge, trigger }), string.Join(", ", results));
        // The same list goes in again while it still holds the trigger from the first call. That
        // the trigger is gone afterwards shows that the list is emptied before it is filled.
        Assert.Equal(2, w.Physics.OverlapSphere(Vector3.Zero, 2f, results, includeTriggers: false));
        Assert.DoesNotContain(trigger, results);
    }
}
