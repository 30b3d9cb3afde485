using Dockhand.Platform.Scene;

namespace Dockhand.Platform;

/// <summary>
/// Copies of templates that were destroyed, kept object by object for the
/// next copy of the same original: the object, its node and its components, each put back as a
/// fresh copy has them before the copy's settings are copied in again. A kept object rests for
/// <see cref="RestFrames"/> frames of running game time first, so that whatever still looked at
/// it when it went (a routine, a tween, a trigger pair, a list that drops gone items once a
/// frame) has let go of it. At most <see cref="MaxPerOriginal"/> are kept per original.
/// </summary>
internal sealed class CopyPool
{
    public const int RestFrames = 60;
    public const int MaxPerOriginal = 256;

    private readonly Dictionary<SceneObject, Queue<SceneObject>> kept = new(ReferenceEqualityComparer.Instance);
    private long runningFrames;

    /// <summary>Off only to compare a run against one without reuse.</summary>
    public bool Enabled { get; set; } = true;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var q in kept.Values) n += q.Count;
            return n;
        }
    }

    /// <summary>The originals that have kept copies (or had).</summary>
    public int Originals => kept.Count;

    /// <summary>A frame in which game time ran.</summary>
    public void FrameRan() => runningFrames++;

    public void Clear() => kept.Clear();

    /// <summary>Keeps the copies in a tree that has just been removed from the world, each on its own.</summary>
    public void KeepTree(SceneObject root, World world)
    {
        if (!Enabled) return;
        var children = root.Node.Children;
        for (int i = children.Count - 1; i >= 0; i--) KeepTree(children[i].SceneObject, world);
        Keep(root, world);
    }

    private void Keep(SceneObject o, World world)
    {
        var original = o.copyOf;
        // Only copies of template parts (objects outside any world, which live as long as their
        // level): the room kept for an object of the scene would outlive it. Its kept children
        // have left it; one with a child that stays is not kept itself.
        if (original == null || original.World != null || o.Node.ChildCount > 0) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (ComponentReset.For(components[i].GetType()) == null) return;
        if (!kept.TryGetValue(original, out var queue))
        {
            queue = new Queue<SceneObject>(MaxPerOriginal);
            kept.Add(original, queue);
        }
        if (queue.Count >= MaxPerOriginal) return;
        // Nothing of it waits to be called later: a fresh copy has no delayed calls.
        for (int i = 0; i < components.Count; i++) world.DelayedCalls.Forget(components[i]);
        o.Node.LeaveParentForKeeping();
        o.restUntil = runningFrames + RestFrames;
        o.kept = true;
        queue.Enqueue(o);
    }

    /// <summary>A kept copy of <paramref name="original"/> that has rested long enough, made fresh (but for its settings), or null.</summary>
    public SceneObject Take(SceneObject original)
    {
        if (!Enabled || !kept.TryGetValue(original, out var queue)) return null;
        while (queue.Count > 0)
        {
            var o = queue.Peek();
            if (o.restUntil > runningFrames) return null;
            queue.Dequeue();
            o.kept = false;
            if (!SameComponents(o, original)) continue;
            o.ResetAsCopy();
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                ComponentReset.For(c.GetType())!(c);
                c.SceneObject = o;
            }
            return o;
        }
        return null;
    }

    private static bool SameComponents(SceneObject o, SceneObject original)
    {
        var a = o.Components;
        var b = original.Components;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i].GetType() != b[i].GetType()) return false;
        return true;
    }
}
