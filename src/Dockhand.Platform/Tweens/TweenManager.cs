using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Advances the tweens of one world once per frame, after routines and delayed calls, and keeps the
/// pools their objects come from. A tween made during a frame waits for the next one. Tweens whose
/// target is gone are dropped silently; ended ones are removed by compacting the list in place and
/// go back to their pools (a sequence takes its steps with it), so a frame allocates nothing and,
/// once the pools have grown to what the game runs at once, making a tween allocates nothing either.
/// </summary>
public sealed class TweenManager
{
    /// <summary>An entry of the running list: the object and the tween it served when listed.</summary>
    private readonly struct Entry
    {
        public readonly TweenState Tween;
        public readonly int Version;
        public Entry(TweenState tween) { Tween = tween; Version = tween.version; }
        /// <summary>Still the same tween, running on its own (not a step of a sequence).</summary>
        public bool Independent => Tween.version == Version && Tween.sequence == null;
    }

    private readonly World world;
    private readonly List<Entry> tweens = new();

    internal readonly TweenPool<NodeMoveTween> NodeMoves = new();
    internal readonly TweenPool<NodeRotateTween> NodeRotations = new();
    internal readonly TweenPool<NodeScaleTween> NodeScales = new();
    internal readonly TweenPool<BodyMoveTween> BodyMoves = new();
    internal readonly TweenPool<BodyRotateTween> BodyRotations = new();
    internal readonly TweenPool<AnchoredPositionTween> AnchoredPositions = new();
    internal readonly TweenPool<FloatTween> Floats = new();
    internal readonly TweenPool<PathState> Paths = new();
    internal readonly TweenPool<SequenceState> Sequences = new();

    internal TweenManager(World world) { this.world = world; }

    /// <summary>Tweens that are still running or paused, sequences counted once with their steps.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (tweens[i].Independent && tweens[i].Tween.IsActive) n++;
            return n;
        }
    }

    internal void Add(TweenState tween) => tweens.Add(new Entry(tween));

    internal void Advance(float dt)
    {
        long frame = world.FrameCount;
        int count = tweens.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = tweens[i];
            if (!entry.Independent) continue;   // a step now: its sequence runs it and pools it
            var tween = entry.Tween;
            if (tween.IsActive)
            {
                if (tween.TargetGone) tween.KillSilently();
                else if (!tween.Paused && tween.createdFrame != frame) tween.MoveTo(tween.Position + dt);
            }
            if (!entry.Independent) continue;   // appended to a sequence by a callback just now
            if (tween.IsActive) tweens[kept++] = entry;
            else tween.Release();
        }
        // Tweens started by callbacks during this pass: they begin next frame.
        for (int i = count; i < tweens.Count; i++) tweens[kept++] = tweens[i];
        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    /// <summary>
    /// Stops every tween (and sequence) whose target is <paramref name="target"/>, completing them
    /// when <paramref name="complete"/> is set; returns how many were stopped.
    /// </summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = tweens[i];
            if (!entry.Independent || !entry.Tween.IsActive || entry.Tween.Target != target) continue;
            entry.Tween.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Stops, without completing, every tween that moves or turns <paramref name="node"/> (node and
    /// body moves, turns and paths, also as steps of sequences, which play on without them), so that
    /// a new move of the node is the only one. Tweens of its scale or of other values go on.
    /// Returns how many were stopped.
    /// </summary>
    public int KillPlacement(Node node)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = tweens[i];
            var tween = entry.Tween;
            if (!entry.Independent || !tween.IsActive) continue;
            if (tween is SequenceState sequence)
            {
                if (!sequence.Places(node)) continue;
                sequence.KillStepsPlacing(node);
                n++;
            }
            else if (tween.Places(node))
            {
                tween.Kill(false);
                n++;
            }
        }
        return n;
    }
}
