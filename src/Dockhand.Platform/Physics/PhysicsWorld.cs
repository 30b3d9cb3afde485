using System.Numerics;
using System.Runtime.InteropServices;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>
/// Bodies and colliders of one world, stepped at the fixed physics step. Each step applies the
/// pending physics moves, integrates the dynamic bodies (velocity, gravity, damping; rotation is
/// kept), pushes dynamic bodies out of solid colliders, and reports trigger enter, stay and exit.
/// <para>
/// Trigger rule: a pair reports when at least one side is a trigger and at least one side has a
/// rigid body (kinematic counts; the body may sit on a parent, a compound body). Events go to the
/// components of each collider's object, and also to those of the body's object when the
/// collider sits on a child of its body. Enter comes on the first step a pair overlaps, stay on
/// every following step it still does, exit on the first step it no longer does. Exits of a step
/// are delivered before its enters and stays. A collider that is switched off, hidden or
/// destroyed leaves its contacts without exit events.
/// </para>
/// <para>
/// Order: within a step, contacts are solved and events delivered pair by pair in the order of
/// the colliders' registration (the pair of the two earliest first), whatever their place in
/// the world or in the broad phase, so a run replays the same.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Passes over the solid contacts per step.</summary>
    public const int SolverIterations = 8;
    /// <summary>Trigger pairs count as overlapping only deeper than this, so that shapes that merely touch (a stack of boxes) do not flicker.</summary>
    public const float TriggerTolerance = 1e-4f;
    /// <summary>Bounds of dynamic bodies are grown by this much, so that the pairs found before the solver still cover where it moves them.</summary>
    private const float DynamicMargin = 0.05f;
    /// <summary>Friction on supporting contacts, as a share of the normal speed taken away.</summary>
    private const float Friction = 0.4f;
    /// <summary>Contacts whose normal points at least this much up (or down) are supports and have friction; walls have none, so walkers slide along them.</summary>
    private const float SupportNormal = 0.7f;

    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly SpatialGrid grid = new();
    private readonly List<Collider> moved = new();
    // Room for a busy level from the start, so that a step with more pairs or contacts than any
    // before it (a carrier stacking boxes beside a wall) does not grow a list in mid-play.
    private const int ExpectedPairs = 256, ExpectedContacts = 128;
    private readonly List<IndexPair> solidPairs = new(ExpectedPairs);
    private readonly List<IndexPair> triggerPairs = new(ExpectedPairs);
    private readonly Dictionary<ColliderPair, TriggerContact> contacts = new(ExpectedContacts);
    private readonly List<ColliderPair> staleContacts = new(ExpectedContacts);
    private readonly List<ColliderPair> droppedContacts = new(ExpectedContacts);
    private readonly List<TriggerEvent> exitEvents = new(ExpectedContacts);
    private readonly List<TriggerEvent> events = new(ExpectedContacts);

    private static readonly Comparison<ColliderPair> PairOrder = (a, b) => a.Low != b.Low ? a.Low.CompareTo(b.Low) : a.High.CompareTo(b.High);
    private static readonly Comparison<Collider> RegistrationOrder = (a, b) => a.physicsId.CompareTo(b.physicsId);

    private WorldShape[] shapes = new WorldShape[64];
    private long[] pairKeys = new long[64];
    private int queryStamp;
    private ColliderState[] states = new ColliderState[64];
    private Vector3[] bodyOffsets = new Vector3[16];
    private float[] bodyInverseMass = new float[16];
    private int[] bodyMoved = new int[16];     // when the solver last moved the body, in solver moves of this step
    private int[] pairChecked = new int[64];   // how many solver moves there had been when a solid pair was last looked at
    private int nextColliderId = 1;
    private long stepCount;

    internal PhysicsWorld(World world) { this.world = world; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Trigger pairs that overlap now.</summary>
    public int TriggerContactCount => contacts.Count;

    // ---------------------------------------------------------------- registration

    internal void AddBody(RigidBody body)
    {
        if (body.physicsIndex >= 0) return;
        body.physicsIndex = bodies.Count;
        bodies.Add(body);
    }

    internal void RemoveBody(RigidBody body)
    {
        int i = body.physicsIndex;
        if (i < 0) return;
        var last = bodies[^1];
        bodies[i] = last;
        last.physicsIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        body.physicsIndex = -1;
        body.stepped = false;
    }

    internal void AddCollider(Collider c)
    {
        if (c.physicsIndex >= 0) return;
        if (c.physicsId == 0) c.physicsId = nextColliderId++;
        c.physicsRegistration++;
        c.physicsIndex = colliders.Count;
        c.queryMark = 0;
        colliders.Add(c);
        c.Node.physicsColliders++;
        Moved(c);
    }

    /// <summary>Switches a collider off: its contacts end here, without exit events.</summary>
    internal void RemoveCollider(Collider c)
    {
        int i = c.physicsIndex;
        if (i < 0) return;
        if (c.triggerContacts > 0) DropContacts(c);
        var last = colliders[^1];
        colliders[i] = last;
        last.physicsIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.physicsIndex = -1;
        c.Node.physicsColliders--;
        grid.Remove(c);
    }

    /// <summary>The node of <paramref name="o"/>, which carries switched-on colliders, has moved (or something above it has).</summary>
    internal void PlacementChanged(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.physicsIndex >= 0) Moved(c);
    }

    private void Moved(Collider c)
    {
        if (c.placementQueued) return;
        c.placementQueued = true;
        moved.Add(c);
    }

    /// <summary>Lists the colliders that moved since the last step where they are now, for a search.</summary>
    private void PlaceMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.placementQueued = false;
            if (c.physicsIndex >= 0) grid.Place(c, WorldShape.Of(c));
        }
        moved.Clear();
    }

    private void DropContacts(Collider c)
    {
        droppedContacts.Clear();
        foreach (var kv in contacts)
            if (kv.Value.A == c || kv.Value.B == c) droppedContacts.Add(kv.Key);
        for (int i = 0; i < droppedContacts.Count; i++)
        {
            contacts.Remove(droppedContacts[i], out var contact);
            contact.A.triggerContacts--;
            contact.B.triggerContacts--;
        }
        droppedContacts.Clear();
    }

    /// <summary>
    /// The body a collider moves with: the nearest rigid body on its object or above it, if that
    /// body is live; otherwise none (the collider is static).
    /// </summary>
    internal static RigidBody FindBody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb) return rb.IsActiveAndEnabled ? rb : null;
        }
        return null;
    }

    // ---------------------------------------------------------------- step

    internal void Simulate(float dt)
    {
        stepCount++;
        Integrate(dt);
        CacheShapes();
        PlaceAll();
        solidPairs.Clear();
        triggerPairs.Clear();
        grid.FindPairs(colliders, shapes, states, solidPairs, triggerPairs);
        SortPairs(solidPairs);
        SortPairs(triggerPairs);
        SolveContacts();
        ApplyOffsets();
        RecordStepEnds();
        FindTriggerEvents();
        Deliver();
    }

    /// <summary>Where each body ended this step, before trigger handlers run (see RigidBody.InterpolationOffset).</summary>
    private void RecordStepEnds()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.stepTo = b.Node.Position;
            b.stepped = true;
        }
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.stepFrom = b.Node.Position;
            if (b.hasMoveTarget) { b.Node.Position = b.moveTarget; b.hasMoveTarget = false; }
            if (b.hasRotateTarget) { b.Node.Rotation = b.rotateTarget; b.hasRotateTarget = false; }
            if (b.isKinematic) continue;
            if (b.useGravity) b.velocity += Gravity * dt;
            if (b.drag > 0) b.velocity /= 1f + b.drag * dt;
            if (b.velocity != Vector3.Zero) b.Node.Position += b.velocity * dt;
        }
    }

    private void CacheShapes()
    {
        int n = colliders.Count;
        if (shapes.Length < n)
        {
            int size = Math.Max(n, shapes.Length * 2);
            shapes = new WorldShape[size];
            states = new ColliderState[size];
        }
        int nb = bodies.Count;
        if (bodyOffsets.Length < nb)
        {
            int size = Math.Max(nb, bodyOffsets.Length * 2);
            bodyOffsets = new Vector3[size];
            bodyInverseMass = new float[size];
            bodyMoved = new int[size];
        }
        for (int i = 0; i < nb; i++)
        {
            var b = bodies[i];
            bodyOffsets[i] = Vector3.Zero;
            bodyMoved[i] = 0;
            bodyInverseMass[i] = b.isKinematic ? 0f : 1f / MathF.Max(b.mass, 1e-4f);
        }
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var body = FindBody(c);
            ref var st = ref states[i];
            st.Body = body?.physicsIndex ?? -1;
            st.Trigger = c.isTrigger;
            st.Dynamic = body != null && !body.isKinematic;
            shapes[i] = WorldShape.Of(c);
            if (st.Dynamic) shapes[i].Inflate(DynamicMargin);
        }
    }

    /// <summary>Lists every collider in the grid where this step has it.</summary>
    private void PlaceAll()
    {
        grid.Resize(colliders, shapes);
        for (int i = 0; i < colliders.Count; i++) grid.Place(colliders[i], shapes[i]);
        grid.RecomputeContent(colliders);
        for (int i = 0; i < moved.Count; i++) moved[i].placementQueued = false;
        moved.Clear();
    }

    /// <summary>Puts the pairs in the order of their colliders' registration: (first, second) by the first, then by the second.</summary>
    private void SortPairs(List<IndexPair> pairs)
    {
        int n = pairs.Count;
        if (n < 2) return;
        if (pairKeys.Length < n) pairKeys = new long[Math.Max(n, pairKeys.Length * 2)];
        var span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < n; i++)
            pairKeys[i] = ((long)colliders[span[i].A].physicsId << 32) | (uint)colliders[span[i].B].physicsId;
        pairKeys.AsSpan(0, n).Sort(span);
    }

    private WorldShape PlacedShape(int collider)
    {
        var s = shapes[collider];
        int body = states[collider].Body;
        if (body >= 0) s.Translate(bodyOffsets[body]);
        return s;
    }

    /// <summary>
    /// Pushes dynamic bodies out of solid colliders along the shortest way, several passes per
    /// step. Static and kinematic sides never move; two dynamic bodies share the push by mass.
    /// The speed into the surface is taken away (no bounce), with a little friction on supports.
    /// After the first pass, a pair is looked at again only if one of its bodies has moved since
    /// it was last looked at: otherwise it would find what it found then, and do nothing.
    /// </summary>
    private void SolveContacts()
    {
        int count = solidPairs.Count;
        if (pairChecked.Length < count) pairChecked = new int[Math.Max(count, pairChecked.Length * 2)];
        int moves = 0;
        for (int pass = 0; pass < SolverIterations; pass++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                var pair = solidPairs[i];
                int ba = states[pair.A].Body, bb = states[pair.B].Body;
                if (pass > 0)
                {
                    int last = pairChecked[i];
                    if ((ba < 0 || bodyMoved[ba] <= last) && (bb < 0 || bodyMoved[bb] <= last)) continue;
                }
                pairChecked[i] = moves;
                var sa = PlacedShape(pair.A);
                var sb = PlacedShape(pair.B);
                if (!ShapeContacts.Penetration(sa, sb, out var n, out float depth) || depth <= 1e-6f) continue;
                float wa = ba >= 0 ? bodyInverseMass[ba] : 0f;
                float wb = bb >= 0 ? bodyInverseMass[bb] : 0f;
                float w = wa + wb;
                if (w <= 0f) continue;
                moves++;
                if (wa > 0f) { bodyOffsets[ba] += n * (depth * wa / w); bodyMoved[ba] = moves; }
                if (wb > 0f) { bodyOffsets[bb] -= n * (depth * wb / w); bodyMoved[bb] = moves; }
                moved = true;

                var va = wa > 0f ? bodies[ba].velocity : Vector3.Zero;
                var vb = wb > 0f ? bodies[bb].velocity : Vector3.Zero;
                var rel = va - vb;
                float vn = Vector3.Dot(rel, n);
                if (vn >= 0f) continue;
                var change = n * (-vn);
                if (MathF.Abs(n.Y) >= SupportNormal)
                {
                    var tangent = rel - n * vn;
                    float speed = tangent.Length();
                    if (speed > 1e-9f) change -= tangent * (MathF.Min(speed, Friction * -vn) / speed);
                }
                if (wa > 0f) bodies[ba].velocity = va + change * (wa / w);
                if (wb > 0f) bodies[bb].velocity = vb - change * (wb / w);
            }
            if (!moved) break;
        }
    }

    private void ApplyOffsets()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var d = bodyOffsets[i];
            if (d != Vector3.Zero) bodies[i].Node.Position += d;
        }
    }

    private void FindTriggerEvents()
    {
        long step = stepCount;
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var pair = triggerPairs[i];
            var sa = PlacedShape(pair.A);
            var sb = PlacedShape(pair.B);
            if (!ShapeContacts.Penetration(sa, sb, out _, out float depth) || depth <= TriggerTolerance) continue;
            var a = colliders[pair.A];
            var b = colliders[pair.B];
            ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, new ColliderPair(a.physicsId, b.physicsId), out bool exists);
            contact.LastStep = step;
            if (exists)
            {
                events.Add(new TriggerEvent(TriggerEventKind.Stay, contact.A, contact.B));
                continue;
            }
            contact.A = a;
            contact.B = b;
            a.triggerContacts++;
            b.triggerContacts++;
            events.Add(new TriggerEvent(TriggerEventKind.Enter, a, b));
        }

        staleContacts.Clear();
        foreach (var kv in contacts)
            if (kv.Value.LastStep != step) staleContacts.Add(kv.Key);
        staleContacts.Sort(PairOrder);
        for (int i = 0; i < staleContacts.Count; i++)
        {
            contacts.Remove(staleContacts[i], out var contact);
            contact.A.triggerContacts--;
            contact.B.triggerContacts--;
            exitEvents.Add(new TriggerEvent(TriggerEventKind.Exit, contact.A, contact.B));
        }
        staleContacts.Clear();
    }

    /// <summary>
    /// Delivers what the step found, exits first. Handlers may switch colliders off, hide, destroy
    /// or re-parent objects: an event whose collider was switched off in the meantime is dropped,
    /// and the body is looked up again at delivery.
    /// </summary>
    private void Deliver()
    {
        try
        {
            for (int i = 0; i < exitEvents.Count; i++) Deliver(exitEvents[i]);
            for (int i = 0; i < events.Count; i++) Deliver(events[i]);
        }
        finally
        {
            exitEvents.Clear();
            events.Clear();
        }
    }

    private void Deliver(in TriggerEvent e)
    {
        if (!Current(e)) return;
        DeliverTo(e.A, e.B, e, e.Kind);
        if (!Current(e)) return;
        DeliverTo(e.B, e.A, e, e.Kind);
    }

    private static bool Current(in TriggerEvent e) =>
        e.A.physicsIndex >= 0 && e.A.physicsRegistration == e.RegistrationA &&
        e.B.physicsIndex >= 0 && e.B.physicsRegistration == e.RegistrationB;

    private void DeliverTo(Collider self, Collider other, in TriggerEvent e, TriggerEventKind kind)
    {
        var own = self.SceneObject;
        Send(own, other, kind);
        if (!Current(e)) return;
        var body = FindBody(self);
        if (body != null && body.SceneObject != own) Send(body.SceneObject, other, kind);
    }

    private void Send(SceneObject target, Collider other, TriggerEventKind kind)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEventKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerEventKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                world.Log.Fault(c.ToString(), ex);
            }
        }
    }

    // ---------------------------------------------------------------- queries
    //
    // Searches go through the broad phase. A collider whose node (or a node above it) moved since
    // the last step is placed again before a search looks, so searches see everything where it
    // is now; a change to a collider's own size or centre is seen from the next step on.

    /// <summary>
    /// Whether two colliders overlap now, by their current placement (switched on or not), with the
    /// same tolerance as trigger contacts: shapes that merely touch do not overlap.
    /// </summary>
    public bool Overlaps(Collider a, Collider b)
    {
        if (a == null || b == null || a == b) return false;
        var sa = WorldShape.Of(a);
        var sb = WorldShape.Of(b);
        return sa.BoundsOverlap(sb) && ShapeContacts.Penetration(sa, sb, out _, out float depth) && depth > TriggerTolerance;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the switched-on colliders that overlap
    /// the ball, in the order they were switched on, and gives their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        PlaceMoved();
        var ball = WorldShape.Sphere(center, radius);
        var range = grid.RangeOf(ball);
        if (grid.HasContent && range.Meets(grid.Content))
        {
            range = range.Intersect(grid.Content);
            if (range.CountUpTo(colliders.Count) > colliders.Count)
            {
                // Wider than the world has colliders: looking at each is cheaper than at each cell.
                for (int i = 0; i < colliders.Count; i++)
                    if (colliders[i].gridPlace == SpatialGrid.InCells) OverlapTest(colliders[i], ball, results, includeTriggers);
            }
            else
            {
                int stamp = NextQueryStamp();
                for (int z = range.Z0; z <= range.Z1; z++)
                    for (int y = range.Y0; y <= range.Y1; y++)
                        for (int x = range.X0; x <= range.X1; x++)
                            for (int e = grid.FirstEntry(x, y, z); e >= 0; e = grid.NextEntry(e))
                            {
                                var c = grid.EntryCollider(e);
                                if (c.queryMark == stamp) continue;
                                c.queryMark = stamp;
                                OverlapTest(c, ball, results, includeTriggers);
                            }
            }
        }
        var large = grid.Large;
        for (int i = 0; i < large.Count; i++) OverlapTest(large[i], ball, results, includeTriggers);
        if (results.Count > 1) results.Sort(RegistrationOrder);
        return results.Count;
    }

    private static void OverlapTest(Collider c, in WorldShape ball, List<Collider> results, bool includeTriggers)
    {
        if (!includeTriggers && c.isTrigger) return;
        var s = WorldShape.Of(c);
        if (!ball.BoundsOverlap(s)) return;
        if (ShapeContacts.Penetration(s, ball, out _, out float depth) && depth > 0f) results.Add(c);
    }

    /// <summary>
    /// The first switched-on collider that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> enters within <paramref name="maxDistance"/> (of two entered at
    /// the same distance, the one switched on first). Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        PlaceMoved();
        var dir = direction / len;
        var ray = new Ray(origin, dir, maxDistance, includeTriggers);
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(dir.X + dir.Y + dir.Z))
        {
            for (int i = 0; i < colliders.Count; i++) ray.Test(colliders[i]);
            hit = ray.Hit;
            return ray.Found;
        }

        var large = grid.Large;
        for (int i = 0; i < large.Count; i++) ray.Test(large[i]);
        if (grid.HasContent) WalkCells(ref ray);
        hit = ray.Hit;
        return ray.Found;
    }

    /// <summary>
    /// Visits the cells along the ray in order, from where it enters the box of occupied cells,
    /// until the next cell starts farther than the nearest hit so far.
    /// </summary>
    private void WalkCells(ref Ray ray)
    {
        if (grid.ReachesTheEdge)
        {
            // Something lies out in the clamped edge cells, maybe past the box the walk keeps to.
            TestAllInCells(ref ray);
            return;
        }
        var box = grid.Content;
        float size = grid.CellSize;
        var lo = new Vector3(box.X0, box.Y0, box.Z0) * size;
        var hi = new Vector3(box.X1 + 1, box.Y1 + 1, box.Z1 + 1) * size;
        var o = ray.Origin;
        var d = ray.Direction;
        float t0 = 0f, t1 = ray.Best;
        if (!Clip(o.X, d.X, lo.X, hi.X, ref t0, ref t1) || !Clip(o.Y, d.Y, lo.Y, hi.Y, ref t0, ref t1) || !Clip(o.Z, d.Z, lo.Z, hi.Z, ref t0, ref t1)) return;

        var p0 = o + d * t0;
        var p1 = o + d * t1;
        int x = Math.Clamp(grid.CellOf(p0.X), box.X0, box.X1), y = Math.Clamp(grid.CellOf(p0.Y), box.Y0, box.Y1), z = Math.Clamp(grid.CellOf(p0.Z), box.Z0, box.Z1);
        long cells = 1L + Math.Abs(Math.Clamp(grid.CellOf(p1.X), box.X0, box.X1) - x)
                        + Math.Abs(Math.Clamp(grid.CellOf(p1.Y), box.Y0, box.Y1) - y)
                        + Math.Abs(Math.Clamp(grid.CellOf(p1.Z), box.Z0, box.Z1) - z);
        if (cells > colliders.Count)
        {
            // A long ray through a sparse world: looking at each collider is cheaper than at each cell.
            TestAllInCells(ref ray);
            return;
        }

        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        float nextX = Boundary(o.X, d.X, x, sx, size), nextY = Boundary(o.Y, d.Y, y, sy, size), nextZ = Boundary(o.Z, d.Z, z, sz, size);
        float stepX = sx != 0 ? size / MathF.Abs(d.X) : float.PositiveInfinity;
        float stepY = sy != 0 ? size / MathF.Abs(d.Y) : float.PositiveInfinity;
        float stepZ = sz != 0 ? size / MathF.Abs(d.Z) : float.PositiveInfinity;
        int stamp = NextQueryStamp();
        while (true)
        {
            for (int e = grid.FirstEntry(x, y, z); e >= 0; e = grid.NextEntry(e))
            {
                var c = grid.EntryCollider(e);
                if (c.queryMark == stamp) continue;
                c.queryMark = stamp;
                ray.Test(c);
            }
            float next = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (next > ray.Best || next > t1) return;
            if (nextX <= nextY && nextX <= nextZ)
            {
                x += sx; nextX += stepX;
                if (x < box.X0 || x > box.X1) return;
            }
            else if (nextY <= nextZ)
            {
                y += sy; nextY += stepY;
                if (y < box.Y0 || y > box.Y1) return;
            }
            else
            {
                z += sz; nextZ += stepZ;
                if (z < box.Z0 || z > box.Z1) return;
            }
        }
    }

    private void TestAllInCells(ref Ray ray)
    {
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].gridPlace == SpatialGrid.InCells) ray.Test(colliders[i]);
    }

    /// <summary>Distance along the ray to the first cell boundary past cell <paramref name="cell"/> on one axis.</summary>
    private static float Boundary(float o, float d, int cell, int sign, float size) =>
        sign > 0 ? ((cell + 1) * size - o) / d : sign < 0 ? (cell * size - o) / d : float.PositiveInfinity;

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private int NextQueryStamp()
    {
        if (queryStamp == int.MaxValue)
        {
            queryStamp = 0;
            for (int i = 0; i < colliders.Count; i++) colliders[i].queryMark = 0;
        }
        return ++queryStamp;
    }
}
