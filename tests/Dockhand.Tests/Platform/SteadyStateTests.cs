using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>A running world must not make garbage frame after frame.</summary>
public class SteadyStateTests
{
    private sealed class Busy : Component
    {
        public int Frames, Polls, Steps;
        protected internal override void OnFirstFrame()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryHalfSecond());
            Invoke(nameof(Poll), 0.5f);
        }
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Steps++;
        private void Poll() { Polls++; Invoke(nameof(Poll), 0.5f); }
        private IEnumerator<Wait> EveryFrame() { while (true) yield return Wait.Frame; }
        private IEnumerator<Wait> EveryHalfSecond() { while (true) yield return Wait.For(0.5f); }
    }

    private static World Busy_world()
    {
        var world = new World(3);
        for (int i = 0; i < 20; i++)
        {
            var o = world.CreateObject("busy" + i);
            o.Node.LocalPosition = new Vector3(i * 3, 0.5f, 0);
            o.AddComponent<Busy>();
            var rb = o.AddComponent<RigidBody>();
            rb.useGravity = false;
            rb.velocity = new Vector3(0, 0, 0.01f);   // drifts inside its volume: a trigger stay every step
            o.AddComponent<BoxCollider>();
            var v = world.CreateObject("volume" + i);
            v.Node.LocalPosition = new Vector3(i * 3, 0.5f, 0.5f);
            var box = v.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 3);
        }
        return world;
    }

    [Fact]
    public void Stepping_frames_allocates_nothing_once_warm()
    {
        var world = Busy_world();
        world.Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        var busy = world.Roots[0].GetComponent<Busy>();
        Assert.Equal(3600, busy.Frames);
        Assert.True(busy.Polls >= 110);
    }
}
