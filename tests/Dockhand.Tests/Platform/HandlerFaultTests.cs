/*
 * Plays a small scene in which one component throws from a chosen handler, and checks where the
 * fault ends up. Play builds the scene and steps it 20 frames; Thrower raises a single
 * InvalidOperationException at the place its At field names, and Source gives the words the log
 * entry should start with for that place. In a strict world the exception comes out of the call
 * that ran the handler, wrapped in an UnexpectedErrorException; with Strict off, or with the line
 * expected beforehand, it becomes one error entry and the frames go on. The last theory checks the
 * matching of expected lines on the log alone.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Tests.Platform;

public class HandlerFaultTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Each value picks one place to throw from, and the Handlers property feeds the whole enum to
    /// both theories, so a new value also needs a matching Fail call in Thrower, or no fault occurs
    /// and both theories fail.
    /// </summary>
    public enum Where { Create, Enabled, FirstFrame, Frame, PhysicsStep, TriggerEnter, DelayedCall, Routine, TweenCallback, TweenSetter, Destroyed }

    /// <summary>Throws once, from the handler it is told to, with a message of two lines.</summary>
    private sealed class Thrower : Component
    {
        /// <summary>
        /// Has to be set before the component is attached, because OnCreate reads it to decide
        /// which call, routine or tween to start.
        /// </summary>
        public Where At;
        /// <summary>
        /// Limits the fault to one, so that OnFrame and OnPhysicsStep, which run again and again,
        /// still leave the single error entry the tests look for.
        /// </summary>
        private bool thrown;

        private void Fail(Where here)
        {
            if (here != At || thrown) return;
            thrown = true;
            // The second line is there to be dropped: the tests expect the entry to end in "boom"
            // while the exception keeps the full message.
            throw new InvalidOperationException("boom\n   and a second line");
        }

        protected internal override void OnCreate()
        {
            Fail(Where.Create);
            // The delays of 0.05 s run out after about three frames of 1/60 s, well before Play
            // destroys the object.
            if (At == Where.DelayedCall) Invoke(nameof(Later), 0.05f);
            if (At == Where.Routine) StartRoutine(Steps());
            // The setter does nothing here, so a fault in this case can only come from the
            // completion callback.
            if (At == Where.TweenCallback) Tween.Float(SceneObject, 0f, 1f, 0.05f, _ => { }).OnComplete(() => Fail(Where.TweenCallback));
            if (At == Where.TweenSetter) Tween.Float(SceneObject, 0f, 1f, 0.05f, _ => Fail(Where.TweenSetter));
        }

        protected internal override void OnEnabled() => Fail(Where.Enabled);
        protected internal override void OnFirstFrame() => Fail(Where.FirstFrame);
        protected internal override void OnFrame() => Fail(Where.Frame);
        protected internal override void OnPhysicsStep() => Fail(Where.PhysicsStep);
        protected internal override void OnTriggerEnter(Collider other) => Fail(Where.TriggerEnter);
        protected internal override void OnDestroyed() => Fail(Where.Destroyed);

        private void Later() => Fail(Where.DelayedCall);

        private IEnumerator<Wait> Steps()
        {
            // Yielding first moves the throw into a later resumption of the routine, out of the
            // OnCreate call that started it.
            yield return Wait.Frame;
            Fail(Where.Routine);
        }
    }

    private sealed class FrameCounter : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Adds a thrower (on a kinematic trigger box, inside a solid box so that it gets a trigger
    /// entry) next to a frame counter, plays 20 frames and destroys the thrower in the tenth.
    /// </summary>
    private static FrameCounter Play(World world, Where at)
    {
        // The counter sits on an object of its own, so neither the fault nor the destruction of
        // the thrower's object should cost it a frame.
        var counter = world.CreateObject("counter").AddComponent<FrameCounter>();
        world.CreateObject("wall").AddComponent(new BoxCollider { size = new Vector3(2f) });
        var o = new SceneObject("o");
        o.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        o.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.5f) });
        o.AddComponent(new Thrower { At = at });
        // The object is filled before it joins the world, so its body, trigger box and thrower are
        // all in place by then.
        world.Add(o);
        for (int i = 0; i < 20; i++)
        {
            // Ten steps have run by now, about 0.167 s: enough for the 0.05 s delays and for
            // several physics steps, so only the Destroyed case is still waiting to throw.
            if (i == 10) o.Destroy();
            world.Step(Frame);
        }
        return counter;
    }

    /// <summary>
    /// A delayed call is named by its method, and both tween cases share one text that names only
    /// the object; handlers the world calls directly fall to the last arm.
    /// </summary>
    private static string Source(Where at) => at switch
    {
        Where.DelayedCall => "delayed call Later of Thrower on o",
        Where.Routine => "routine of Thrower on o",
        Where.TweenCallback or Where.TweenSetter => "tween callback on o",
        _ => "Thrower on o",
    };

    public static TheoryData<Where> Handlers => new(Enum.GetValues<Where>());

    [Theory]
    [MemberData(nameof(Handlers))]
    public void In_a_test_world_a_handler_that_throws_fails_the_call_that_ran_it(Where at)
    {
        var world = new World(1);                       // strict, as every world in the tests
        // Play does not finish here: the exception leaves world.Step, or world.Add for a handler
        // that runs as the object joins.
        var e = Assert.Throws<UnexpectedErrorException>(() => Play(world, at));
        var cause = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.StartsWith("boom", cause.Message);
        Assert.Equal($"{Source(at)}: InvalidOperationException: boom", e.Entry.Message);
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void In_the_game_a_handler_fault_is_one_short_line_carrying_the_exception_and_play_goes_on(Where at)
    {
        var world = new World(1) { Strict = false };
        var counter = Play(world, at);
        // All 20 frames counted means the fault did not cut short the frame it happened in for the
        // other object.
        Assert.Equal(20, counter.Frames);
        var entry = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"{Source(at)}: InvalidOperationException: boom", entry.Message);
        var cause = Assert.IsType<InvalidOperationException>(entry.Exception);
        Assert.Contains(nameof(Thrower), cause.StackTrace);   // the whole trace is there for the host's log file
    }

    [Fact]
    public void A_fault_the_test_expects_is_kept_and_play_goes_on()
    {
        var world = new World(1);
        // Has to come before the fault; the text is only the start of the line that will be
        // logged, which is enough for a match.
        world.Log.Expect("Thrower on o: InvalidOperationException");
        var counter = Play(world, Where.Frame);
        Assert.Equal(20, counter.Frames);
        Assert.Equal(1, world.Log.Count(LogLevel.Error, "Thrower on o: InvalidOperationException: boom"));
    }

    [Theory]
    [InlineData("newStation is null", "newStation is null", false)]      // the exact line
    [InlineData("prefs: could not save", "prefs: could not save /x (disk full)", false)]   // a prefix
    [InlineData("newStation is null", "newStation was null", true)]
    [InlineData("prefs: could not save /x", "prefs: could not", true)]   // shorter than what was expected
    public void An_error_line_in_a_test_world_throws_unless_expected(string expected, string logged, bool throws)
    {
        var world = new World();
        world.Log.Expect(expected);
        // Record.Exception returns null when nothing is thrown, so the rows that throw and those
        // that don't share the same checks.
        var e = Record.Exception(() => world.Log.Error(logged));
        Assert.Equal(throws, e is UnexpectedErrorException);
        Assert.Equal(logged, Assert.Single(world.Log.Entries).Message);   // recorded either way
        world.Log.Info("info lines never throw");
    }
}
