using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Deferred;

/// <summary>Runs the timed routines of one world, once per frame after the per-frame handlers.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(World world) { this.world = world; }

    public int Count => routines.Count;

    /// <summary>Routines started so far (each start is one allocation: a measurement tells event frames by it).</summary>
    public long Started { get; private set; }

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        Started++;
        var routine = new Routine(owner, steps);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            // Like a hidden object's own routines, one started on a hidden object never runs.
            routine.IsRunning = false;
            return routine;
        }
        using var scope = world.Enter();
        if (Advance(routine)) routines.Add(routine);
        return routine;
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    private bool Advance(Routine routine)
    {
        bool more;
        try { more = routine.Steps.MoveNext(); }
        catch
        {
            routine.IsRunning = false;
            throw;
        }
        if (!more || !routine.IsRunning) { routine.IsRunning = false; return false; }
        var wait = routine.Steps.Current;
        routine.ResumeFrame = world.FrameCount + 1;
        routine.ResumeTime = wait.IsFrame || wait.Seconds <= 0 ? double.NegativeInfinity : world.GameTime + wait.Seconds;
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
            if (!r.IsRunning) continue;
            if (r.OwnerGone) { r.IsRunning = false; continue; }
            if (frame < r.ResumeFrame || now < r.ResumeTime) continue;
            try
            {
                if (!Advance(r)) r.IsRunning = false;
            }
            catch (Exception e)
            {
                world.Log.Fault($"routine of {r.Owner}", e);
            }
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear() => routines.Clear();
}
