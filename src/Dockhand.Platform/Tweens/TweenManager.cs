using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Advances the tweens of one world once per frame, after routines and delayed calls. A tween made
/// during a frame waits for the next one. Tweens whose target is gone are dropped silently; ended
/// ones are removed by compacting the list in place, so a frame allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> tweens = new();

    internal TweenManager(World world) { this.world = world; }

    /// <summary>Tweens that are still running or paused, sequences counted once with their steps.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (IsIndependent(tweens[i])) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    internal void Advance(float dt)
    {
        long frame = world.FrameCount;
        int count = tweens.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!IsIndependent(tween)) continue;
            if (tween.TargetGone) { tween.KillSilently(); continue; }
            if (!tween.Paused && tween.createdFrame != frame) tween.MoveTo(tween.Position + dt);
            if (IsIndependent(tween)) tweens[kept++] = tween;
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
            var tween = tweens[i];
            if (tween.Target != target || !IsIndependent(tween)) continue;
            tween.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool IsIndependent(Tween tween) => tween.IsActive && tween.sequence == null;
}
