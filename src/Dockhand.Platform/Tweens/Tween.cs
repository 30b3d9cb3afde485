using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// A handle on an animation of one value over a duration of game time. A tween starts at once when
/// it is made: it takes its start value then (a delayed tween when its delay is over, a step of a
/// sequence when its step begins) and advances from the next frame on, once per frame after timed
/// routines and delayed calls, and lands exactly on its end value in the first frame whose game
/// time reaches its end; its completion callbacks run inside that frame.
/// Every tween has a target scene object; once that object is destroyed (or being destroyed) the
/// tween is dropped silently, without callbacks. Hidden objects keep their tweens running.
/// <para>
/// Making a tween allocates nothing once the world is warm: the objects that run tweens are pooled
/// and serve one tween after another. A handle names one tween, not the object: kept after its
/// tween has ended it reads as ended (not active, not playing; <see cref="IsComplete"/> tells how
/// it ended for the last <see cref="TweenState.RememberedRuns"/> uses of the object), and its
/// control and options do nothing, whatever tween the object serves now. The default handle names
/// no tween and behaves the same way.
/// </para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenState state;
    internal readonly int version;

    internal Tween(TweenState state) : this(state, state.version) { }

    internal Tween(TweenState state, int version)
    {
        this.state = state;
        this.version = version;
    }

    /// <summary>The handle's tween is the one its object serves now (running or just ended).</summary>
    private bool Current => state != null && state.version == version;

    /// <summary>The scene object whose life bounds the tween; null once it has ended and let go of it.</summary>
    public SceneObject Target => Current ? state.Target : null;
    /// <summary>Length of one round, in seconds (a sequence: the whole of it).</summary>
    public float Duration => Current ? state.Duration : 0f;
    public float Delay => Current ? state.Delay : 0f;
    /// <summary>Seconds played since the end of the delay, over all rounds.</summary>
    public float Elapsed => Current ? state.Elapsed : 0f;
    public Ease Ease => Current ? state.Ease : default;
    /// <summary>Rounds to play; −1 plays forever.</summary>
    public int Loops => Current ? state.Loops : 0;
    public LoopType LoopType => Current ? state.LoopType : default;

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => Current && state.IsActive;
    /// <summary>Active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => Current && state.IsPlaying;
    public bool IsComplete => state != null && state.Completed(version);

    // ------------------------------------------------------------------ factories

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="setter"/>; the tween lives as long as <paramref name="owner"/>.
    /// </summary>
    public static Tween Float(SceneObject owner, float from, float to, float seconds, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenState.PoolsOf(owner).Floats.Rent();
        t.Init(owner, from, to, seconds, setter);
        return Launch(t);
    }

    /// <summary>An empty sequence that plays at once; fill it with <see cref="Tweens.Sequence.Append"/> in the same frame.</summary>
    public static Sequence Sequence(SceneObject owner)
    {
        var s = TweenState.PoolsOf(owner).Sequences.Rent();
        s.Init(owner);
        s.Launch();
        return new Sequence(s);
    }

    internal static Tween Launch(TweenState state)
    {
        state.Launch();
        return new Tween(state);
    }

    // ------------------------------------------------------------------ control

    public void Pause()
    {
        if (Current) state.Pause();
    }

    /// <summary>Resumes a paused tween where it stands.</summary>
    public void Play()
    {
        if (Current) state.Play();
    }

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> it stays where it is and no callback runs;
    /// with it, it jumps to its end and completes (an endless loop ends its current round).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Current) state.Kill(complete);
    }

    /// <summary>
    /// Jumps to <paramref name="seconds"/> after the delay (which is skipped) and shows the value
    /// there at once; reaching the end completes the tween. With <paramref name="play"/> a paused
    /// tween plays on from there.
    /// </summary>
    public void Goto(float seconds, bool play = false)
    {
        if (Current) state.Goto(seconds, play);
    }

    // ------------------------------------------------------------------ options

    /// <summary>Adds a call for the frame in which the tween completes; several may be attached.</summary>
    public Tween OnComplete(Action action)
    {
        if (Current) state.AddOnComplete(action);
        return this;
    }

    /// <summary>
    /// Adds a call of <paramref name="action"/> with <paramref name="state"/> for the frame in which
    /// the tween completes, after the plain completion calls; one per tween. With a static lambda
    /// (<c>static s => ((Item)s).Landed()</c>) nothing is allocated, where a closure or a method
    /// group would make a delegate at every call.
    /// </summary>
    public Tween OnComplete(Action<object> action, object state)
    {
        if (Current) this.state.SetOnComplete(action, state);
        return this;
    }

    /// <summary>Adds a call for every update of the value, the last one included.</summary>
    public Tween OnUpdate(Action action)
    {
        if (Current) state.AddOnUpdate(action);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Current) state.ChangeEase(ease);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before playing; the start value is taken when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Current) state.ChangeDelay(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> rounds (−1: forever), each from the start or back and forth.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Current) state.ChangeLoops(count, type);
        return this;
    }

    // ------------------------------------------------------------------ identity

    public bool Equals(Tween other) => state == other.state && version == other.version;
    public override bool Equals(object obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(state, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => state == null ? "no tween" : Current ? state.ToString() : "ended tween";
}
