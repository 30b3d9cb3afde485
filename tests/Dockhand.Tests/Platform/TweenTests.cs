/*
 * Drives tweens inside a small world that the test steps by hand, and compares positions,
 * rotations, handle states and callback logs with numbers worked out from the frame length, the
 * duration and the easing. A test usually builds its world with Fixture, ChildFixture or
 * AnimationFixture, starts tweens on a node, a body, a screen rect or a TweenAnimation, then calls
 * Run or Step and reads the result. Frame counts matter: a tween made between frames gets its
 * first advance in the next one, and a body shows its move one physics step later. The later tests
 * count allocated bytes and follow pooled tween objects, so there the warm-up rounds must come
 * before the measurement.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;

namespace Dockhand.Tests.Platform;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. The two allocation tests
/// at the end also read a per-thread byte counter, so work on other threads does not enter their
/// counts.
/// </summary>
[Collection(AllocationChecks.Name)]
public class TweenTests
{
    /// <summary>
    /// Frame length in seconds for tests that need many small frames; 12 of these make 0.2 s and 30
    /// make half a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const float Tol = 1e-4f;

    /// <summary>Runs an action in its per-frame step (before routines, delayed calls and tweens).</summary>
    private sealed class FrameHook : Component
    {
        /// <summary>
        /// May stay null, in which case the frame passes without effect. Tests set it after the
        /// component is added, and may swap it between frames.
        /// </summary>
        public Action Action;
        protected internal override void OnFrame() => Action?.Invoke();
    }

    /// <summary>
    /// Tests that need a start other than the origin pass it here, because a tween reads its start
    /// value from the node.
    /// </summary>
    private static (World world, SceneObject obj) Fixture(Vector3 position = default)
    {
        var world = new World(1);
        var o = world.CreateObject("mover");
        o.Node.Position = position;
        return (world, o);
    }

    /// <summary>An object under a moved and turned parent, so that local and world values differ.</summary>
    private static (World world, SceneObject obj) ChildFixture()
    {
        var world = new World(1);
        var parent = world.CreateObject("parent");
        parent.Node.Position = new Vector3(5f, 1f, -2f);
        // The quarter turn lays the child's local X along the world's Z line, so a tween that
        // wrote world values as local ones, or the reverse, would miss the expected numbers.
        parent.Node.Rotation = Angles.FromEuler(0f, 90f, 0f);
        var o = world.CreateObject("mover", parent.Node);
        return (world, o);
    }

    private static float Yaw(Quaternion q)
    {
        // Turns the forward axis and measures its heading in degrees, so a quaternion and its
        // negation, which are the same rotation, give the same yaw. Pitch and roll are not seen as
        // such.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return Angles.Wrap(MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg);
    }

    private static void AssertYaw(float expected, Quaternion q)
    {
        // Compares around the circle: 180 is added before wrapping and taken off after. Yaw 359.99
        // against 0 gives 539.99, wrapped 179.99, a difference of 0.01 and not 359.99.
        float diff = MathF.Abs(Angles.Wrap(Yaw(q) - expected + 180f) - 180f);
        Assert.True(diff < 0.05f, $"yaw {Yaw(q)} expected {expected}");
    }

    /// <summary>
    /// Measures the straight distance between the points, not each component by itself; a distance
    /// equal to the tolerance still passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Counts entries at Error level alone, so warnings and plain messages in the log do not affect
    /// the tests that use it.
    /// </summary>
    private static int Errors(World world)
    {
        int n = 0;
        foreach (var e in world.Log.Entries) if (e.Level == LogLevel.Error) n++;
        return n;
    }

    // ------------------------------------------------------------------ timing

    [Theory]
    [InlineData(1f / 60f, 0, false)]
    [InlineData(1f / 60f, 7, true)]
    [InlineData(0.05f, 3, false)]
    [InlineData(0.05f, 3, true)]
    [InlineData(0.1f, 1, true)]
    [InlineData(0.03f, 5, false)]
    public void A_tween_completes_in_the_first_frame_whose_game_time_reaches_its_end(float dt, int framesBefore, bool madeDuringFrame)
    {
        // With dt 0.03 and five frames before, the tween starts at 0.15 s and is due at 0.35 s.
        // The sixth frame after that ends at 0.33 s and must leave it running; the seventh ends at
        // 0.36 s and must complete it.
        var (world, o) = Fixture();
        var events = new List<string>();
        var hook = o.AddComponent<FrameHook>();
        // Make fills in the start time and the handle. When the tween is made during a frame, both
        // stay unset until the hook runs inside the first Step of the loop below.
        double t0 = double.NaN;
        Tween? tween = null;
        void Make()
        {
            t0 = world.GameTime;
            tween = o.Node.TweenPositionX(1f, 0.2f).OnComplete(() => events.Add($"complete@{world.FrameCount}"));
        }
        world.Run(framesBefore, dt);
        // The handler logs before it makes the tween, and makes it once, since the handle is no
        // longer null in later frames.
        hook.Action = () =>
        {
            events.Add($"frame@{world.FrameCount}");
            if (madeDuringFrame && tween == null) Make();
        };
        if (!madeDuringFrame) Make();

        for (int i = 0; i < 100 && !(tween?.IsComplete ?? false); i++)
        {
            world.Step(dt);
            // The slack of a millionth of a second takes up rounding in the summed frame lengths,
            // so a frame that lands on the end counts as reaching it. The equality below then
            // fails for a tween that ends a frame early as well as for one that ends late.
            bool due = world.GameTime >= t0 + 0.2 - 1e-6;
            Assert.Equal(due, tween.Value.IsComplete);
            if (!due) Assert.True(o.Node.Position.X < 1f);
        }
        Assert.Equal(1f, o.Node.Position.X); // exactly the end value
        // The loop stops right after the completing step, so this is the number of the frame in
        // which the tween ended.
        long last = world.FrameCount;
        // The callback ran in the final frame, after that frame's own handlers.
        Assert.Equal(new[] { $"frame@{last}", $"complete@{last}" }, events.GetRange(events.Count - 2, 2));
        // Five further frames show that the completion is not repeated and that the ended tween
        // has left the world's list.
        world.Run(5, dt);
        Assert.Single(events, e => e.StartsWith("complete"));
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_tweens_and_game_time_resumes_them()
    {
        // Game time, not the number of frames, must drive a tween. Three of the twelve frames give
        // a quarter of the time, which the default easing turns into 1 - 0.75 * 0.75 = 0.4375,
        // well inside the range checked below.
        var (world, o) = Fixture();
        var tween = o.Node.TweenPositionX(1f, 0.2f);
        world.Run(3, Frame);
        float frozen = o.Node.Position.X;
        Assert.InRange(frozen, 0.01f, 0.99f);

        world.TimeScale = 0f;
        world.Run(100, Frame);
        // Compared exactly: a hundred frames of no game time may not shift the value even by a
        // rounding error.
        Assert.Equal(frozen, o.Node.Position.X);
        Assert.True(tween.IsActive);

        world.TimeScale = 1f;
        world.Run(8, Frame);
        Assert.False(tween.IsComplete);
        world.Step(Frame); // 12 running frames of 1/60 s reach 0.2 s of game time
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, o.Node.Position.X);
    }

    [Fact]
    public void Pause_holds_play_resumes_where_it_stood_and_goto_jumps_on_the_timeline()
    {
        // Linear over 0.4 s, so each 0.05 s frame adds 0.125. Two frames give 0.25, the ten paused
        // frames add nothing, and two more after Play give 0.5, so the paused time is not caught
        // up.
        var (world, o) = Fixture();
        int completions = 0;
        var tween = o.Node.TweenPositionX(1f, 0.4f).SetEase(Ease.Linear).OnComplete(() => completions++);
        world.Run(2, 0.05f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        world.Run(10, 0.05f);
        Assert.Equal(0.25f, o.Node.Position.X, 4);
        tween.Play();
        world.Run(2, 0.05f);
        Assert.Equal(0.5f, o.Node.Position.X, 4);

        // The jump places the node at once, without a frame in between. From 0.1 s, five frames
        // reach 0.35 s and the sixth reaches the end at 0.4 s.
        tween.Goto(0.1f);
        Assert.Equal(0.25f, o.Node.Position.X, 4);
        Assert.Equal(0.1f, tween.Elapsed, 4);
        world.Run(5, 0.05f);
        Assert.False(tween.IsComplete);
        world.Step(0.05f);
        Assert.True(tween.IsComplete);

        var second = o.Node.TweenPositionX(3f, 1f).OnComplete(() => completions++);
        // A jump beyond the duration stops at the end value and completes the tween there and
        // then, callback included; hence the count of two.
        second.Goto(5f);
        Assert.True(second.IsComplete);
        Assert.Equal(3f, o.Node.Position.X);
        Assert.Equal(2, completions);
    }

    // ------------------------------------------------------------------ easing

    public static TheoryData<string, float> HalfTimeValues => new()
    {
        { "position", 0.75f },
        { "localPosition", 0.75f },
        { "positionY", 0.75f },
        { "localPositionZ", 0.75f },
        { "rotation", 0.75f },
        { "localEuler", 0.75f },
        { "scale", 0.75f },
        { "float", 0.75f },
        { "anchored", 0.75f },
        { "anchoredX", 0.75f },
        { "path", 0.5f },
    };

    /// <summary>Starts a one-second tween of <paramref name="kind"/> from 0 to 1 and returns how to read its progress.</summary>
    private static Func<float> StartFromZeroToOne(string kind, SceneObject o)
    {
        // The returned reader scales its value to a fraction of the whole change, so that one
        // expected number serves all kinds with the same easing. Each kind therefore has to start
        // at zero.
        var n = o.Node;
        switch (kind)
        {
            case "position":
                // The parent stands at (5, 1, -2), so the world position has to be cleared first.
                // The local kinds skip this and start from the local zero of a newly made child.
                n.Position = Vector3.Zero;
                n.TweenPosition(Vector3.UnitX, 1f);
                return () => n.Position.X;
            case "localPosition":
                n.TweenLocalPosition(Vector3.UnitX, 1f);
                return () => n.LocalPosition.X;
            case "positionY":
                n.Position = Vector3.Zero;
                n.TweenPositionY(1f, 1f);
                return () => n.Position.Y;
            case "localPositionZ":
                n.TweenLocalPositionZ(1f, 1f);
                return () => n.LocalPosition.Z;
            case "rotation":
                n.Rotation = Quaternion.Identity;
                // A turn of 80 degrees stays below half a circle, so there is no doubt about the
                // direction and the yaw does not wrap. Three quarters of the way is 60 degrees,
                // read as 0.75.
                n.TweenRotation(Angles.FromEuler(0f, 80f, 0f), 1f);
                return () => Yaw(n.Rotation) / 80f;
            case "localEuler":
                n.TweenLocalEulerAngles(new Vector3(0f, 80f, 0f), 1f);
                return () => Yaw(n.LocalRotation) / 80f;
            case "scale":
                n.LocalScale = Vector3.Zero;
                n.TweenScale(1f, 1f);
                return () => n.LocalScale.Z;
            case "float":
                {
                    // The setter and the returned reader capture the same variable, so the reader
                    // gives what the tween wrote last.
                    float value = 0f;
                    Tween.Float(o, 0f, 1f, 1f, v => value = v);
                    return () => value;
                }
            case "anchored":
                {
                    var rect = o.AddComponent<ScreenRect>();
                    rect.TweenAnchoredPosition(new Vector2(0f, 100f), 1f);
                    return () => rect.anchoredPosition.Y / 100f;
                }
            case "anchoredX":
                {
                    var rect = o.AddComponent<ScreenRect>();
                    rect.TweenAnchoredX(100f, 1f);
                    return () => rect.anchoredPosition.X / 100f;
                }
            case "path":
                n.Position = Vector3.Zero;
                // The segments are 0.25 and 0.75 long on purpose. At half time a path with
                // constant speed stands at 0.5, while one that gave each segment the same time
                // would stand at 0.25.
                n.TweenPath(new[] { new Vector3(0.25f, 0f, 0f), Vector3.UnitX }, 1f);
                return () => n.Position.X;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(HalfTimeValues))]
    public void Every_tween_eases_out_quad_unless_named_and_paths_move_linearly(string kind, float atHalfTime)
    {
        var (world, o) = ChildFixture();
        var read = StartFromZeroToOne(kind, o);
        // Thirty frames are half of the one second. The default easing gives 1 - 0.5 * 0.5 = 0.75
        // there, and a path, which runs linearly, gives 0.5.
        world.Run(30, Frame);
        Assert.Equal(atHalfTime, read(), 3);
        world.Run(30, Frame);
        Assert.Equal(1f, read(), 4);
    }

    public static TheoryData<Ease> AllEases()
    {
        // Reads the members from the enum itself, so an easing added later is tested without a
        // change here.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_runs_from_0_to_1_without_jumps(Ease ease)
    {
        // Both ends are compared exactly, because a tween that finishes has to land on its end
        // value and not beside it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        const int samples = 4000;
        float previous = 0f;
        for (int i = 1; i <= samples; i++)
        {
            float v = Easing.Evaluate(ease, i / (float)samples);
            // With steps of 1/4000 the bound allows a slope of up to 80, enough for steep easings,
            // yet it catches a break between the pieces of a curve. Values outside 0 to 1 are
            // allowed, since some easings overshoot.
            Assert.True(MathF.Abs(v - previous) < 0.02f, $"{ease} jumps from {previous} to {v} at {i / (float)samples}");
            previous = v;
        }
    }

    /// <summary>
    /// The expected values follow from the formulas. InOutQuad gives 2 * 0.25 * 0.25 = 0.125 at a
    /// quarter and its mirror 0.875 at three quarters; OutSine at a third is the sine of 30
    /// degrees, 0.5; OutBounce already touches 1 at 1/2.75, its first landing.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void Easing_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_eases_overshoot_their_ends()
    {
        // The two samples mirror each other, 0.7 from the start and 0.3 from the start being the
        // same distance from the overshooting end. Clamping eased values to 0 to 1 would fail
        // here.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1.05f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < -0.05f);
    }

    // ------------------------------------------------------------------ stopping

    public static TheoryData<string, bool> KillCases => new()
    {
        { "position", false }, { "position", true },
        { "path", false }, { "path", true },
        { "sequence", false }, { "sequence", true },
    };

    /// <summary>
    /// All three kinds take one second to bring X from 0 to 4, so the same checks fit a plain
    /// tween, a path and a sequence with callbacks inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillCases))]
    public void Kill_stops_silently_and_kill_with_complete_jumps_to_the_end(string kind, bool complete)
    {
        var (world, o) = Fixture();
        var events = new List<string>();
        Tween tween = kind switch
        {
            "position" => o.Node.TweenPosition(new Vector3(4f, 0f, 0f), 1f),
            "path" => o.Node.TweenPath(new[] { new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f) }, 1f),
            _ => Tween.Sequence(o)
                .Append(o.Node.TweenPositionX(2f, 0.5f).OnComplete(() => events.Add("first")))
                .AppendCallback(() => events.Add("callback"))
                .Append(o.Node.TweenPositionX(4f, 0.5f).OnComplete(() => events.Add("second"))),
        };
        tween.OnComplete(() => events.Add("complete"));
        world.Run(12, Frame);
        float before = o.Node.Position.X;
        // After 0.2 s the position tween stands at 4 * 0.36 = 1.44, the path at 0.8 and the
        // sequence at 2 * 0.64 = 1.28. All are under way, and the sequence is still in its first
        // step, so no event has been logged yet.
        Assert.InRange(before, 0.01f, 1.99f);
        int updates = 0;
        tween.OnUpdate(() => updates++);

        tween.Kill(complete);

        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsComplete);
        if (complete)
        {
            Assert.Equal(4f, o.Node.Position.X);
            // Completing a sequence by Kill still plays out what is left, in order: the running
            // step ends, then the callback, then the second step, and the sequence's own callback
            // comes last.
            Assert.Equal(kind == "sequence" ? new[] { "first", "callback", "second", "complete" } : new[] { "complete" }, events);
        }
        else
        {
            Assert.Equal(before, o.Node.Position.X);
            Assert.Empty(events);
        }
        // Taken after the kill, so an update made while jumping to the end is allowed; what must
        // not happen is a further one in the two seconds that follow.
        int updatesAtKill = updates;
        world.Run(120, Frame);
        Assert.Equal(complete ? 4f : before, o.Node.Position.X);
        Assert.Equal(updatesAtKill, updates);
        Assert.Equal(complete ? 1 : 0, events.Count(e => e == "complete"));
        Assert.Equal(0, world.Tweens.Count);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    [InlineData("destroyedInFinalFrame")]
    [InlineData("parentDestroyed")]
    public void Tweens_run_on_hidden_objects_and_die_silently_with_destroyed_ones(string fate)
    {
        var (world, o) = Fixture();
        var parent = world.CreateObject("parent");
        o.Node.SetParent(parent.Node);
        // The hook sits on an object of its own, so it outlives the object it destroys and can act
        // early in a frame, before the tweens advance.
        var hook = world.CreateObject("hook").AddComponent<FrameHook>();
        int tweenCalls = 0, sequenceCalls = 0;
        float value = 0f;
        var move = o.Node.TweenPositionX(1f, 0.2f).OnComplete(() => tweenCalls++);
        var number = Tween.Float(o, 0f, 1f, 0.2f, v => value = v).OnComplete(() => tweenCalls++);
        // The sequence belongs to the parent; its one step moves the child.
        var sequence = Tween.Sequence(parent).Append(o.Node.TweenPositionZ(1f, 0.2f)).AppendCallback(() => sequenceCalls++);

        // Leaves the tweens at 0.15 s of 0.2 s, where the default easing gives 1 - 0.25 * 0.25 =
        // 0.9375. That is the value a tween killed by its target's end has to keep.
        world.Run(3, 0.05f);
        switch (fate)
        {
            case "hidden": o.SetActive(false); break;
            case "destroyed": o.Destroy(); break;
            case "parentDestroyed": parent.Destroy(); break;
            // The handler runs in the very frame in which the tweens would finish, but ahead of
            // them, so the destruction must win: no end value and no completion callback.
            case "destroyedInFinalFrame": hook.Action = () => o.Destroy(); break;
        }
        world.Run(4, 0.05f); // the first of these frames is the one in which all of them would end

        bool alive = fate == "hidden";
        Assert.Equal(alive ? 2 : 0, tweenCalls);
        // A tween that died with its target reads as neither active nor complete, so calling code
        // can tell it from one that finished.
        Assert.Equal(alive, move.IsComplete);
        Assert.Equal(alive, number.IsComplete);
        Assert.Equal(alive ? 1f : 0.9375f, value, 4); // a dead tween stops where it was
        Assert.Equal(alive ? 1f : 0.9375f, o.Node.Position.Z, 4);
        Assert.False(move.IsActive || number.IsActive);
        // A step whose target is gone is skipped; the sequence dies only with its own target.
        Assert.Equal(fate == "parentDestroyed" ? 0 : 1, sequenceCalls);
        Assert.Equal(fate != "parentDestroyed", sequence.IsComplete);
        // Losing the target is an ordinary way for a tween to end, so nothing may be logged as an
        // error.
        Assert.Equal(0, Errors(world));
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void Callbacks_can_start_tweens_and_a_failing_callback_harms_no_other_tween()
    {
        var (world, o) = Fixture();
        var other = world.CreateObject("other");
        // The callback assigns this while the world is stepping, so it stays null until the first
        // tween completes in the second frame.
        Tween? second = null;
        o.Node.TweenPositionX(1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => second = o.Node.TweenPositionX(2f, 0.1f).SetEase(Ease.Linear));
        var failing = other.Node.TweenPositionY(1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("boom"));
        // Announces the message to the log in advance. The entries are still counted by Errors at
        // the end of the test.
        world.Log.Expect("tween callback on other: InvalidOperationException: boom");

        world.Run(2, 0.05f);
        Assert.NotNull(second);
        Assert.Equal(1f, o.Node.Position.X); // the chained tween starts from where the first ended, next frame
        // Half of the second tween's 0.1 s, so X is halfway between 1 and 2. Had the new tween
        // also been advanced in the frame that made it, it would be at its end here.
        world.Step(0.05f);
        Assert.Equal(1.5f, o.Node.Position.X, 4);
        world.Step(0.05f);
        Assert.True(second.Value.IsComplete);
        Assert.Equal(2f, o.Node.Position.X);

        world.Run(2, 0.05f);
        Assert.True(failing.IsComplete);
        Assert.Equal(1f, other.Node.Position.Y);
        // Six frames have run by now (2 + 1 + 1 + 2), and the update callback throws in each of
        // them. The failing tween still reached its end value, so an exception does not stop the
        // tween that raised it either.
        Assert.True(Errors(world) >= 6);
    }

    // ------------------------------------------------------------------ rotation

    [Theory]
    [InlineData("localEuler", 350f, 10f, 0f)]
    [InlineData("localEuler", 10f, 350f, 0f)]
    [InlineData("localEuler", 0f, 270f, 315f)]
    [InlineData("localRotation", 90f, 200f, 145f)]
    [InlineData("rotation", 350f, 10f, 0f)]
    [InlineData("rotation", 200f, 30f, 115f)]
    [InlineData("bodyRotation", 350f, 10f, 0f)]
    [InlineData("bodyRotation", 30f, 300f, 345f)]
    public void Rotations_go_the_shorter_way(string kind, float fromYaw, float toYaw, float midYaw)
    {
        // The expected middle shows the direction taken. From 350 to 10 the short way is 20
        // degrees through 0; from 0 to 270 it is 90 degrees backwards, with 315 halfway; from 30
        // to 300 it is also 90 backwards, which gives 345.
        var (world, o) = Fixture();
        var n = o.Node;
        n.Rotation = Angles.FromEuler(0f, fromYaw, 0f);
        var to = Angles.FromEuler(0f, toYaw, 0f);
        Func<Quaternion> read = () => n.Rotation;
        switch (kind)
        {
            case "localEuler": n.TweenLocalEulerAngles(new Vector3(0f, toYaw, 0f), 1f).SetEase(Ease.Linear); break;
            case "localRotation": n.TweenLocalRotation(to, 1f).SetEase(Ease.Linear); break;
            // The negated quaternion is the same rotation with the opposite sign. Blending towards
            // it without first matching the signs would take the long way round.
            case "rotation": n.TweenRotation(Quaternion.Negate(to), 1f).SetEase(Ease.Linear); break;
            case "bodyRotation":
                var body = o.AddComponent<RigidBody>();
                body.isKinematic = true;
                body.TweenMoveRotation(to, 1f).SetEase(Ease.Linear);
                // The node itself turns one physics step later, so the target asked for is what
                // matches the tween's time in this frame.
                read = () => body.rotateTarget; // the physics move asked for this frame
                break;
        }
        world.Run(5, 0.1f);
        AssertYaw(midYaw, read());
        world.Run(5, 0.1f);
        AssertYaw(toYaw, read());
    }

    // ------------------------------------------------------------------ axes and bodies

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_axis_tweens_leave_the_other_axes_free(bool local)
    {
        // Two tweens of different length drive X and Z, and Y belongs to nobody. The parent's
        // quarter turn makes the world case harder: one world axis is a different local axis, so
        // the tween must keep the other world values while it writes its own.
        var (world, o) = ChildFixture();
        var n = o.Node;
        Func<Vector3> read = local ? () => n.LocalPosition : () => n.Position;
        Action<Vector3> write = local ? v => n.LocalPosition = v : v => n.Position = v;
        write(new Vector3(0f, 5f, 0f));
        if (local) { n.TweenLocalPositionX(2f, 0.2f); n.TweenLocalPositionZ(-4f, 0.4f); }
        else { n.TweenPositionX(2f, 0.2f); n.TweenPositionZ(-4f, 0.4f); }
        world.Run(2, 0.05f);
        // The present X and Z are read back and written unchanged with the new Y, so the outside
        // write does not disturb the two running tweens.
        var p = read();
        write(new Vector3(p.X, 7f, p.Z)); // someone else moves the free axis meanwhile
        world.Run(10, 0.05f);
        AssertNear(new Vector3(2f, 7f, -4f), read());
    }

    [Fact]
    public void Body_moves_go_through_physics_moves_and_arrive_in_the_next_physics_step()
    {
        // The start has X and Y away from zero, so that the target of the one-axis tween shows
        // whether it keeps them.
        var (world, o) = Fixture(new Vector3(1f, 2f, 0f));
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        var tween = body.TweenMovePositionZ(4f, 0.2f).SetEase(Ease.Linear);

        // One frame is a quarter of 0.2 s, so the tween asks for Z = 1. The node has not moved
        // yet; the physics step of the next frame brings it there, while the tween is already
        // asking for the next place.
        world.Step(0.05f);
        Assert.Equal(new Vector3(1f, 2f, 0f), o.Node.Position); // not placed directly
        Assert.True(body.hasMoveTarget);
        AssertNear(new Vector3(1f, 2f, 1f), body.moveTarget);
        world.Step(0.05f);
        AssertNear(new Vector3(1f, 2f, 1f), o.Node.Position);
        world.Run(2, 0.05f);
        Assert.True(tween.IsComplete);
        // The tween is complete after its fourth frame, but the body needs this one further step
        // to arrive at the last target.
        world.Step(0.05f);
        Assert.Equal(new Vector3(1f, 2f, 4f), o.Node.Position);

        body.TweenMovePosition(new Vector3(0f, 0f, 0f), 0.1f);
        // Two frames for the 0.1 s of the tween and one for the physics step that carries out its
        // last move.
        world.Run(3, 0.05f);
        Assert.Equal(Vector3.Zero, o.Node.Position);
    }

    /// <summary>
    /// Here the given angle counts and not the shorter way. Turning by 270 from 0 passes 135
    /// halfway, where a blend to the end rotation would go backwards through 315.
    /// </summary>
    [Theory]
    [InlineData(30f, -15f, 22.5f, 15f)]
    [InlineData(0f, 270f, 135f, 270f)]
    [InlineData(100f, 90f, 145f, 190f)]
    public void Rotate_by_turns_through_the_given_angle_from_the_start_rotation(float startYaw, float byYaw, float midYaw, float endYaw)
    {
        var (world, o) = Fixture();
        o.Node.Rotation = Angles.FromEuler(0f, startYaw, 0f);
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.TweenRotateBy(Angles.AxisAngle(Vector3.UnitY, byYaw), 1f).SetEase(Ease.Linear);
        world.Run(10, 0.05f);
        AssertYaw(midYaw, body.rotateTarget);
        // Ten frames finish the second half and the eleventh lets physics apply the last target,
        // which is why the node and not the target is read this time.
        world.Run(11, 0.05f);
        AssertYaw(endYaw, o.Node.Rotation);
    }

    // ------------------------------------------------------------------ paths

    [Fact]
    public void A_path_runs_at_constant_speed_over_uneven_segments_and_keeps_the_rotation()
    {
        var (world, o) = Fixture();
        o.Node.Rotation = Angles.FromEuler(0f, 30f, 0f);
        var rotation = o.Node.Rotation;
        int done = 0;
        var path = o.Node.TweenPath(new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 3f) }, 2f).OnComplete(() => done++);
        // The node starts away from the first point, so its start counts as a waypoint as well.
        // The segments are 1 and 3 long, 4 in all, which over 2 s makes a speed of 2 per second.
        Assert.Equal(3, path.WaypointCount);
        Assert.Equal(4f, path.PathLength, 5);

        // Half a second covers 1 unit, which ends just at the corner. With equal time for both
        // segments the node would get there only after a whole second.
        world.Run(10, 0.05f);
        AssertNear(new Vector3(1f, 0f, 0f), o.Node.Position);
        world.Run(10, 0.05f); // half the time: half the distance
        AssertNear(new Vector3(1f, 0f, 1f), o.Node.Position);
        world.Run(10, 0.05f);
        AssertNear(new Vector3(1f, 0f, 2f), o.Node.Position);
        Assert.Equal(0, done);
        world.Run(10, 0.05f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(1f, 0f, 3f), o.Node.Position);
        Assert.Equal(rotation, o.Node.Rotation);
    }

    /// <summary>
    /// In the first case the path is 2 + 4 + 4 + 4 = 14 long in 1.4 s, so 10 per second: waypoint 2
    /// is (4, 0, 0), four frames add 2 units, and the remaining 8 take 16 frames. In the second it
    /// is 12 long in 3 s, so 4 per second: from (4, 0, 4), ten frames add 2 units and the last 4
    /// units take 20 frames.
    /// </summary>
    [Theory]
    // Starting off the path: the start is waypoint 0, so waypoint 2 is the second point.
    [InlineData(-2f, 0f, 1.4f, 5, 4f, 0f, 4, 4f, 2f, 16)]
    // Starting on the first point: the points are the waypoints, so waypoint 2 is the third point.
    [InlineData(0f, 0.0005f, 3f, 4, 4f, 4f, 10, 2f, 4f, 20)]
    public void Goto_waypoint_jumps_there_and_plays_on_at_the_pace_of_the_whole_path(
        float startX, float startZ, float seconds, int waypoints, float wpX, float wpZ,
        int framesToCheck, float checkX, float checkZ, int framesToEnd)
    {
        var (world, o) = Fixture(new Vector3(startX, 0f, startZ));
        var points = new[] { new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 4f), new Vector3(0f, 0f, 4f) };
        bool done = false;
        var path = o.Node.TweenPath(points, seconds).OnComplete(() => done = true);
        Assert.Equal(waypoints, path.WaypointCount);

        path.GotoWaypoint(2);
        AssertNear(new Vector3(wpX, 0f, wpZ), o.Node.Position);
        Assert.True(path.IsPlaying);

        world.Run(framesToCheck, 0.05f);
        AssertNear(new Vector3(checkX, 0f, checkZ), o.Node.Position);
        // Stops one frame short of the end, so that the two checks of the flag fix the very frame
        // of completion.
        world.Run(framesToEnd - framesToCheck - 1, 0.05f);
        Assert.False(done);
        world.Step(0.05f);
        Assert.True(done);
        Assert.Equal(new Vector3(0f, 0f, 4f), o.Node.Position);
    }

    // ------------------------------------------------------------------ sequences

    [Fact]
    public void A_sequence_plays_its_steps_in_order_each_from_where_the_last_ended_carrying_leftover_time()
    {
        var (world, o) = Fixture();
        var events = new List<string>();
        void Note(string what) => events.Add($"{what}@{world.FrameCount}");
        var first = o.Node.TweenLocalPositionX(1f, 0.15f).SetEase(Ease.Linear).OnComplete(() => Note("first"));
        // Made while X is 0, yet it has to start from the value it finds when its turn comes. At
        // 0.3 s it is 0.05 s into its 0.25 s: from 1 that gives 1 + 2 * 0.2 = 1.4, whereas from 0
        // it would give 0.6.
        var second = o.Node.TweenLocalPositionX(3f, 0.25f).SetEase(Ease.Linear).OnComplete(() => Note("second"));
        var sequence = Tween.Sequence(o)
            .Append(first)
            .AppendCallback(() => Note("callback"))
            .AppendInterval(0.1f)
            .Append(second)
            .OnComplete(() => Note("sequence"));
        Assert.Equal(0.5f, sequence.Duration, 5);
        // The appended tweens now belong to the sequence and are no longer counted, or advanced,
        // by themselves.
        Assert.Equal(1, world.Tweens.Count);

        world.Step(0.1f);
        Assert.Equal(2f / 3f, o.Node.LocalPosition.X, 4);
        world.Step(0.1f);
        Assert.Equal(1f, o.Node.LocalPosition.X);           // first step done, now in the interval
        world.Step(0.1f);
        Assert.Equal(1.4f, o.Node.LocalPosition.X, 4);      // second step began at 0.25 s from x = 1
        world.Step(0.1f);
        Assert.Equal(2.2f, o.Node.LocalPosition.X, 4);
        Assert.False(sequence.IsComplete);
        world.Step(0.1f);
        Assert.True(sequence.IsComplete);
        Assert.Equal(3f, o.Node.LocalPosition.X);
        // The first step ends at 0.15 s, within the second frame, and the callback takes no time
        // of its own, so both are logged there. The last step and the sequence end together at 0.5
        // s, the step first.
        Assert.Equal(new[] { "first@2", "callback@2", "second@5", "sequence@5" }, events);
    }

    [Fact]
    public void A_joined_step_runs_alongside_and_the_next_step_waits_for_the_longer()
    {
        // X runs for 0.2 s and Z for 0.4 s from the same moment, so Y may start only at 0.4 s. The
        // samples at 0.1, 0.3 and 0.5 s show both running, Z alone, and then Y half done.
        var (world, o) = Fixture();
        var n = o.Node;
        var sequence = Tween.Sequence(o)
            .Append(n.TweenPositionX(1f, 0.2f).SetEase(Ease.Linear))
            .Join(n.TweenPositionZ(2f, 0.4f).SetEase(Ease.Linear))
            .Append(n.TweenPositionY(1f, 0.2f).SetEase(Ease.Linear));
        Assert.Equal(0.6f, sequence.Duration, 5);
        world.Run(2, 0.05f);
        AssertNear(new Vector3(0.5f, 0f, 0.5f), n.Position);
        world.Run(4, 0.05f);
        AssertNear(new Vector3(1f, 0f, 1.5f), n.Position);
        world.Run(4, 0.05f);
        AssertNear(new Vector3(1f, 0.5f, 2f), n.Position);
        world.Run(2, 0.05f);
        Assert.True(sequence.IsComplete);
        Assert.Equal(new Vector3(1f, 1f, 2f), n.Position);
    }

    // ------------------------------------------------------------------ scene-configured animation

    private static (World, SceneObject, TweenAnimation) AnimationFixture(Action<TweenAnimation> configure)
    {
        var world = new World(1);
        var parent = world.CreateObject("parent");
        parent.Node.Position = new Vector3(10f, 0f, 0f);
        // The object is built outside the world and added last, so the component has all its
        // settings before its first frame. The configure call comes after the defaults and may
        // override them.
        var o = new SceneObject("animated");
        var anim = o.AddComponent<TweenAnimation>();
        anim.kind = TweenAnimationKind.LocalMove;
        anim.to = new Vector3(2f, 0f, 0f);
        anim.duration = 0.2f;
        anim.ease = Ease.Linear;
        configure(anim);
        world.Add(o, parent.Node);
        return (world, o, anim);
    }

    [Theory]
    // Sampled at 0.05 s and then every 0.1 s, away from the ends of rounds (0.2 s each).
    [InlineData(2, LoopType.Yoyo, new[] { 0.5f, 1.5f, 1.5f, 0.5f, 0f, 0f }, 5)]
    [InlineData(3, LoopType.Restart, new[] { 0.5f, 1.5f, 0.5f, 1.5f, 0.5f, 1.5f, 2f, 2f }, 7)]
    [InlineData(-1, LoopType.Yoyo, new[] { 0.5f, 1.5f, 1.5f, 0.5f, 0.5f, 1.5f, 1.5f, 0.5f, 0.5f }, 0)]
    [InlineData(-1, LoopType.Restart, new[] { 0.5f, 1.5f, 0.5f, 1.5f, 0.5f, 1.5f, 0.5f }, 0)]
    [InlineData(0, LoopType.Restart, new[] { 0.5f, 1.5f, 2f, 2f }, 3)]
    public void A_scene_animation_plays_on_its_first_frame_and_loops(int loops, LoopType type, float[] samples, int completesAtSample)
    {
        // At 0.05, 0.15, 0.25 s and so on, Yoyo gives 0.5, 1.5, 1.5, 0.5 and Restart gives 0.5,
        // 1.5, 0.5, 1.5. Two Yoyo rounds end at 0.4 s back at the start, first seen in sample 5; a
        // loop count of 0 plays one round, and -1 does not end within the samples.
        var (world, o, anim) = AnimationFixture(a => { a.loops = loops; a.loopType = type; });
        world.Step(0.05f); // first frame: the animation starts, and advances from the next frame on
        Assert.True(anim.IsPlaying);
        world.Step(0.05f);
        for (int i = 0; i < samples.Length; i++)
        {
            if (i > 0) world.Run(2, 0.05f);
            Assert.Equal(samples[i], o.Node.LocalPosition.X, 4);
            // A completesAtSample of 0 says that no sample may find the animation complete;
            // otherwise it is the one-based number of the first that does.
            Assert.Equal(completesAtSample > 0 && i + 1 >= completesAtSample, anim.IsComplete);
        }
    }

    [Theory]
    [InlineData(TweenAnimationKind.Move)]
    [InlineData(TweenAnimationKind.LocalMove)]
    [InlineData(TweenAnimationKind.Rotate)]
    [InlineData(TweenAnimationKind.Scale)]
    public void A_scene_animation_drives_the_value_its_kind_names(TweenAnimationKind kind)
    {
        var (world, o, anim) = AnimationFixture(a => { a.kind = kind; a.to = new Vector3(0f, 90f, 3f); });
        // One frame starts the animation, four play its 0.2 s, and one is to spare.
        world.Run(6, 0.05f);
        var n = o.Node;
        switch (kind)
        {
            case TweenAnimationKind.Move: AssertNear(new Vector3(0f, 90f, 3f), n.Position); break;
            case TweenAnimationKind.LocalMove: AssertNear(new Vector3(0f, 90f, 3f), n.LocalPosition); break;
            // The angles are in degrees and pass through a quaternion and back, so they need a
            // wider tolerance than the positions.
            case TweenAnimationKind.Rotate: AssertNear(new Vector3(0f, 90f, 3f), n.LocalEulerAngles, 1e-2f); break;
            case TweenAnimationKind.Scale: AssertNear(new Vector3(0f, 90f, 3f), n.LocalScale); break;
        }
        Assert.True(anim.IsComplete);
    }

    [Fact]
    public void A_scene_animation_waits_for_play_pauses_resumes_and_restarts_from_its_start()
    {
        // Keeping the finished tween, with autoKill off, is what lets Restart work later in this
        // test.
        var (world, o, anim) = AnimationFixture(a => { a.playOnStart = false; a.autoKill = false; a.delay = 0.1f; });
        world.Run(4, 0.05f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, o.Node.LocalPosition.X);

        anim.Play();
        // Two frames use up the 0.1 s delay, and the next two play half of the 0.2 s, which puts X
        // at 1.
        world.Run(2, 0.05f);
        Assert.Equal(0f, o.Node.LocalPosition.X); // the delay
        world.Run(2, 0.05f);
        Assert.Equal(1f, o.Node.LocalPosition.X, 4);
        anim.Pause();
        world.Run(5, 0.05f);
        Assert.False(anim.IsPlaying);
        anim.Play();
        world.Run(2, 0.05f);
        Assert.Equal(2f, o.Node.LocalPosition.X);
        Assert.True(anim.IsComplete);
        anim.Play(); // finished: stays at its end
        world.Run(2, 0.05f);
        Assert.Equal(2f, o.Node.LocalPosition.X);

        // Restart puts the start value back at once, without a frame, and the delay counts again:
        // four frames are 0.1 s of waiting and 0.1 s of movement.
        anim.Restart();
        Assert.Equal(0f, o.Node.LocalPosition.X);
        world.Run(4, 0.05f);
        Assert.Equal(1f, o.Node.LocalPosition.X, 4);
    }

    [Fact]
    public void A_finished_auto_killed_scene_animation_is_spent()
    {
        // The configuration leaves autoKill as it is by default. Once the tween is done the
        // component lets go of it but still reports completion, and Restart and Play then change
        // nothing.
        var (world, o, anim) = AnimationFixture(_ => { });
        world.Run(6, 0.05f);
        Assert.True(anim.IsComplete);
        Assert.Null(anim.Tween);
        anim.Restart();
        anim.Play();
        world.Run(2, 0.05f);
        Assert.Equal(2f, o.Node.LocalPosition.X);
        Assert.Equal(0, world.Tweens.Count);
    }

    // ------------------------------------------------------------------ allocation

    [Fact]
    public void Advancing_running_tweens_allocates_nothing()
    {
        var (world, o) = Fixture();
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        var rect = o.AddComponent<ScreenRect>();
        var path = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 5f), new Vector3(3f, 0f, 5f) };
        float sink = 0f;
        // One setter and one update callback are shared by all the tweens.
        Action<float> setter = v => sink = v;
        int updates = 0;
        Action onUpdate = () => updates++;
        for (int i = 0; i < 20; i++)
        {
            var child = world.CreateObject("c" + i);
            var n = child.Node;
            n.TweenPosition(new Vector3(i, 1f, 2f), 100f).OnUpdate(onUpdate);
            n.TweenLocalPositionY(3f, 100f);
            n.TweenLocalEulerAngles(new Vector3(0f, 170f, 0f), 100f);
            n.TweenScale(2f, 100f);
            n.TweenPath(path, 100f);
            Tween.Float(child, 0f, 1f, 100f, setter);
            Tween.Sequence(child).Append(n.TweenPositionZ(4f, 0.3f)).AppendCallback(onUpdate).Append(n.TweenPositionZ(0f, 100f));
            // These last from 0.2 to 0.39 s, so removing finished tweens is part of what is
            // measured, as is the change of step in the sequences at 0.3 s.
            n.TweenPositionX(5f, 0.2f + i * 0.01f); // these end during the measurement
        }
        body.TweenMovePosition(new Vector3(3f, 0f, 0f), 100f);
        body.TweenRotateBy(Angles.AxisAngle(Vector3.UnitY, 90f), 100f);
        rect.TweenAnchoredX(50f, 100f);
        world.Step(Frame);
        // Together with the step before, this makes 11 frames or about 0.18 s, so first-time work
        // is done while no short tween has ended yet.
        for (int i = 0; i < 10; i++) world.Tweens.Advance(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Advances the tweens directly and not the whole world, so allocations in other systems
        // cannot blur the result.
        for (int i = 0; i < 120; i++) world.Tweens.Advance(Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(updates > 0);
        // Seven tweens of each child last 100 s or more, the sequence counted as one, and two on
        // the body and one on the rect come on top: 143. The 20 short ones must be gone.
        Assert.Equal(20 * 7 + 3, world.Tweens.Count);
    }

    [Fact]
    public void Killing_the_placement_of_a_node_stops_its_moves_and_turns_and_leaves_everything_else_running()
    {
        var (world, o) = Fixture();
        var other = world.CreateObject("other").Node;
        var n = o.Node;
        var move = n.TweenPosition(new Vector3(4f, 0f, 0f), 1f);
        var turn = n.TweenLocalEulerAngles(new Vector3(0f, 90f, 0f), 1f);
        var path = n.TweenPath(new[] { new Vector3(0f, 4f, 0f) }, 1f);
        var scale = n.TweenScale(3f, 0.5f);
        var otherMove = other.TweenPositionX(2f, 0.5f);
        var sequence = Tween.Sequence(o).Append(n.TweenPositionZ(5f, 0.2f)).Append(other.TweenPositionY(1f, 0.2f));
        // About 0.05 s, early enough that the sequence is still in its step on this node.
        world.Run(3, Frame);

        // The four are the move, the turn, the path and the running step inside the sequence. The
        // scale tween is on the same node but does not place it, so it is not counted.
        Assert.Equal(4, world.Tweens.KillPlacement(n));

        Assert.False(move.IsActive || turn.IsActive || path.IsActive);
        Assert.False(move.IsComplete || turn.IsComplete || path.IsComplete);
        var placed = n.Position;
        // Two thirds of a second outlast the scale, the other node's move and both steps of the
        // sequence, so whatever was left running has finished.
        world.Run(40, Frame);
        Assert.Equal(placed, n.Position);
        Assert.Equal(new Vector3(3f), n.LocalScale);
        Assert.True(scale.IsComplete && otherMove.IsComplete);
        Assert.True(sequence.IsComplete);                       // played on without its step on the node
        Assert.Equal(new Vector3(2f, 1f, 0f), other.Position);
    }

    // ------------------------------------------------------------------ pooling

    [Fact]
    public void Making_tweens_of_every_kind_allocates_nothing_once_their_pools_are_warm()
    {
        var (world, o) = Fixture();
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        var rect = o.AddComponent<ScreenRect>();
        var path = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 5f) };
        float sink = 0f;
        // Delegates and arrays are made once out here. A capturing lambda written inside Round
        // would allocate on each call and be counted against the tweens.
        Action<float> setter = v => sink = v;
        int completions = 0;
        Action done = () => completions++;
        var landings = new int[1];
        var n = o.Node;
        void Round()
        {
            // Two completion callbacks on one tween must both run. The second is a static lambda
            // that gets its array as an argument, so it needs no closure.
            n.TweenPosition(new Vector3(1f, 2f, 3f), 0.1f).OnComplete(done).OnComplete(static s => ((int[])s)[0]++, landings);
            n.TweenLocalEulerAngles(new Vector3(0f, 90f, 0f), 0.1f).SetEase(Ease.InOutSine);
            n.TweenScale(2f, 0.1f);
            n.TweenPath(path, 0.1f).OnComplete(done);
            Tween.Float(o, 0f, 1f, 0.1f, setter);
            body.TweenMovePositionY(3f, 0.1f);
            body.TweenRotateBy(Angles.AxisAngle(Vector3.UnitY, 30f), 0.1f);
            rect.TweenAnchoredX(40f, 0.1f).SetDelay(0.02f);
            Tween.Sequence(o).Append(n.TweenPositionZ(4f, 0.05f)).AppendCallback(done).Join(n.TweenPositionX(0f, 0.05f)).OnComplete(done);
            n.TweenPositionY(5f, 1f).Kill();
            // Ten frames are about 0.17 s, longer than any tween left running here (the delayed
            // one needs 0.12 s), so all of them end and their objects can serve the next round.
            world.Run(10, Frame);
        }
        // The first rounds fill the pools and may allocate; the counters are cleared afterwards so
        // that they cover the 50 measured rounds alone.
        for (int i = 0; i < 3; i++) Round();
        completions = 0;
        landings[0] = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four per round: the position tween, the path, the callback inside the sequence and the
        // sequence's own completion.
        Assert.Equal(50 * 4, completions);
        Assert.Equal(50, landings[0]);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handle_kept_after_its_tween_ended_never_reaches_the_tween_its_object_serves_next(bool endedByKill)
    {
        var (world, o) = Fixture();
        var old = o.Node.TweenPositionX(1f, 0.1f);
        if (endedByKill) old.Kill();
        // Long enough for the 0.1 s tween to end by itself, and in the other case for the killed
        // one to be cleared away, so its object is free again.
        world.Run(10, Frame);
        int calls = 0;
        var next = o.Node.TweenPositionZ(3f, 0.5f).SetEase(Ease.Linear);
        Assert.Same(old.state, next.state);      // the pooled object serves the new tween

        // None of these calls on the ended handle may reach the new tween, though both handles
        // point to the same object. The old handle goes on telling how its own tween ended:
        // complete if it ran out, not complete if it was killed.
        old.Kill();
        old.Pause();
        old.Goto(0.4f);
        old.OnComplete(() => calls++).OnUpdate(() => calls++).SetEase(Ease.InBack).SetLoops(3).SetDelay(1f);
        old.OnComplete(static c => ((int[])c)[0]++, new int[1]);
        Assert.False(old.IsActive);
        Assert.False(old.IsPlaying);
        Assert.Equal(!endedByKill, old.IsComplete);
        Assert.NotEqual(old, next);
        // Adding an ended tween to a sequence is refused with an exception, unlike the calls
        // above, which are ignored.
        Assert.Throws<ArgumentException>(() => Tween.Sequence(o).Append(old));

        Assert.True(next.IsPlaying);
        Assert.Equal(Ease.Linear, next.Ease);
        Assert.Equal(1, next.Loops);
        // Half of the 0.5 s, so Z is 1.5 on a linear course. The pause, jump, easing, loops or
        // delay asked of the old handle would each have shown up here.
        world.Run(15, Frame);
        Assert.Equal(1.5f, o.Node.Position.Z, 3);
        world.Run(15, Frame);
        Assert.True(next.IsComplete);
        Assert.Equal(0, calls);
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();                   // a handle of no tween does nothing
    }

    [Fact]
    public void A_sequence_takes_its_steps_back_to_the_pools_and_their_handles_read_ended()
    {
        var (world, o) = Fixture();
        var first = o.Node.TweenPositionX(1f, 0.1f);
        var never = o.Node.TweenPositionX(2f, 0.1f);
        var sequence = Tween.Sequence(o).Append(first).AppendInterval(0.5f).Append(never);
        // About 0.17 s: the first step ended at 0.1 s and the interval lasts until 0.6 s, so the
        // last step has not begun when the sequence is killed.
        world.Run(10, Frame);
        sequence.Kill();                         // stops between its steps
        world.Step(Frame);
        Assert.True(first.IsComplete);
        Assert.False(never.IsActive || never.IsComplete);
        Assert.False(sequence.IsActive || sequence.IsComplete);
        // Two node moves and the sequence itself. The step that never started has to come back as
        // well as the one that finished.
        Assert.Equal(3, world.Tweens.NodeMoves.IdleCount + world.Tweens.Sequences.IdleCount);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        Assert.Equal(1f, o.Node.Position.X);

        // A sequence ended in the frame it was filled: each object goes back to its pool once.
        Tween.Sequence(o).Append(o.Node.TweenPositionX(1f, 1f)).Append(o.Node.TweenPositionY(1f, 1f)).Kill();
        world.Step(Frame);
        var made = new List<Tween>();
        // Six are more than the idle node moves can supply, so the pool is emptied. An object
        // returned twice would be handed out twice, and the count of distinct states would fall
        // below six.
        for (int i = 0; i < 6; i++) made.Add(o.Node.TweenPositionZ(i, 1f));
        Assert.Equal(6, made.Select(t => t.state).Distinct().Count());
        Assert.All(made, t => Assert.True(t.IsActive));
    }
}
