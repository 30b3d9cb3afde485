using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// The running state behind a <see cref="Tween"/> handle. These objects are pooled by the world's
/// <see cref="TweenManager"/>: one serves a tween from its start until it ends (completes, is
/// killed, or its target goes), then goes back to its pool and later serves another tween. The
/// <see cref="version"/> moves on each time it goes back; a handle remembers the version it was
/// made for, so a handle kept after its tween ended never reaches the tween the object serves now.
/// </summary>
internal abstract class TweenState
{
    /// <summary>Slack for sums of frame times: a tween due within this many seconds counts as due.</summary>
    internal const double Epsilon = 1e-6;

    /// <summary>How many earlier runs of one object keep their outcome for stale handles.</summary>
    internal const int RememberedRuns = 64;

    private World world;
    private SceneObject target;
    private Action onComplete, onUpdate;
    private Action<object> onCompleteWith;
    private object completeState;
    private Ease ease;
    private float delay;
    private int loops;
    private LoopType loopType;
    private double position;      // seconds since the start, delay included
    private bool begun;           // the start value has been taken
    private bool paused, complete, killed;
    private ulong completedRuns;  // bit (v % 64): run v completed, for the runs before this one
    internal double duration;     // one round
    internal long createdFrame;
    internal SequenceState sequence;   // set once the tween is a step of a sequence
    internal int version;
    internal TweenState nextIdle;      // the next idle object of the same pool

    /// <summary>
    /// Starts serving a new tween of <paramref name="seconds"/> on <paramref name="owner"/> (whose
    /// world's pool this object came from), every setting back to its default. The version moved
    /// on when the object was released, so no handle of an earlier tween names this one.
    /// </summary>
    private protected void Begin(SceneObject owner, float seconds)
    {
        target = owner;
        world = owner.World;
        onComplete = onUpdate = null;
        onCompleteWith = null;
        completeState = null;
        ease = DefaultEase;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        position = 0;
        begun = paused = complete = killed = false;
        duration = Math.Max(0f, seconds);
        createdFrame = 0;
        sequence = null;
    }

    /// <summary>The easing of a tween that names none.</summary>
    private protected virtual Ease DefaultEase => Ease.OutQuad;

    /// <summary>The world whose pools serve tweens of <paramref name="target"/>; fails for an object in no world.</summary>
    internal static TweenManager PoolsOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var world = target.World ?? throw new InvalidOperationException($"'{target.Name}' is not in a world");
        return world.Tweens;
    }

    public SceneObject Target => target;
    public float Duration => (float)duration;
    public float Delay => delay;
    public float Elapsed => (float)Math.Max(0.0, position - delay);
    public Ease Ease => ease;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public bool IsActive => !complete && !killed;
    public bool IsPlaying => IsActive && !paused;
    public bool IsComplete => complete;

    /// <summary>Whether run <paramref name="run"/> of this object completed, as far as it is remembered.</summary>
    internal bool Completed(int run)
    {
        if (run == version) return complete;
        int age = version - run;
        return age > 0 && age <= RememberedRuns && (completedRuns & (1UL << (run & (RememberedRuns - 1)))) != 0;
    }

    /// <summary>Delay plus all rounds; infinite for endless loops.</summary>
    internal double TotalLength => loops < 0 ? double.PositiveInfinity : delay + duration * loops;
    internal double Position => position;
    internal bool Paused => paused;
    private protected bool Begun => begun;
    internal World World => world;

    /// <summary>The target, or an object above it, is destroyed or is being destroyed this frame.</summary>
    internal bool TargetGone
    {
        get
        {
            for (var o = target; o != null; o = o.Parent)
                if (!o.Exists || o.IsBeingDestroyed) return true;
            return target == null;
        }
    }

    /// <summary>Starts the tween: it takes its start value now and advances from the next frame on.</summary>
    internal void Launch()
    {
        createdFrame = world.FrameCount;
        Capture();
        begun = true;
        world.Tweens.Add(this);
    }

    // ------------------------------------------------------------------ control

    public void Pause()
    {
        if (IsActive) paused = true;
    }

    public void Play()
    {
        if (IsActive) paused = false;
    }

    public void Kill(bool complete)
    {
        if (!IsActive) return;
        if (complete) MoveTo(TotalLength, forceEnd: true);
        killed = true;
    }

    public void Goto(float seconds, bool play)
    {
        if (!IsActive) return;
        double at = delay + Math.Clamp(seconds, 0.0, TotalLength - delay);
        if (!begun) TakeStart();
        MoveTo(at);
        if (play) Play();
    }

    // ------------------------------------------------------------------ options

    internal void AddOnComplete(Action action) => onComplete += action;

    internal void SetOnComplete(Action<object> action, object state)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (onCompleteWith != null) throw new InvalidOperationException($"{this} already has a completion call with a state");
        onCompleteWith = action;
        completeState = state;
    }
    internal void AddOnUpdate(Action action) => onUpdate += action;

    internal virtual void ChangeEase(Ease value) => ease = value;

    /// <summary>A delayed tween takes its start value when the delay is over.</summary>
    internal virtual void ChangeDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        if (delay > 0f && position <= 0) begun = false;
    }

    internal virtual void ChangeLoops(int count, LoopType type)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        if (loops < 0 && duration <= 0) loops = 1;
        loopType = type;
    }

    // ------------------------------------------------------------------ running

    /// <summary>Takes the start value (the current state of what the tween animates).</summary>
    private protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 end; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>True when this tween writes the placement (position or rotation) of <paramref name="node"/>.</summary>
    internal virtual bool Places(Node node) => false;

    private protected void TakeStart()
    {
        Capture();
        begun = true;
    }

    /// <summary>Makes this tween a step of a sequence: it starts over when its step begins.</summary>
    internal void BecomeStep(SequenceState owner)
    {
        sequence = owner;
        position = 0;
        begun = false;
        paused = false;
    }

    /// <summary>
    /// Moves the tween to <paramref name="newPosition"/> seconds since its start and shows the value
    /// there; true when this move completed it.
    /// </summary>
    internal virtual bool MoveTo(double newPosition, bool forceEnd = false)
    {
        if (!IsActive) return false;
        position = newPosition;
        if (!forceEnd && position < delay - Epsilon) return false;
        if (!begun) TakeStart();

        double local = Math.Max(0.0, position - delay);
        bool done = forceEnd || (loops >= 0 && local >= duration * loops - Epsilon);
        float progress;
        if (done)
        {
            if (loops >= 0) position = delay + duration * loops;
            progress = loopType == LoopType.Yoyo && loops >= 0 && loops % 2 == 0 ? 0f : 1f;
        }
        else progress = ProgressAt(local);

        Apply(Easing.Evaluate(ease, progress));
        Raise(onUpdate);
        if (!done || !IsActive) return false;
        complete = true;
        RaiseComplete();
        return true;
    }

    private float ProgressAt(double local)
    {
        if (duration <= 0) return 1f;
        double rounds = local / duration;
        double round = Math.Floor(rounds);
        double f = rounds - round;
        if (loopType == LoopType.Yoyo && ((long)round & 1) == 1) f = 1.0 - f;
        return (float)f;
    }

    /// <summary>Puts the value back to its start and forgets it, so that a replay takes it afresh.</summary>
    internal virtual void Rewind()
    {
        if (begun) Apply(0f);
        position = 0;
        begun = false;
        complete = false;
    }

    /// <summary>Stops without callbacks (the target is gone).</summary>
    internal void KillSilently() => killed = true;

    /// <summary>
    /// The tween has ended and nothing will run it again: remember how it ended, move the version on
    /// (its handles now read it as ended), let go of what it refers to and go back to the pool.
    /// </summary>
    internal void Release()
    {
        ulong bit = 1UL << (version & (RememberedRuns - 1));
        completedRuns = complete ? completedRuns | bit : completedRuns & ~bit;
        version++;
        killed = true;
        onComplete = onUpdate = null;
        onCompleteWith = null;
        completeState = null;
        target = null;
        sequence = null;
        Forget();
        ReturnTo(world.Tweens);
    }

    /// <summary>Drops the references of the kind of tween (nodes, bodies, setters) before pooling.</summary>
    private protected abstract void Forget();

    private protected abstract void ReturnTo(TweenManager pools);

    private protected void MarkComplete()
    {
        complete = true;
        RaiseComplete();
    }

    private void RaiseComplete()
    {
        Raise(onComplete);
        if (onCompleteWith == null) return;
        try { onCompleteWith(completeState); }
        catch (Exception e) { world.Log.Fault($"tween callback on {target}", e); }
    }

    private protected void RaiseUpdate() => Raise(onUpdate);

    private protected void SetPosition(double value) => position = value;

    private protected void Raise(Action action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { world.Log.Fault($"tween callback on {target}", e); }
    }

    private protected static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;
    private protected static Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
    private protected static float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;

    /// <summary>Spherical blend the shorter way round; exactly <paramref name="b"/> at 1.</summary>
    private protected static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        t == 1f ? b : Quaternion.Slerp(a, Quaternion.Dot(a, b) < 0f ? Quaternion.Negate(b) : b, t);

    private protected static Vector3 Mix(Vector3 value, Vector3 current, Axes axes)
    {
        if ((axes & Axes.X) == 0) value.X = current.X;
        if ((axes & Axes.Y) == 0) value.Y = current.Y;
        if ((axes & Axes.Z) == 0) value.Z = current.Z;
        return value;
    }

    public override string ToString() => $"{GetType().Name} on {target?.Name ?? "(ended)"}";
}
