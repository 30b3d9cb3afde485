using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// A handle on a tween that moves a node's world position along a polyline of world points:
/// straight segments, progress by distance (constant speed under the default linear easing), the
/// node's rotation untouched. The waypoints are the node's start position followed by the points,
/// unless the node starts on the first point (within <see cref="OnFirstPoint"/>), in which case
/// they are the points alone. Like every tween handle it names one tween: kept after that one has
/// ended it does nothing (see <see cref="Tween"/>).
/// </summary>
public readonly struct PathTween
{
    /// <summary>A start closer than this to the first point counts as lying on it.</summary>
    public const float OnFirstPoint = 1e-3f;

    private readonly PathState state;
    private readonly int version;

    internal PathTween(PathState state)
    {
        this.state = state;
        version = state.version;
    }

    private bool Current => state != null && state.version == version;

    /// <summary>The path tween as a plain tween handle.</summary>
    public Tween AsTween => new(state, version);

    public static implicit operator Tween(PathTween path) => path.AsTween;

    public int WaypointCount => Current ? state.WaypointCount : 0;

    /// <summary>Length of the whole path in world units.</summary>
    public float PathLength => Current ? state.PathLength : 0f;

    public Vector3 GetWaypoint(int index) =>
        Current ? state.GetWaypoint(index) : throw new InvalidOperationException("the path tween has ended");

    /// <summary>
    /// Jumps to the moment at which waypoint <paramref name="index"/> is reached (by its share of
    /// the path's length) and, with <paramref name="play"/>, plays on from there at the pace of the
    /// whole path. The last waypoint completes the tween.
    /// </summary>
    public void GotoWaypoint(int index, bool play = true)
    {
        if (Current) state.GotoWaypoint(index, play);
    }

    public SceneObject Target => AsTween.Target;
    public float Duration => AsTween.Duration;
    public float Elapsed => AsTween.Elapsed;
    public Ease Ease => AsTween.Ease;
    public bool IsActive => AsTween.IsActive;
    public bool IsPlaying => AsTween.IsPlaying;
    public bool IsComplete => AsTween.IsComplete;

    public void Pause() => AsTween.Pause();
    public void Play() => AsTween.Play();
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Goto(float seconds, bool play = false) => AsTween.Goto(seconds, play);

    public PathTween OnComplete(Action action)
    {
        AsTween.OnComplete(action);
        return this;
    }

    /// <summary>A completion call with a state, as <see cref="Tween.OnComplete(Action{object}, object)"/>.</summary>
    public PathTween OnComplete(Action<object> action, object state)
    {
        AsTween.OnComplete(action, state);
        return this;
    }

    public PathTween OnUpdate(Action action)
    {
        AsTween.OnUpdate(action);
        return this;
    }

    public PathTween SetEase(Ease ease)
    {
        AsTween.SetEase(ease);
        return this;
    }

    public PathTween SetDelay(float seconds)
    {
        AsTween.SetDelay(seconds);
        return this;
    }

    public PathTween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        AsTween.SetLoops(count, type);
        return this;
    }

    public override string ToString() => AsTween.ToString();
}
