using System.Numerics;
using Dockhand.Platform.Physics;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// The navigation of one world: the walkable grids of its <see cref="NavSurface"/> (one per agent
/// radius), kept up to date with the static solid colliders, path planning on them, and where
/// every agent and obstacle stands for the agents' avoidance.
/// <para>
/// A collider counts as an obstacle when it is solid, switched on, moves with no live rigid body
/// (kinematic bodies that drive about, such as trucks, are not obstacles), sits on no object with
/// a <see cref="NavAgent"/>, <see cref="NavObstacle"/> or <see cref="NavSurface"/> (nor under an
/// agent), and reaches into the surface's height band. A collider switched on or off (its object
/// shown, hidden or destroyed) or a static collider moved queues its region, and the next agent
/// frame or path query patches only the cells there, stamping again the obstacles that overlap
/// it. Agents replan when the cells change.
/// </para>
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>Agents whose cells changed that plan again in one frame, at most; the others follow their old path a frame or two longer.</summary>
    public const int ReplansPerFrame = 4;
    /// <summary>More queued regions than this at once are patched as one.</summary>
    private const int MaxPatches = 64;

    private readonly World world;
    private readonly List<NavSurface> surfaces = new();
    private NavSurface surface;
    private bool surfaceChanged;
    private readonly List<NavGrid> grids = new();
    private readonly GridSearch search = new();
    private byte[] before = Array.Empty<byte>();

    private readonly List<Collider> obstacles = new();
    private Footprint[] footprints = new Footprint[64];
    private readonly List<Collider> queued = new();
    private readonly List<(Vector2 Min, Vector2 Max)> regions = new();

    private Vector2 origin;
    private float cellSize, floor, bandLow, bandHigh;
    private int width, height;

    internal readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> walkers = new();
    internal readonly NavNeighbours neighbours = new();
    private long neighboursFrame = -1;
    private int replansLeft;
    private int nextAgentId = 1;

    internal NavigationWorld(World world) { this.world = world; }

    /// <summary>The floor agents plan on, or none (they walk straight).</summary>
    public NavSurface Surface => surface;

    /// <summary>Changes whenever the walkable cells do (an obstacle came or went, the surface changed).</summary>
    public int Version { get; private set; }

    /// <summary>Static colliders tracked as obstacles (whatever their height).</summary>
    public int ObstacleCount
    {
        get { Refresh(); return obstacles.Count; }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Plans a path for an agent of <paramref name="radius"/> from <paramref name="from"/> to
    /// <paramref name="to"/> and writes its corners (the start first, at the start's height) to
    /// <paramref name="corners"/>; false, and no corners, when the destination cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        corners.Clear();
        var points = pathScratch;
        var lengths = lengthScratch;
        bool ok = Plan(from, to, radius, ref points, ref lengths, out int count);
        pathScratch = points;
        lengthScratch = lengths;
        for (int i = 0; i < count; i++) corners.Add(points[i]);
        return ok;
    }

    private Vector3[] pathScratch = new Vector3[16];
    private float[] lengthScratch = new float[16];

    /// <summary>Whether an agent of <paramref name="radius"/> may stand at <paramref name="point"/> (anywhere without a surface; nowhere off it).</summary>
    public bool IsWalkable(Vector3 point, float radius)
    {
        var grid = GridFor(radius);
        return grid == null || grid.IsWalkable(new Vector2(point.X, point.Z));
    }

    /// <summary>Applies the queued obstacle changes now (otherwise the next agent frame or query does).</summary>
    public void Refresh()
    {
        if (queued.Count == 0 && regions.Count == 0 && !surfaceChanged) return;
        for (int i = 0; i < queued.Count; i++) Track(queued[i]);
        queued.Clear();
        if (surfaceChanged)
        {
            surfaceChanged = false;
            regions.Clear();
            Rebuild();
            return;
        }
        if (surface == null || grids.Count == 0) { regions.Clear(); return; }
        bool changed = false;
        if (regions.Count > MaxPatches)
        {
            Vector2 min = regions[0].Min, max = regions[0].Max;
            for (int i = 1; i < regions.Count; i++)
            {
                min = Vector2.Min(min, regions[i].Min);
                max = Vector2.Max(max, regions[i].Max);
            }
            regions.Clear();
            regions.Add((min, max));
        }
        for (int r = 0; r < regions.Count; r++)
            for (int g = 0; g < grids.Count; g++) changed |= Patch(grids[g], regions[r].Min, regions[r].Max);
        regions.Clear();
        if (changed) Version++;
    }

    // ---------------------------------------------------------------- planning

    /// <summary>
    /// The path's corners into <paramref name="points"/> (grown when short), the start first, and
    /// in <paramref name="rest"/> the length from each corner to the end.
    /// </summary>
    internal bool Plan(Vector3 from, Vector3 to, float radius, ref Vector3[] points, ref float[] rest, out int count)
    {
        Refresh();
        count = 0;
        float y = from.Y;
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        var grid = GridFor(radius);
        if (grid == null)
        {
            Put(ref points, ref count, from);
            Put(ref points, ref count, new Vector3(b.X, y, b.Y));
            Measure(points, ref rest, count);
            return true;
        }
        int start = grid.CellOf(a);
        bool startFree = start >= 0 && grid.Blocked[start] == 0;
        if (!startFree) start = grid.NearestFree(a);
        int goal = grid.CellOf(b);
        bool goalOnFloor = goal >= 0;
        bool goalFree = goalOnFloor && grid.Blocked[goal] == 0;
        if (!goalFree) goal = grid.NearestFree(b);
        if (start < 0 || goal < 0) return false;
        int n = search.Find(grid, start, goal);
        if (n == 0) return false;
        var cells = search.Path;

        Put(ref points, ref count, from);
        var anchor = startFree ? a : grid.CenterOf(start);
        if (!startFree) Put(ref points, ref count, new Vector3(anchor.X, y, anchor.Y));
        var goalPoint = goalFree ? b : grid.CenterOf(goal);

        // String pulling: from each corner, go on to the farthest bend of the cell path still in sight.
        int anchorAt = 0, lastSeen = -1;
        for (int i = 1; i < n; i++)
        {
            if (i != n - 1 && !IsBend(grid, cells, i)) continue;
            var candidate = i == n - 1 ? goalPoint : grid.CenterOf(cells[i]);
            if (grid.LineOfSight(anchor, candidate)) { lastSeen = i; continue; }
            if (lastSeen < 0)
            {
                // No bend in sight: the farthest cell of the straight run that is.
                lastSeen = anchorAt + 1;
                for (int j = anchorAt + 2; j < i && grid.LineOfSight(anchor, grid.CenterOf(cells[j])); j++) lastSeen = j;
            }
            anchor = grid.CenterOf(cells[lastSeen]);
            anchorAt = lastSeen;
            Put(ref points, ref count, new Vector3(anchor.X, y, anchor.Y));
            lastSeen = -1;
            i = anchorAt;
        }
        var end = new Vector3(goalPoint.X, y, goalPoint.Y);
        if (Vector3.DistanceSquared(points[count - 1], end) > 1e-8f || count == 1) Put(ref points, ref count, end);
        // Off the floor, the last stretch is straight.
        if (!goalOnFloor) Put(ref points, ref count, new Vector3(b.X, y, b.Y));
        Measure(points, ref rest, count);
        return true;
    }

    private static bool IsBend(NavGrid grid, int[] cells, int i)
    {
        int w = grid.Width;
        int a = cells[i - 1], b = cells[i], c = cells[i + 1];
        return b - a != c - b || Math.Abs(a % w - b % w) > 1 || Math.Abs(b % w - c % w) > 1;
    }

    private static void Put(ref Vector3[] points, ref int count, Vector3 p)
    {
        if (count == points.Length) Array.Resize(ref points, count * 2);
        points[count++] = p;
    }

    private static void Measure(Vector3[] points, ref float[] rest, int count)
    {
        if (rest.Length < points.Length) rest = new float[points.Length];
        float sum = 0;
        rest[count - 1] = 0;
        for (int i = count - 2; i >= 0; i--)
        {
            sum += Flat(points[i + 1] - points[i]).Length();
            rest[i] = sum;
        }
    }

    /// <summary>Takes one of this frame's replans; false when they are used up.</summary>
    internal bool TakeReplan()
    {
        if (replansLeft <= 0) return false;
        replansLeft--;
        return true;
    }

    internal bool LineOfSight(Vector3 from, Vector3 to, float radius)
    {
        var grid = GridFor(radius);
        return grid == null || grid.LineOfSight(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    /// <summary>The walkable grid for agents of <paramref name="radius"/>, made on first use; none without a surface.</summary>
    internal NavGrid GridFor(float radius)
    {
        if (surfaceChanged || queued.Count > 0 || regions.Count > 0) Refresh();
        if (surface == null || width == 0) return null;
        for (int i = 0; i < grids.Count; i++)
            if (MathF.Abs(grids[i].Radius - radius) < 1e-3f) return grids[i];
        var grid = new NavGrid(radius, origin, cellSize, width, height);
        for (int i = 0; i < obstacles.Count; i++)
            if (InBand(i)) grid.Stamp(footprints[i], 0, 0, width - 1, height - 1);
        grids.Add(grid);
        return grid;
    }

    // ---------------------------------------------------------------- the grid and its obstacles

    internal void SurfaceOn(NavSurface s)
    {
        surfaces.Add(s);
        surface ??= s;
        surfaceChanged = true;
    }

    internal void SurfaceOff(NavSurface s)
    {
        surfaces.Remove(s);
        if (surface == s) surface = surfaces.Count > 0 ? surfaces[0] : null;
        surfaceChanged = true;
    }

    internal void ColliderOn(Collider c)
    {
        if (c.isTrigger || c.navQueued) return;
        c.navQueued = true;
        queued.Add(c);
    }

    internal void ColliderOff(Collider c)
    {
        if (c.navSlot < 0) return;
        regions.Add((footprints[c.navSlot].Min, footprints[c.navSlot].Max));
        Untrack(c);
    }

    /// <summary>A tracked obstacle has moved: its old place and its new one are patched.</summary>
    internal void ObstacleMoved(Collider c)
    {
        ColliderOff(c);
        ColliderOn(c);
    }

    private void Track(Collider c)
    {
        c.navQueued = false;
        if (c.physicsIndex < 0 || c.navSlot >= 0 || c.isTrigger || !IsStatic(c)) return;
        if (obstacles.Count == footprints.Length) Array.Resize(ref footprints, footprints.Length * 2);
        c.navSlot = obstacles.Count;
        obstacles.Add(c);
        var f = Footprint.Of(c);
        footprints[c.navSlot] = f;
        regions.Add((f.Min, f.Max));
    }

    private void Untrack(Collider c)
    {
        int i = c.navSlot;
        int last = obstacles.Count - 1;
        var moved = obstacles[last];
        obstacles[i] = moved;
        footprints[i] = footprints[last];
        moved.navSlot = i;
        obstacles.RemoveAt(last);
        c.navSlot = -1;
    }

    private static bool IsStatic(Collider c)
    {
        if (PhysicsWorld.FindBody(c) != null) return false;
        var own = c.SceneObject;
        if (own.GetComponent<NavSurface>() != null || own.GetComponent<NavObstacle>() != null) return false;
        for (var o = own; o != null; o = o.Parent)
            if (o.GetComponent<NavAgent>() != null) return false;
        return true;
    }

    private bool InBand(int slot) => footprints[slot].Top > bandLow && footprints[slot].Bottom < bandHigh;

    private void Rebuild()
    {
        grids.Clear();
        width = height = 0;
        Version++;
        if (surface == null) return;
        surface.Measure(out var min, out var max, out floor);
        cellSize = surface.cellSize;
        bandLow = floor + surface.minHeight;
        bandHigh = floor + surface.maxHeight;
        origin = min;
        long w = (long)MathF.Ceiling((max.X - min.X) / cellSize - 1e-4f);
        long h = (long)MathF.Ceiling((max.Y - min.Y) / cellSize - 1e-4f);
        if (w <= 0 || h <= 0 || w * h > 16_000_000)
        {
            world.Log.Error($"{surface}: a walkable floor of {max.X - min.X} by {max.Y - min.Y} in cells of {cellSize} cannot be laid out");
            return;
        }
        width = (int)w;
        height = (int)h;
        // Grids come back as agents ask for them.
    }

    /// <summary>Clears the cells of one region and stamps again the obstacles that reach it; true when a cell changed.</summary>
    private bool Patch(NavGrid grid, Vector2 min, Vector2 max)
    {
        var r = new Vector2(grid.Radius);
        if (!grid.CellsOf(min - r, max + r, out int x0, out int z0, out int x1, out int z1)) return false;
        int w = grid.Width, span = x1 - x0 + 1;
        if (before.Length < grid.CellCount) before = new byte[grid.CellCount];
        for (int z = z0; z <= z1; z++) Array.Copy(grid.Blocked, z * w + x0, before, z * w + x0, span);
        grid.Clear(x0, z0, x1, z1);
        var lo = min - r;
        var hi = max + r;
        for (int i = 0; i < obstacles.Count; i++)
        {
            ref var f = ref footprints[i];
            if (f.Max.X + grid.Radius < lo.X || f.Min.X - grid.Radius > hi.X || f.Max.Y + grid.Radius < lo.Y || f.Min.Y - grid.Radius > hi.Y) continue;
            if (InBand(i)) grid.Stamp(f, x0, z0, x1, z1);
        }
        for (int z = z0; z <= z1; z++)
            if (!grid.Blocked.AsSpan(z * w + x0, span).SequenceEqual(before.AsSpan(z * w + x0, span))) return true;
        return false;
    }

    // ---------------------------------------------------------------- agents and obstacles

    internal void AddAgent(NavAgent agent)
    {
        if (agent.navIndex >= 0) return;
        if (agent.navId == 0) agent.navId = nextAgentId++;
        Add(agents, agent);
    }

    internal void RemoveAgent(NavAgent agent) => Remove(agents, agent);

    internal void AddObstacle(NavObstacle o)
    {
        if (o.navIndex < 0) Add(walkers, o);
    }

    internal void RemoveObstacle(NavObstacle o) => Remove(walkers, o);

    private static void Add<T>(List<T> list, T item) where T : INavListed
    {
        item.NavIndex = list.Count;
        list.Add(item);
    }

    /// <summary>Takes <paramref name="item"/> out of <paramref name="list"/> by moving the last one into its place.</summary>
    private static void Remove<T>(List<T> list, T item) where T : INavListed
    {
        int i = item.NavIndex;
        if (i < 0) return;
        var last = list[^1];
        list[i] = last;
        last.NavIndex = i;
        list.RemoveAt(list.Count - 1);
        item.NavIndex = -1;
    }

    /// <summary>Once a frame, before the first agent moves: applies queued obstacle changes and notes where everyone stands.</summary>
    internal void BeginFrame()
    {
        long frame = world.FrameCount;
        if (neighboursFrame == frame) return;
        neighboursFrame = frame;
        replansLeft = ReplansPerFrame;
        Refresh();
        neighbours.Clear();
        float dt = world.DeltaTime;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            ref var e = ref neighbours.Add();
            var p = a.CurrentPosition();
            e.Position = new Vector2(p.X, p.Z);
            e.Velocity = new Vector2(a.Velocity.X, a.Velocity.Z);
            e.Destination = new Vector2(a.Destination.X, a.Destination.Z);
            e.Radius = a.radius;
            e.Priority = a.avoidancePriority;
            e.Id = a.navId;
            e.HasPath = a.HasPath;
            e.Stopped = a.isStopped;
            e.Agent = a;
        }
        for (int i = 0; i < walkers.Count; i++)
        {
            var o = walkers[i];
            var p = o.Node.Position;
            if (o.lastFrame >= 0 && dt > 0) o.Velocity = Flat(p - o.lastPosition) / dt;
            o.lastPosition = p;
            o.lastFrame = frame;
            ref var e = ref neighbours.Add();
            e.Position = new Vector2(p.X, p.Z);
            e.Velocity = new Vector2(o.Velocity.X, o.Velocity.Z);
            e.Radius = o.radius;
            e.Priority = o.avoidancePriority;
            e.IsObstacle = true;
        }
        neighbours.Bucket();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
