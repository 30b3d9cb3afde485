using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// An animation of one value over a duration of game time. A tween starts at once when it is made:
/// it takes its start value then (a delayed tween when its delay is over, a step of a sequence when
/// its step begins) and advances from the next frame on, once per frame after timed
/// routines and delayed calls, and lands exactly on its end value in the first frame whose game
/// time reaches its end; its completion callbacks run inside that frame.
/// Every tween has a target scene object; once that object is destroyed (or being destroyed) the
/// tween is dropped silently, without callbacks. Hidden objects keep their tweens running.
/// Options are set with the fluent methods of <see cref="TweenOptions"/>.
/// </summary>
public abstract class Tween
{
    /// <summary>Slack for sums of frame times: a tween due within this many seconds counts as due.</summary>
    internal const double Epsilon = 1e-6;

    private readonly World world;
    private Action onComplete, onUpdate;
    private Ease ease = Ease.OutQuad;
    private float delay;
    private int loops = 1;
    private LoopType loopType;
    private double position;      // seconds since the start, delay included
    private bool begun;           // the start value has been taken
    private bool paused, complete, killed;
    internal double duration;     // one round
    internal long createdFrame;
    internal Sequence sequence;   // set once the tween is a step of a sequence

    private protected Tween(SceneObject target, float seconds)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        world = target.World ?? throw new InvalidOperationException($"'{target.Name}' is not in a world");
        duration = Math.Max(0f, seconds);
    }

    /// <summary>The scene object whose life bounds the tween.</summary>
    public SceneObject Target { get; }
    /// <summary>Length of one round, in seconds (a sequence: the whole of it).</summary>
    public float Duration => (float)duration;
    public float Delay => delay;
    /// <summary>Seconds played since the end of the delay, over all rounds.</summary>
    public float Elapsed => (float)Math.Max(0.0, position - delay);
    public Ease Ease => ease;
    /// <summary>Rounds to play; −1 plays forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !complete && !killed;
    /// <summary>Active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => IsActive && !paused;
    public bool IsComplete => complete;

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
            for (var o = Target; o != null; o = o.Parent)
                if (!o.Exists || o.IsBeingDestroyed) return true;
            return false;
        }
    }

    // ------------------------------------------------------------------ factories

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="setter"/>; the tween lives as long as <paramref name="owner"/>.
    /// </summary>
    public static Tween Float(SceneObject owner, float from, float to, float seconds, Action<float> setter) =>
        Launch(new FloatTween(owner, from, to, seconds, setter ?? throw new ArgumentNullException(nameof(setter))));

    /// <summary>An empty sequence that plays at once; fill it with <see cref="Tweens.Sequence.Append"/> in the same frame.</summary>
    public static Sequence Sequence(SceneObject owner) => Launch(new Sequence(owner));

    internal static T Launch<T>(T tween) where T : Tween
    {
        tween.createdFrame = tween.world.FrameCount;
        tween.Capture();
        tween.begun = true;
        tween.world.Tweens.Add(tween);
        return tween;
    }

    // ------------------------------------------------------------------ control

    public void Pause()
    {
        if (IsActive) paused = true;
    }

    /// <summary>Resumes a paused tween where it stands.</summary>
    public void Play()
    {
        if (IsActive) paused = false;
    }

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> it stays where it is and no callback runs;
    /// with it, it jumps to its end and completes (an endless loop ends its current round).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) MoveTo(TotalLength, forceEnd: true);
        killed = true;
    }

    /// <summary>
    /// Jumps to <paramref name="seconds"/> after the delay (which is skipped) and shows the value
    /// there at once; reaching the end completes the tween. With <paramref name="play"/> a paused
    /// tween plays on from there.
    /// </summary>
    public void Goto(float seconds, bool play = false)
    {
        if (!IsActive) return;
        double target = delay + Math.Clamp(seconds, 0.0, TotalLength - delay);
        if (!begun) TakeStart();
        MoveTo(target);
        if (play) Play();
    }

    // ------------------------------------------------------------------ options (through TweenOptions)

    internal void AddOnComplete(Action action) => onComplete += action;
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

    private protected void TakeStart()
    {
        Capture();
        begun = true;
    }

    /// <summary>Makes this tween a step of a sequence: it starts over when its step begins.</summary>
    internal void BecomeStep(Sequence owner)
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
        Raise(onComplete);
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

    private protected void MarkComplete()
    {
        complete = true;
        Raise(onComplete);
    }

    private protected void RaiseUpdate() => Raise(onUpdate);

    private protected void SetPosition(double value) => position = value;

    private protected void Raise(Action action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { world.Log.Fault($"tween callback on {Target}", e); }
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

    public override string ToString() => $"{GetType().Name} on {Target.Name}";
}
