using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Deferred;

/// <summary>
/// Runs the timed routines of one world, once per frame after the per-frame handlers, and keeps
/// the routines whose runs have ended, by type, to hand them out again.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    // Room for more routines at once than a level runs, so a busy moment does not grow the list in play.
    private readonly List<Routine> routines = new(128);
    private readonly Dictionary<Type, Stack<Routine>> kept = new();

    internal RoutineScheduler(World world) { this.world = world; }

    /// <summary>Routines running now.</summary>
    public int Count => routines.Count;

    /// <summary>Routines started so far.</summary>
    public long Started { get; private set; }

    /// <summary>Routine objects made so far: once every kind is warm, starting one makes none.</summary>
    public long Made { get; private set; }

    /// <summary>A routine of type <typeparamref name="T"/> for <paramref name="owner"/> to start: a kept one, or a new one.</summary>
    internal T Take<T>(Component owner) where T : Routine, new()
    {
        T routine;
        if (kept.TryGetValue(typeof(T), out var stack) && stack.Count > 0) routine = (T)stack.Pop();
        else
        {
            routine = new T();
            Made++;
        }
        routine.Begin(owner);
        return routine;
    }

    /// <summary>Whether a run of a routine of type <typeparamref name="T"/> started by <paramref name="owner"/> is going on.</summary>
    internal bool Runs<T>(Component owner) where T : Routine
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r is T && ReferenceEquals(r.owner, owner) && r.phase == Routine.Phase.Running) return true;
        }
        return false;
    }

    internal RoutineHandle Start(Component owner, Routine routine)
    {
        if (routine.phase != Routine.Phase.Taken || !ReferenceEquals(routine.owner, owner))
            throw new InvalidOperationException($"a routine started by '{owner.Name}' must be a new one of its own (NewRoutine), started once");
        Started++;
        routine.generation++;
        routine.phase = Routine.Phase.Running;
        routine.epoch = owner.hideEpoch;
        var handle = new RoutineHandle(routine);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            // Like a hidden object's own routines, one started on a hidden object never runs.
            Keep(routine);
            return handle;
        }
        using var scope = world.Enter();
        bool more;
        try { more = Advance(routine); }
        catch
        {
            Keep(routine);
            throw;
        }
        if (more) routines.Add(routine);
        else Keep(routine);
        return handle;
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    private bool Advance(Routine routine)
    {
        if (!routine.RunStep() || routine.phase != Routine.Phase.Running) return false;
        var wait = routine.next;
        routine.resumeFrame = world.FrameCount + 1;
        routine.resumeTime = wait.IsFrame || wait.Seconds <= 0 ? double.NegativeInfinity : world.GameTime + wait.Seconds;
        return true;
    }

    internal void Run()
    {
        int count = routines.Count;
        long frame = world.FrameCount;
        double now = world.GameTime;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.phase != Routine.Phase.Running) continue;
            if (r.OwnerGone) { r.phase = Routine.Phase.Ended; continue; }
            if (frame < r.resumeFrame || now < r.resumeTime) continue;
            try
            {
                if (!Advance(r)) r.phase = Routine.Phase.Ended;
            }
            catch (Exception e)
            {
                r.phase = Routine.Phase.Ended;
                world.Log.Fault($"routine of {r.owner}", e);
            }
        }
        // Ended runs leave the list here, not during the pass, so none is handed out again while the pass still holds it.
        int running = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.phase == Routine.Phase.Running) routines[running++] = r;
            else Keep(r);
        }
        routines.RemoveRange(running, routines.Count - running);
    }

    private void Keep(Routine routine)
    {
        routine.Reset();
        var type = routine.GetType();
        if (!kept.TryGetValue(type, out var stack)) kept[type] = stack = new Stack<Routine>();
        stack.Push(routine);
    }
}
