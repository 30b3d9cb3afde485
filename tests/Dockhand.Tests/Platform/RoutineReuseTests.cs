/*
 * Checks the reuse of routine objects between runs. A component takes a routine with NewRoutine,
 * sets its arguments and passes it to StartRoutine; the world then steps it until it ends, lets go
 * of its references and keeps it for the next taker. The tests tell runs apart through the
 * worker's log and through the world's counts of routines made, started and still running. A
 * handle belongs to one run, not to the object, which may already be serving another.
 */
using Dockhand.Platform;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>Routines written as resumable steps are kept when their runs end and handed out again.</summary>
public class RoutineReuseTests
{
    private const float Frame = 1f / 60f;

    private sealed class Worker : Component
    {
        public readonly List<string> Log = new();

        /// <summary>Notes its label <c>times</c> times, a frame apart; throws at step <c>failAt</c>.</summary>
        public sealed class Counting : Routine<Worker>
        {
            /// <summary>
            /// A fresh object for each run; finding null here later shows that Forget was called
            /// when the run ended.
            /// </summary>
            public object Held;
            private string label;
            private int times, done, failAt;

            /// <summary>
            /// Sets every field, because a reused routine still carries the last run's values: with
            /// done left at 2, a new run of 2 would end without logging. The default fail of -1 is
            /// never reached, as done counts up from 0.
            /// </summary>
            public Counting With(string name, int count, int fail = -1)
            {
                label = name;
                times = count;
                failAt = fail;
                done = 0;
                Held = new object();
                return this;
            }

            protected override void Forget() => Held = null;

            /// <summary>
            /// Returning false ends the run, while WaitFrame(done) resumes it a frame later with
            /// Line equal to done. For two rounds the log reads a0@0, a1@1, and the third step ends
            /// it.
            /// </summary>
            protected override bool Step()
            {
                if (done == failAt) throw new InvalidOperationException("boom");
                if (done == times) return false;
                Owner.Log.Add($"{label}{done++}@{Line}");
                return WaitFrame(done);
            }
        }

        public Counting Take() => NewRoutine<Counting>();
    }

    private static (World, Worker) Fixture()
    {
        var world = new World(1);
        var o = new SceneObject("o");
        var w = o.AddComponent<Worker>();
        world.Add(o);
        return (world, w);
    }

    [Fact]
    public void A_run_that_ended_is_handed_out_again_from_its_first_line_with_the_new_run_s_arguments_and_lets_go_of_the_old()
    {
        var (world, w) = Fixture();
        var first = w.Take();
        w.StartRoutine(first.With("a", 2));
        world.Run(3);
        Assert.Null(first.Held);                                  // ended: what it held is let go
        var second = w.Take();
        Assert.Same(first, second);
        w.StartRoutine(second.With("b", 3));
        world.Run(4);
        Assert.Equal(new[] { "a0@0", "a1@1", "b0@0", "b1@1", "b2@2" }, w.Log);
        // Two runs were started, but only one object was ever made for them.
        Assert.Equal(1, world.Routines.Made);
        Assert.Equal(2, world.Routines.Started);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Two_runs_at_once_are_two_routines_and_each_handle_sees_only_its_own_run()
    {
        var (world, w) = Fixture();
        var longRun = w.StartRoutine(w.Take().With("l", 100));
        // Logs once and ends on its second step, which the single world step below is enough to
        // reach.
        var shortRun = w.StartRoutine(w.Take().With("s", 1));
        Assert.Equal(2, world.Routines.Made);
        world.Step(Frame);
        Assert.False(shortRun.IsRunning);
        // The short run's routine now serves a new run: the old handle neither sees it nor stops it.
        var again = w.StartRoutine(w.Take().With("n", 100));
        // Still two: the third run took over the short run's object.
        Assert.Equal(2, world.Routines.Made);
        Assert.False(shortRun.IsRunning);
        shortRun.Stop();
        Assert.True(again.IsRunning);
        longRun.Stop();
        world.Step(Frame);
        Assert.False(longRun.IsRunning);
        Assert.True(again.IsRunning);
        Assert.Equal(1, world.Routines.Count);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    [InlineData("throws")]
    [InlineData("stopped")]
    public void A_run_that_ends_early_is_kept_too_and_its_next_run_starts_afresh(string how)
    {
        var (world, w) = Fixture();
        var first = w.Take();
        // With 100 rounds the run cannot finish by itself within the three world steps, so
        // whatever ends it is the case under test. The throwing case fails once done reaches 2.
        var handle = w.StartRoutine(first.With("a", 100, fail: how == "throws" ? 2 : -1));
        world.Step(Frame);
        // The error has to be announced before the step that throws, which is one of the two
        // below.
        if (how == "throws") world.Log.Expect("routine of Worker on o: InvalidOperationException");
        if (how == "hidden") w.SceneObject.SetActive(false);
        if (how == "destroyed") w.SceneObject.Destroy();
        if (how == "stopped") w.StopRoutine(handle);
        world.Step(Frame);
        world.Step(Frame);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, world.Routines.Count);
        Assert.Null(first.Held);

        // A destroyed worker cannot take another routine, so that case goes on in a new world,
        // where the same object cannot be expected back.
        var (_, other) = how == "destroyed" ? Fixture() : (world, w);
        if (how == "hidden") w.SceneObject.SetActive(true);
        var next = other.Take();
        if (other == w) Assert.Same(first, next);
        other.StartRoutine(next.With("b", 1));
        // Both the label and the line number started over.
        Assert.Equal("b0@0", other.Log[^1]);
    }

    [Fact]
    public void A_routine_is_started_once_and_only_by_the_component_it_was_taken_for()
    {
        var (world, w) = Fixture();
        var o2 = new SceneObject("o2");
        var stranger = o2.AddComponent<Worker>();
        world.Add(o2);
        var taken = w.Take().With("a", 5);
        // The refusal must not use the routine up, as its rightful owner starts it next.
        Assert.Throws<InvalidOperationException>(() => stranger.StartRoutine(taken));
        w.StartRoutine(taken);
        Assert.Throws<InvalidOperationException>(() => w.StartRoutine(taken));
        Assert.Equal(1, world.Routines.Count);
    }
}
