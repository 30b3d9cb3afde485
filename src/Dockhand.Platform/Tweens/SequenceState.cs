/*
 * Plays tweens and callbacks against one clock, Position, which MoveTo advances. The building
 * methods place a step at the current end (duration) or, for Join, at lastStart, so the list stays
 * sorted and MoveTo can stop at the first step not yet due. Going back in time is a Rewind
 * followed by a replay from zero. Steps are released in Forget, because TweenManager passes over a
 * tween once it belongs to a sequence.
 */
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// The running state of a <see cref="Sequence"/>: its steps in order of their start times. The
/// tweens appended to it are its own from then on: they leave the independent tweens, run only as
/// steps, and go back to their pools with the sequence.
/// </summary>
internal sealed class SequenceState : TweenState
{
    private struct Step
    {
        public double Start;
        public TweenState Tween;
        public Action Callback;
        public bool Done;
    }

    private readonly List<Step> steps = new();
    /// <summary>
    /// Where Join starts its tween. After a 2 s tween and a 1 s interval it is 2, so a joined tween
    /// runs alongside the pause.
    /// </summary>
    private double lastStart;
    /// <summary>
    /// Steps below this index are all Done; later ones can be too, when a short joined step ends
    /// before a longer one.
    /// </summary>
    private int firstOpen;

    internal void Init(SceneObject owner)
    {
        Begin(owner, 0f);
        steps.Clear();
        lastStart = 0;
        firstOpen = 0;
    }

    public int StepCount => steps.Count;

    internal void Append(Tween tween)
    {
        var step = Adopt(tween);
        steps.Add(new Step { Start = duration, Tween = step });
        lastStart = duration;
        // TotalLength covers delay and rounds: a 1 s delay and three rounds of 2 s add 7 s. Adopt
        // refuses endless loops, which would make the sum infinite.
        duration += step.TotalLength;
    }

    internal void Join(Tween tween)
    {
        var step = Adopt(tween);
        steps.Add(new Step { Start = lastStart, Tween = step });
        duration = Math.Max(duration, lastStart + step.TotalLength);
    }

    internal void AppendInterval(float seconds)
    {
        CheckOpen();
        lastStart = duration;
        duration += Math.Max(0f, seconds);
    }

    internal void AppendCallback(Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        steps.Add(new Step { Start = duration, Callback = callback });
        lastStart = duration;
    }

    private void CheckOpen()
    {
        if (!IsActive) throw new InvalidOperationException("the sequence has already ended");
    }

    private TweenState Adopt(Tween tween)
    {
        CheckOpen();
        var step = tween.state;
        if (step == null) throw new ArgumentException("no tween to append", nameof(tween));
        if (step == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException($"{tween} has already ended", nameof(tween));
        if (step.sequence != null) throw new ArgumentException($"{tween} is already in a sequence", nameof(tween));
        if (step.Loops < 0) throw new ArgumentException($"{tween} loops forever and cannot be a step", nameof(tween));
        if (step.World != World) throw new ArgumentException($"{tween} belongs to another world", nameof(tween));
        // Comes after all the checks, so a refused tween keeps running on its own.
        step.BecomeStep(this);
        return step;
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
        // Going from 3 s back to 1 s replays 0 to 1, so callbacks in that stretch run again.
        // SetPosition must follow, as Rewind zeroes the position.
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
                // The step is a copy, so Done is stored before the call; a callback that jumps
                // forward with Goto then doesn't run itself again.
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
                    // Moving to 2.05 s puts a step that starts at 2 s at 0.05, which carries the
                    // left-over time.
                    tween.MoveTo(newPosition - step.Start);
                    step.Done = !tween.IsActive;
                }
                steps[i] = step;
            }
            if (step.Done && i == firstOpen) firstOpen++;
            if (!IsActive) return false; // a callback stopped the sequence
        }

        RaiseUpdate();
        // Reads duration afresh, so steps appended by a callback keep the sequence going. An empty
        // sequence has duration 0 and completes on its first move.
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
                // A tween killed without completing is left alone, and a replay passes over it.
                if (step.Tween.IsActive || step.Tween.IsComplete) { step.Tween.Rewind(); step.Done = false; }
            }
            else step.Done = false;
            steps[i] = step;
        }
        firstOpen = 0;
        base.Rewind();
    }

    internal override bool Places(Node node)
    {
        for (int i = firstOpen; i < steps.Count; i++)
        {
            var tween = steps[i].Tween;
            if (tween != null && tween.IsActive && tween.Places(node)) return true;
        }
        return false;
    }

    /// <summary>Ends the steps that place <paramref name="node"/>, without completing them; the sequence plays on.</summary>
    internal void KillStepsPlacing(Node node)
    {
        for (int i = firstOpen; i < steps.Count; i++)
        {
            var tween = steps[i].Tween;
            if (tween == null || !tween.IsActive) continue;
            // Killing an inner sequence would end its other steps too, so it is searched instead.
            if (tween is SequenceState inner) inner.KillStepsPlacing(node);
            else if (tween.Places(node)) tween.Kill(false);
        }
    }

    private protected override void Forget()
    {
        // Release also moves each step's version on, so handles to it read as ended.
        for (int i = 0; i < steps.Count; i++) steps[i].Tween?.Release();
        steps.Clear();
    }

    private protected override void ReturnTo(TweenManager pools) => pools.Sequences.Return(this);
}
