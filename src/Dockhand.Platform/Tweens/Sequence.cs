using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Tweens, pauses and callbacks played one after the other on one timeline. A tween appended here
/// leaves the independent tweens and runs only as a step: it takes its start value when its step
/// begins, so a step that follows another on the same value starts where that one ended. Time left
/// over in a frame when a step ends carries into the next step. Made with <see cref="Tween.Sequence"/>;
/// it plays at once, so fill it in the frame it is made. Its own easing, delay and loops are not
/// settable; each step eases itself.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Step
    {
        public double Start;
        public Tween Tween;
        public Action Callback;
        public bool Done;
    }

    private readonly List<Step> steps = new();
    private double lastStart;
    private int firstOpen;

    internal Sequence(SceneObject owner) : base(owner, 0f) { }

    public int StepCount => steps.Count;

    /// <summary>
    /// Adds <paramref name="tween"/> after everything already in the sequence. Its length counts as
    /// it is now, so give it its delay and loops before appending it.
    /// </summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        Add(new Step { Start = duration, Tween = tween });
        lastStart = duration;
        duration += tween.TotalLength;
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> alongside the step added last, starting with it.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Add(new Step { Start = lastStart, Tween = tween });
        duration = Math.Max(duration, lastStart + tween.TotalLength);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        lastStart = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a call that runs when the timeline reaches this point.</summary>
    public Sequence AppendCallback(Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Step { Start = duration, Callback = callback });
        lastStart = duration;
        return this;
    }

    private void Add(Step step) => steps.Add(step);

    private void CheckOpen()
    {
        if (!IsActive) throw new InvalidOperationException("the sequence has already ended");
    }

    private void Adopt(Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.sequence != null) throw new ArgumentException($"{tween} is already in a sequence", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException($"{tween} has already ended", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException($"{tween} loops forever and cannot be a step", nameof(tween));
        if (tween.World != World) throw new ArgumentException($"{tween} belongs to another world", nameof(tween));
        tween.BecomeStep(this);
    }

    internal override void ChangeEase(Ease value) =>
        throw new NotSupportedException("a sequence does not ease; set the easing of its steps");

    internal override void ChangeDelay(float seconds) =>
        throw new NotSupportedException("a sequence has no delay; start it with AppendInterval");

    internal override void ChangeLoops(int count, LoopType type) =>
        throw new NotSupportedException("a sequence does not loop");

    private protected override void Capture() { }

    private protected override void Apply(float eased) { }

    internal override bool MoveTo(double newPosition, bool forceEnd = false)
    {
        if (!IsActive) return false;
        if (forceEnd || newPosition > duration) newPosition = duration;
        if (newPosition < Position) Rewind();
        SetPosition(newPosition);

        // Steps are kept in order of their start times.
        for (int i = firstOpen; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.Done) { if (i == firstOpen) firstOpen++; continue; }
            if (step.Start > newPosition + Epsilon) break;
            step.Done = true;
            if (step.Callback != null)
            {
                steps[i] = step;
                Raise(step.Callback);
            }
            else
            {
                var tween = step.Tween;
                if (!tween.IsActive) { }
                else if (tween.TargetGone) tween.KillSilently();
                else
                {
                    tween.MoveTo(newPosition - step.Start);
                    step.Done = !tween.IsActive;
                }
                steps[i] = step;
            }
            if (step.Done && i == firstOpen) firstOpen++;
            if (!IsActive) return false; // a callback stopped the sequence
        }

        RaiseUpdate();
        if (newPosition < duration - Epsilon || !IsActive) return false;
        MarkComplete();
        return true;
    }

    internal override void Rewind()
    {
        // Latest first, so that the earliest step's start value is what remains.
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            if (step.Tween != null)
            {
                if (step.Tween.IsActive || step.Tween.IsComplete) { step.Tween.Rewind(); step.Done = false; }
            }
            else step.Done = false;
            steps[i] = step;
        }
        firstOpen = 0;
        base.Rewind();
    }
}
