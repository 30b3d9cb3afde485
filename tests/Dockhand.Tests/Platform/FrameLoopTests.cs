/*
 * Steps a world by hand and checks what runs in which frame: lifecycle handlers, routines, delayed
 * calls, destruction, frozen time, template copies and scene unloading. Most tests take a world
 * holding one Recorder from Fixture, act on it between steps, then compare its log, in which an
 * entry such as "first@1" carries the world's frame count at the call. What is done before the
 * first step is logged at frame 0. Recorder.Shared is static state that outlives a test, so the
 * test that sets it must also clear it.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

public class FrameLoopTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Records every lifecycle call with the frame it happened in.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// One log for several recorders, so that their calls can be compared in a single order;
        /// while it is null, each recorder writes only to its own list.
        /// </summary>
        public static List<string> Shared;
        private void Note(string what)
        {
            // The frame is -1 if a handler runs while the component has no world. The label goes
            // in front: "a" and "create" in frame 0 give "acreate@0".
            var s = Label + what + "@" + (World?.FrameCount ?? -1);
            Calls.Add(s);
            Shared?.Add(s);
        }
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnabled() => Note("enable");
        protected internal override void OnFirstFrame() => Note("first");
        protected internal override void OnFrame() => Note("frame");
        protected internal override void OnDisabled() => Note("disable");
        protected internal override void OnDestroyed() => Note("destroyed");

        public int Steps;
        /// <summary>
        /// Counts before it yields, so Steps is the number of times the routine was entered,
        /// including the first run inside StartRoutine. It has no end of its own: only hiding or
        /// destroying its object stops it here.
        /// </summary>
        public IEnumerator<Wait> Counting(Wait wait)
        {
            while (true)
            {
                Steps++;
                yield return wait;
            }
        }

        public int Calls2;
        public void Ping() => Calls2++;
    }

    /// <summary>
    /// The component is added, and the object hidden if asked, before the world gets the object.
    /// That way Add is what sets off create and enable, and a hidden object reaches the world with
    /// neither having run.
    /// </summary>
    private static (World, Recorder) Fixture(bool shown = true)
    {
        var world = new World(1);
        var o = new SceneObject("o");
        if (!shown) o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        world.Add(o);
        return (world, r);
    }

    [Fact]
    public void Lifecycle_runs_create_enable_at_once_then_first_frame_before_the_first_frame_handler()
    {
        var (world, r) = Fixture();
        Assert.Equal(new[] { "create@0", "enable@0" }, r.Calls);
        world.Step(Frame);
        world.Step(Frame);
        // The second step adds only "frame@2": the first-frame handler ran in step 1, just ahead
        // of the frame handler, and does not run again.
        Assert.Equal(new[] { "create@0", "enable@0", "first@1", "frame@1", "frame@2" }, r.Calls);
    }

    [Fact]
    public void A_hidden_object_is_created_at_its_first_showing_and_hiding_disables_it()
    {
        var (world, r) = Fixture(shown: false);
        world.Step(Frame);
        Assert.Empty(r.Calls);
        r.SceneObject.SetActive(true);
        world.Step(Frame);
        r.SceneObject.SetActive(false);
        world.Step(Frame);
        r.SceneObject.SetActive(true);
        // Shown after step 1, it is created and enabled at once, still in frame 1, but waits for
        // step 2 for its first frame. Step 3 passes while it is hidden and logs nothing. The
        // second showing enables it without creating it again.
        Assert.Equal(new[] { "create@1", "enable@1", "first@2", "frame@2", "disable@2", "enable@3" }, r.Calls);
    }

    [Fact]
    public void Hiding_a_parent_hides_its_children_and_a_moved_child_follows_its_new_parent()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = new SceneObject("child");
        var r = child.AddComponent<Recorder>();
        world.Add(child, parent.Node);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The child's own ActiveSelf stayed true while its parent hid it, so leaving that parent
        // is enough to make it active again. It becomes a root and gets a second enable, but no
        // second create.
        child.Node.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "create@0", "enable@0", "disable@0", "enable@0" }, r.Calls);
        Assert.Contains(child, world.Roots);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var (world, r) = Fixture();
        world.Step(Frame);
        r.SceneObject.Destroy();
        // Destroy only asks for the removal; the object exists until the next step has run.
        Assert.True(r.SceneObject.Exists);
        world.Step(Frame);
        Assert.False(r.SceneObject.Exists);
        // Read from the end of the log, so the test fixes the order of disable before destroyed
        // whatever else frame 2 logged earlier.
        Assert.Equal("destroyed@2", r.Calls[^1]);
        Assert.Equal("disable@2", r.Calls[^2]);
        Assert.DoesNotContain(r.SceneObject, world.Roots);
        var before = r.Calls.Count;
        world.Step(Frame);
        Assert.Equal(before, r.Calls.Count);
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_call_then_once_per_frame()
    {
        var (world, r) = Fixture();
        r.StartRoutine(r.Counting(Wait.Frame));
        Assert.Equal(1, r.Steps);
        world.Step(Frame);
        Assert.Equal(2, r.Steps);
        world.Run(3);
        Assert.Equal(5, r.Steps);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, Frame)]      // zero or less: the next frame
    [InlineData(-1f, Frame)]
    public void A_seconds_wait_counts_game_time(float wait, float firstResume)
    {
        var (world, r) = Fixture();
        world.TimeScale = 0.5f; // twice as many real frames
        r.StartRoutine(r.Counting(Wait.For(wait)));
        int frames = 0;
        // The first run inside StartRoutine left Steps at 1, so the loop counts the frames until
        // the first resume.
        while (r.Steps == 1) { world.Step(Frame); frames++; }
        // At half speed a frame brings 1/120 s of game time, so 0.5 s takes 60 frames and 0.25 s
        // takes 30. The small amount taken off keeps a rounding error just above a whole number
        // from being rounded up to one frame more.
        var expectedFrames = (int)Math.Ceiling(firstResume / (Frame * 0.5f) - 1e-4);
        // The formula would give 2 for a firstResume of one Frame at half speed, but a wait of
        // zero or less resumes in the next frame whatever the time scale.
        if (wait <= 0) expectedFrames = 1;
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Hiding_ends_routines_but_not_delayed_calls_and_destroying_cancels_both()
    {
        var (world, r) = Fixture();
        r.StartRoutine(r.Counting(Wait.Frame));
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        world.RunFor(0.2f);
        Assert.Equal(1, r.Steps);   // the routine ended with the hiding
        Assert.Equal(1, r.Calls2);  // the call fired anyway

        r.Invoke(nameof(Recorder.Ping), 0.1f);
        r.StartRoutine(r.Counting(Wait.Frame));
        r.SceneObject.Destroy();
        world.RunFor(0.2f);
        // The destroy took effect in the first of these frames, well before the 0.1 s were over,
        // so the pending call was dropped and the count stays at 1.
        Assert.Equal(1, r.Calls2);
        Assert.Equal(3, r.Steps);   // the new routine's first step, and one more in the frame of the destroy
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_and_several_may_be_pending()
    {
        var (world, r) = Fixture();
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        r.Invoke(nameof(Recorder.Ping), 1f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        // 29 frames make about 0.483 s, just short of the delay, so neither of the two equal calls
        // may have fired yet.
        world.Run(29);
        Assert.Equal(0, r.Calls2);
        world.Run(1);                // 30 frames: 0.5 s
        Assert.Equal(2, r.Calls2);
        world.RunFor(0.5f);
        Assert.Equal(3, r.Calls2);
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
    }

    [Fact]
    public void A_cancelled_call_is_no_longer_pending_and_asking_again_all_game_long_takes_no_room()
    {
        var (world, r) = Fixture();
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        r.CancelInvoke(nameof(Recorder.Ping));
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
        // The count drops within CancelInvoke, with no step in between: a cancelled call does not
        // stay listed until its time would have come.
        Assert.Equal(0, world.DelayedCalls.Count);

        // What a waiting customer does: cancel the last ask and ask again, every frame for a minute.
        for (int i = 0; i < 3600; i++)
        {
            r.CancelInvoke(nameof(Recorder.Ping));
            r.Invoke(nameof(Recorder.Ping), 0.5f);
            world.Step(1f / 60f);
            // Each ask is cancelled one frame later, long before its 0.5 s are up, so none fires
            // inside the loop and exactly one is pending after each step.
            Assert.Equal(1, world.DelayedCalls.Count);
        }
        world.RunFor(0.6f);
        Assert.Equal(1, r.Calls2);                                // only the last ask was answered
    }

    [Fact]
    public void A_delayed_call_of_an_unknown_method_fails_at_once()
    {
        var (_, r) = Fixture();
        // The name is looked up when Invoke is called, so a wrong one fails at the caller and not
        // a second later inside a step.
        var e = Assert.Throws<ArgumentException>(() => r.Invoke("Pong", 1f));
        Assert.Contains("Pong", e.Message);
    }

    /// <summary>A delayed call that schedules itself again with no delay each time it runs (at most 1000 times).</summary>
    private sealed class Repeater : Component
    {
        public int Runs;
        public void Again()
        {
            Runs++;
            // The limit keeps a failure finite: if a call made with no delay ran in the same
            // frame, Runs would reach 1000 and the assert would fail, instead of the step hanging.
            if (Runs < 1000) Invoke(nameof(Again), 0f);
        }
    }

    [Fact]
    public void A_delayed_call_that_schedules_itself_with_no_delay_runs_once_per_frame()
    {
        var world = new World(1);
        var r = world.CreateObject("o").AddComponent<Repeater>();
        r.Invoke(nameof(Repeater.Again), 0f);
        world.Step(Frame);
        Assert.Equal(1, r.Runs);     // not again in the frame that scheduled it: that frame would never end
        world.Step(Frame);
        Assert.Equal(2, r.Runs);
    }

    [Fact]
    public void Time_scale_zero_freezes_frame_handlers_routines_and_calls()
    {
        var (world, r) = Fixture();
        world.Step(Frame);
        r.StartRoutine(r.Counting(Wait.Frame));
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        var t = world.GameTime;
        int frames = r.Calls.Count;
        world.TimeScale = 0;
        world.Run(100);
        Assert.Equal(t, world.GameTime);
        // The one step is the run inside StartRoutine; a hundred frozen frames add none, even
        // though the routine waits for a frame and not for seconds.
        Assert.Equal(1, r.Steps);
        Assert.Equal(0, r.Calls2);
        Assert.Equal(frames, r.Calls.Count);
        world.TimeScale = 1;
        // Frozen frames did not count towards the delay, so the whole 0.1 s still had to pass, and
        // 0.12 s is enough for it.
        world.RunFor(0.12f);
        Assert.True(r.Steps > 1);
        Assert.Equal(1, r.Calls2);
    }

    public sealed class Group
    {
        public string name;
        public List<SceneObject> members = new();
    }

    private sealed class Holder : Component
    {
        public Group group = new();
        public Node slot;
        public Holder other;
        public SceneObject[] parts;
        public List<int> numbers = new();
        /// <summary>
        /// Marked as run-time state, so a copy does not take its value: the template's 5 becomes 0
        /// in an instance.
        /// </summary>
        [NotSceneSet] public int runtime;
    }

    [Fact]
    public void An_instance_of_a_template_is_a_deep_copy_whose_references_point_into_it()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("slot");
        child.Node.SetParent(root.Node);
        child.Node.LocalPosition = new Vector3(0, 1, 0);
        var h = root.AddComponent<Holder>();
        h.slot = child.Node;
        h.other = h;
        // One part lies inside the template's tree and one outside it, so a single array shows
        // both cases: the first must be redirected to the copy's own child, the second kept as it
        // is.
        h.parts = new[] { child, outside };
        h.numbers.Add(7);
        h.group.name = "g";
        h.group.members.Add(child);
        h.runtime = 5;
        var template = new Template("t", root);

        var a = world.Instantiate(template);
        var b = world.Instantiate(template, outside.Node);
        var ha = a.GetComponent<Holder>();
        var hb = b.GetComponent<Holder>();
        Assert.Same(a.Node.Find("slot"), ha.slot);
        Assert.Same(ha, ha.other);
        Assert.Same(a.Node.Find("slot").SceneObject, ha.parts[0]);
        Assert.Same(outside, ha.parts[1]);            // references out of the tree stay
        Assert.NotSame(ha.numbers, hb.numbers);
        Assert.Equal(new[] { 7 }, hb.numbers);
        Assert.NotSame(ha.group, hb.group);                  // records of settings are copied too
        Assert.Equal("g", hb.group.name);
        Assert.Same(b.Node.Find("slot").SceneObject, hb.group.members[0]);
        Assert.Equal(0, ha.runtime);                  // run-time state starts at its default
        // The copy hangs under "outside", which was never moved from the origin, so the slot's
        // world position equals its local one.
        Assert.Equal(new Vector3(0, 1, 0), hb.slot.Position);
        Assert.Null(root.World);                       // the template stays detached
    }

    [Fact]
    public void Creation_order_follows_the_tree_with_the_create_first_types_ahead()
    {
        var world = new World();
        Recorder.Shared = new List<string>();
        try
        {
            var root = new SceneObject("root");
            root.AddComponent(new Recorder { Label = "a" });
            var child = new SceneObject("child");
            child.Node.SetParent(root.Node);
            child.AddComponent(new Holder());
            child.AddComponent(new Recorder { Label = "b" });
            world.Add(root, null, new[] { typeof(Recorder) });
            // Each recorder is enabled right after its own create, before the next one is created;
            // it is not all creates first and then all enables.
            Assert.Equal(new[] { "acreate@0", "aenable@0", "bcreate@0", "benable@0" }, Recorder.Shared);
        }
        finally { Recorder.Shared = null; }
    }

    [Fact]
    public void Objects_kept_across_scene_loads_survive_an_unload()
    {
        var world = new World();
        var kept = world.CreateObject("kept");
        kept.KeepAcrossSceneLoads = true;
        var gone = world.CreateObject("gone");
        // Unlike Destroy, this takes effect within the call: "gone" no longer exists although no
        // step has run.
        world.UnloadScene();
        Assert.True(kept.Exists);
        Assert.False(gone.Exists);
        Assert.Equal(new[] { kept }, world.Roots);
    }
}
