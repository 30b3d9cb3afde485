using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// Moves a node's world position along a polyline of world points: straight segments, progress by
/// distance (constant speed under the default linear easing), the node's rotation untouched.
/// The waypoints are the node's start position followed by the points, unless the node starts on
/// the first point (within <see cref="OnFirstPoint"/>), in which case they are the points alone.
/// </summary>
public sealed class PathTween : Tween
{
    /// <summary>A start closer than this to the first point counts as lying on it.</summary>
    public const float OnFirstPoint = 1e-3f;

    private readonly Node node;
    private readonly Vector3[] points;    // [start, p0, p1, ...]
    private readonly float[] distances;   // distance along the path to each point
    private int first;                    // 0: the start is waypoint 0; 1: the first point is
    private float length;
    private int segment;                  // where the last lookup ended; paths are walked forwards

    internal PathTween(Node node, IReadOnlyList<Vector3> path, float seconds) : base(node.SceneObject, seconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(path));
        this.node = node;
        points = new Vector3[path.Count + 1];
        for (int i = 0; i < path.Count; i++) points[i + 1] = path[i];
        distances = new float[path.Count + 1];
        ChangeEase(Ease.Linear);
    }

    public int WaypointCount => points.Length - first;

    /// <summary>Length of the whole path in world units.</summary>
    public float PathLength => length;

    public Vector3 GetWaypoint(int index) => points[first + CheckIndex(index)];

    /// <summary>
    /// Jumps to the moment at which waypoint <paramref name="index"/> is reached (by its share of
    /// the path's length) and, with <paramref name="play"/>, plays on from there at the pace of the
    /// whole path. The last waypoint completes the tween.
    /// </summary>
    public void GotoWaypoint(int index, bool play = true)
    {
        if (!IsActive) return;
        CheckIndex(index);
        if (!Begun) TakeStart();
        float share = length > 0f ? distances[first + index] / length : 1f;
        Goto(share * Duration, play);
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)WaypointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the path has {WaypointCount} waypoints");
        return index;
    }

    private protected override void Capture()
    {
        var start = node.Position;
        points[0] = start;
        first = Vector3.Distance(start, points[1]) <= OnFirstPoint ? 1 : 0;
        distances[first] = 0f;
        for (int i = first + 1; i < points.Length; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        length = distances[^1];
        segment = first;
    }

    private protected override void Apply(float eased)
    {
        int last = points.Length - 1;
        if (eased == 1f || length <= 0f || last == first)
        {
            node.Position = points[last];
            return;
        }
        float d = eased * length;
        int i = Math.Clamp(segment, first, last - 1);
        while (i > first && d < distances[i]) i--;
        while (i < last - 1 && d > distances[i + 1]) i++;
        segment = i;
        float span = distances[i + 1] - distances[i];
        float u = span > 0f ? (d - distances[i]) / span : 1f;
        node.Position = points[i] + (points[i + 1] - points[i]) * u;
    }
}
