/*
 * Checks that the instance WorldSingleton hands out belongs to the world being stepped, and to the
 * last one stepped once a step has ended. A private component publishes itself on its first frame
 * and counts each time it reads back a different instance during a frame. One helper builds a
 * world holding a single such component. The tests step these worlds in turn, on two threads and
 * one inside the other, then compare the counts with what they read themselves.
 */
using Dockhand.Platform;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

public class WorldSingletonTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Publishes itself as the instance at its first frame, as the game's singletons do, and checks it each frame.</summary>
    private sealed class Boss : Component
    {
        public static Boss instance { get => WorldSingleton<Boss>.Instance; set => WorldSingleton<Boss>.Instance = value; }

        /// <summary>
        /// SawOther can rise by two in one frame, as the instance is checked both before and after
        /// DuringFrame.
        /// </summary>
        public int Frames, SawOther;
        public Action DuringFrame;

        protected internal override void OnFirstFrame() => instance = this;

        protected internal override void OnFrame()
        {
            Frames++;
            if (instance != this) SawOther++;
            DuringFrame?.Invoke();
            // Checked again because DuringFrame may step another world, which must not leave its
            // own instance behind.
            if (instance != this) SawOther++;
        }
    }

    private static (World, Boss) MakeWorld()
    {
        var world = new World(1);
        var boss = world.CreateObject("boss").AddComponent<Boss>();
        return (world, boss);
    }

    [Fact]
    public void Worlds_stepped_in_turn_each_see_their_own_instance_also_from_the_test_after_a_step()
    {
        var (a, bossA) = MakeWorld();
        var (b, bossB) = MakeWorld();
        for (int i = 0; i < 20; i++)
        {
            a.Step(Frame);
            Assert.Same(bossA, Boss.instance);
            Assert.Same(bossA, a.Singletons.Get<Boss>());
            b.Step(Frame);
            Assert.Same(bossB, Boss.instance);
        }
        // Twenty steps give twenty frames and no mismatch only if the first step runs OnFirstFrame
        // before OnFrame; the other order would already count a mismatch in frame one.
        Assert.Equal((20, 0, 20, 0), (bossA.Frames, bossA.SawOther, bossB.Frames, bossB.SawOther));

        // A new world starts without one, whatever the last world on this thread had.
        new World();
        Assert.Null(Boss.instance);
    }

    [Fact]
    public void Worlds_on_two_threads_never_see_each_other_s_instance()
    {
        const int Frames = 2000;
        using var start = new Barrier(2);
        int wrongAfterStep = 0;
        var bosses = new Boss[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            // The lambda needs its own copy: a for loop's variable is shared by its closures, so a
            // late thread could read 2 and index past the array.
            int k = t;
            threads[t] = new Thread(() =>
            {
                var (world, boss) = MakeWorld();
                bosses[k] = boss;
                // Both worlds are built before either thread goes on, so the two runs of steps can
                // overlap.
                start.SignalAndWait();
                for (int i = 0; i < Frames; i++)
                {
                    world.Step(Frame);
                    if (Boss.instance != boss) Interlocked.Increment(ref wrongAfterStep);
                }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.Equal(0, wrongAfterStep);
        Assert.All(bosses, b => Assert.Equal((Frames, 0), (b.Frames, b.SawOther)));
    }

    [Fact]
    public void A_world_stepped_inside_another_world_s_frame_gives_the_outer_world_back()
    {
        var (outer, outerBoss) = MakeWorld();
        var (inner, innerBoss) = MakeWorld();
        Boss seenInside = null;
        // This step lets the outer boss publish itself before the callback is set. The inner world
        // is still unstepped, so its boss first publishes during the nested step.
        outer.Step(Frame);
        outerBoss.DuringFrame = () =>
        {
            inner.Step(Frame);
            seenInside = Boss.instance;
            inner.CreateObject("late");          // an object made in the inner world from here
        };
        outer.Step(Frame);
        Assert.Same(innerBoss, inner.Singletons.Get<Boss>());
        Assert.Same(outerBoss, seenInside);
        Assert.Same(outerBoss, Boss.instance);
        Assert.Equal(0, outerBoss.SawOther);
    }
}
