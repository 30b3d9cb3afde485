using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Deferred;

/// <summary>
/// A timed routine: steps that run one at a time, each followed by a wait of a frame or of some
/// seconds of game time. It ends when its steps are done, when it is stopped, or when its object
/// is destroyed or hidden.
/// <para>
/// A routine is written as a resumable method: <see cref="Step"/> runs from the place
/// <see cref="Line"/> names (0 when a run begins) up to the next wait, which it asks for with
/// <see cref="WaitFor"/> or <see cref="WaitFrame"/> along with the line to resume at, or returns
/// false at the end. Its locals are fields. Unlike an iterator method, one instance can run again
/// once its run has ended: the world keeps ended routines of each type and hands them out again
/// (<see cref="Component.NewRoutine{T}"/>), so starting one allocates nothing once warm.
/// </para>
/// </summary>
public abstract class Routine
{
    internal enum Phase : byte { Kept, Taken, Running, Ended }

    internal Component owner;
    internal Phase phase;
    internal int epoch;
    internal int generation;
    internal long resumeFrame;
    internal double resumeTime;
    internal Wait next;

    /// <summary>Where the next step resumes: 0 when a run begins.</summary>
    protected int Line;

    /// <summary>Runs up to the next wait (true) or to the end of the routine (false).</summary>
    protected abstract bool Step();

    internal bool RunStep() => Step();

    /// <summary>Lets go of what the run held (carriers, receivers) before the routine is kept for another run.</summary>
    protected virtual void Forget() { }

    /// <summary>Waits <paramref name="seconds"/> of game time, then resumes at <paramref name="line"/>; zero or less means the next frame.</summary>
    protected bool WaitFor(int line, float seconds)
    {
        Line = line;
        next = Wait.For(seconds);
        return true;
    }

    /// <summary>Resumes at <paramref name="line"/> in the next frame.</summary>
    protected bool WaitFrame(int line)
    {
        Line = line;
        next = Wait.Frame;
        return true;
    }

    internal bool OwnerGone => !owner.SceneObject.Exists || owner.hideEpoch != epoch || !owner.SceneObject.ActiveInHierarchy;

    internal void Begin(Component by)
    {
        owner = by;
        Line = 0;
        phase = Phase.Taken;
    }

    internal void Reset()
    {
        Forget();
        owner = null;
        phase = Phase.Kept;
    }
}

/// <summary>A routine of one kind of component, which its steps read and change.</summary>
public abstract class Routine<TOwner> : Routine where TOwner : Component
{
    /// <summary>The component that started this run.</summary>
    protected TOwner Owner => (TOwner)owner;
}

/// <summary>A run of a routine, as its starter sees it: it can be asked whether it still runs, and stopped. It goes stale when the run ends.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine routine;
    private readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.generation;
    }

    /// <summary>This run has not ended yet (a run of the same routine object that began later does not count).</summary>
    public bool IsRunning => routine != null && routine.generation == generation && routine.phase == Routine.Phase.Running;

    /// <summary>Ends this run before its next step; a run that has ended already is left alone.</summary>
    public void Stop()
    {
        if (IsRunning) routine.phase = Routine.Phase.Ended;
    }
}

/// <summary>An iterator method run as a routine (each start allocates the iterator).</summary>
internal sealed class IteratorRoutine : Routine
{
    private IEnumerator<Wait> steps;

    public IteratorRoutine With(IEnumerator<Wait> s)
    {
        steps = s;
        return this;
    }

    protected override bool Step()
    {
        if (!steps.MoveNext()) return false;
        next = steps.Current;
        return true;
    }

    protected override void Forget() => steps = null;
}
