using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// A handle on tweens, pauses and callbacks played one after the other on one timeline. A tween
/// appended here leaves the independent tweens and runs only as a step: it takes its start value
/// when its step begins, so a step that follows another on the same value starts where that one
/// ended. Time left over in a frame when a step ends carries into the next step. Made with
/// <see cref="Tween.Sequence"/>; it plays at once, so fill it in the frame it is made. Its own
/// easing, delay and loops are not settable; each step eases itself. Like every tween handle it
/// names one sequence: kept after that one has ended it does nothing (see <see cref="Tween"/>).
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceState state;
    private readonly int version;

    internal Sequence(SequenceState state)
    {
        this.state = state;
        version = state.version;
    }

    private bool Current => state != null && state.version == version;

    /// <summary>The sequence as a plain tween handle.</summary>
    public Tween AsTween => new(state, version);

    public static implicit operator Tween(Sequence sequence) => sequence.AsTween;

    public int StepCount => Current ? state.StepCount : 0;
    public SceneObject Target => AsTween.Target;
    public float Duration => AsTween.Duration;
    public float Elapsed => AsTween.Elapsed;
    public bool IsActive => AsTween.IsActive;
    public bool IsPlaying => AsTween.IsPlaying;
    public bool IsComplete => AsTween.IsComplete;

    /// <summary>
    /// Adds <paramref name="tween"/> after everything already in the sequence. Its length counts as
    /// it is now, so give it its delay and loops before appending it.
    /// </summary>
    public Sequence Append(Tween tween)
    {
        Open().Append(tween);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> alongside the step added last, starting with it.</summary>
    public Sequence Join(Tween tween)
    {
        Open().Join(tween);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Open().AppendInterval(seconds);
        return this;
    }

    /// <summary>Adds a call that runs when the timeline reaches this point.</summary>
    public Sequence AppendCallback(Action callback)
    {
        Open().AppendCallback(callback);
        return this;
    }

    private SequenceState Open()
    {
        if (!Current || !state.IsActive) throw new InvalidOperationException("the sequence has already ended");
        return state;
    }

    public void Pause() => AsTween.Pause();
    public void Play() => AsTween.Play();
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Goto(float seconds, bool play = false) => AsTween.Goto(seconds, play);

    public Sequence OnComplete(Action action)
    {
        AsTween.OnComplete(action);
        return this;
    }

    /// <summary>A completion call with a state, as <see cref="Tween.OnComplete(Action{object}, object)"/>.</summary>
    public Sequence OnComplete(Action<object> action, object state)
    {
        AsTween.OnComplete(action, state);
        return this;
    }

    public Sequence OnUpdate(Action action)
    {
        AsTween.OnUpdate(action);
        return this;
    }

    public override string ToString() => AsTween.ToString();
}
