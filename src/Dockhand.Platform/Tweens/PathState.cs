using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// The running state of a <see cref="PathTween"/>. Its arrays of points and distances are kept
/// when it goes back to its pool, and grow only for a longer path than any before.
/// </summary>
internal sealed class PathState : TweenState
{
    private Node node;
    private Vector3[] points = Array.Empty<Vector3>();    // [start, p0, p1, ...]
    private float[] distances = Array.Empty<float>();     // distance along the path to each point
    private int count;                                    // points in use, the start included
    private int first;                                    // 0: the start is waypoint 0; 1: the first point is
    private float length;
    private int segment;                                  // where the last lookup ended; paths are walked forwards

    private protected override Ease DefaultEase => Ease.Linear;

    internal void Init(Node node, IReadOnlyList<Vector3> path, float seconds)
    {
        Begin(node.SceneObject, seconds);
        this.node = node;
        count = path.Count + 1;
        if (points.Length < count)
        {
            points = new Vector3[count];
            distances = new float[count];
        }
        for (int i = 0; i < path.Count; i++) points[i + 1] = path[i];
        first = 0;
        length = 0f;
        segment = 0;
    }

    public int WaypointCount => count - first;

    public float PathLength => length;

    public Vector3 GetWaypoint(int index) => points[first + CheckIndex(index)];

    public void GotoWaypoint(int index, bool play)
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
        first = Vector3.Distance(start, points[1]) <= PathTween.OnFirstPoint ? 1 : 0;
        distances[first] = 0f;
        for (int i = first + 1; i < count; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        length = distances[count - 1];
        segment = first;
    }

    private protected override void Apply(float eased)
    {
        int last = count - 1;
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

    internal override bool Places(Node n) => n == node;

    private protected override void Forget() => node = null;

    private protected override void ReturnTo(TweenManager pools) => pools.Paths.Return(this);
}
