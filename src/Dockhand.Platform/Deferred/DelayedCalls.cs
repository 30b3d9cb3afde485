using System.Collections.Concurrent;
using System.Reflection;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Deferred;

/// <summary>
/// Calls of a component's own method by name after a delay in game time. Names are resolved once
/// per type and checked: an unknown name fails at the call that schedules it.
/// </summary>
public sealed class DelayedCalls
{
    private struct Pending
    {
        public Component Owner;
        public string Name;
        public Action<Component> Call;
        public double Due;
        public long Frame;
        public long Seq;
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> calls = new();
    private readonly World world;
    private Pending[] heap = new Pending[16];
    private int count;
    private long seq;
    private readonly List<Pending> notYet = new();

    internal DelayedCalls(World world) { this.world = world; }

    public int Count => count;

    /// <summary>
    /// The call for a method name of a component type: made once per type and name for the whole
    /// program, and handed the component when it runs, so a component's first delayed call by a
    /// name allocates nothing (customers of a pool first wait at a station long after the level
    /// has started).
    /// </summary>
    internal static (string, Action<Component>) Resolve(Component owner, string name) =>
        (name, calls.GetOrAdd((owner.GetType(), name), static key => Open(Find(key.Item1, key.Item2))));

    private static Action<Component> Open(MethodInfo method) =>
        (Action<Component>)typeof(DelayedCalls).GetMethod(nameof(OpenFor), BindingFlags.NonPublic | BindingFlags.Static)
            .MakeGenericMethod(method.DeclaringType).Invoke(null, new object[] { method });

    private static Action<Component> OpenFor<T>(MethodInfo method) where T : Component
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), method);
        return owner => call((T)owner);
    }

    private static MethodInfo Find(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        throw new ArgumentException($"{type.Name} has no parameterless method named \"{name}\" to call later");
    }

    internal void Schedule(Component owner, (string name, Action<Component> call) target, float seconds)
    {
        var p = new Pending
        {
            Owner = owner,
            Name = target.name,
            Call = target.call,
            Due = world.GameTime + Math.Max(0f, seconds),
            Frame = world.FrameCount,
            Seq = seq++,
        };
        Push(p);
    }

    internal bool IsPending(Component owner, string name)
    {
        for (int i = 0; i < count; i++) if (heap[i].Owner == owner && heap[i].Name == name) return true;
        return false;
    }

    /// <summary>
    /// Drops the calls pending for <paramref name="owner"/> by <paramref name="name"/>: they are
    /// no longer pending, and take no room (a customer that asks again every half second cancels
    /// its last ask each time).
    /// </summary>
    internal void Cancel(Component owner, string name) => Drop(owner, name);

    internal void Run()
    {
        double now = world.GameTime;
        long frame = world.FrameCount;
        while (count > 0 && heap[0].Due <= now)
        {
            var p = Pop();
            if (!p.Owner.SceneObject.Exists || p.Owner.destroyed) continue;
            if (p.Frame == frame) { notYet.Add(p); continue; } // scheduled this frame: not before the next
            try { p.Call(p.Owner); }
            catch (Exception e) { world.Log.Fault($"delayed call {p.Name} of {p.Owner}", e); }
        }
        for (int i = 0; i < notYet.Count; i++) Push(notYet[i]);
        notYet.Clear();
    }

    internal void Clear() { count = 0; }

    /// <summary>Drops every call pending for <paramref name="owner"/> (its object is being kept for reuse).</summary>
    internal void Forget(Component owner) => Drop(owner, null);

    /// <summary>Takes out the calls of <paramref name="owner"/> (by <paramref name="name"/>, or all of them for null).</summary>
    private void Drop(Component owner, string name)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (heap[i].Owner != owner || name != null && heap[i].Name != name) heap[kept++] = heap[i];
        if (kept == count) return;
        Array.Clear(heap, kept, count - kept);
        count = kept;
        // The order of calls is by due time, then by scheduling: the same whatever the heap's layout.
        for (int i = count / 2 - 1; i >= 0; i--) SiftDown(i);
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < count && Before(heap[l], heap[m])) m = l;
            if (r < count && Before(heap[r], heap[m])) m = r;
            if (m == i) break;
            (heap[i], heap[m]) = (heap[m], heap[i]);
            i = m;
        }
    }

    private static bool Before(in Pending a, in Pending b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Push(Pending p)
    {
        if (count == heap.Length) Array.Resize(ref heap, count * 2);
        int i = count++;
        heap[i] = p;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Before(heap[i], heap[parent])) break;
            (heap[i], heap[parent]) = (heap[parent], heap[i]);
            i = parent;
        }
    }

    private Pending Pop()
    {
        var top = heap[0];
        heap[0] = heap[--count];
        heap[count] = default;
        SiftDown(0);
        return top;
    }
}
