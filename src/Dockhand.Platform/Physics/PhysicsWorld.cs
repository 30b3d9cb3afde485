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
    private readonly SweepAndPrune broadPhase = new();
    private readonly List<IndexPair> solidPairs = new();
    private readonly List<IndexPair> triggerPairs = new();
    private readonly Dictionary<ColliderPair, TriggerContact> contacts = new();
    private readonly List<ColliderPair> staleContacts = new();
    private readonly List<ColliderPair> droppedContacts = new();
    private readonly List<TriggerEvent> exitEvents = new();
    private readonly List<TriggerEvent> events = new();

    private WorldShape[] shapes = new WorldShape[64];
    private ColliderState[] states = new ColliderState[64];
    private Vector3[] bodyOffsets = new Vector3[16];
    private float[] bodyInverseMass = new float[16];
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
        colliders.Add(c);
        broadPhase.Add(c);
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
        solidPairs.Clear();
        triggerPairs.Clear();
        broadPhase.FindPairs(shapes, states, solidPairs, triggerPairs);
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
        }
        for (int i = 0; i < nb; i++)
        {
            var b = bodies[i];
            bodyOffsets[i] = Vector3.Zero;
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
    /// </summary>
    private void SolveContacts()
    {
        for (int pass = 0; pass < SolverIterations; pass++)
        {
            bool moved = false;
            for (int i = 0; i < solidPairs.Count; i++)
            {
                var pair = solidPairs[i];
                var sa = PlacedShape(pair.A);
                var sb = PlacedShape(pair.B);
                if (!ShapeContacts.Penetration(sa, sb, out var n, out float depth) || depth <= 1e-6f) continue;
                int ba = states[pair.A].Body, bb = states[pair.B].Body;
                float wa = ba >= 0 ? bodyInverseMass[ba] : 0f;
                float wb = bb >= 0 ? bodyInverseMass[bb] : 0f;
                float w = wa + wb;
                if (w <= 0f) continue;
                if (wa > 0f) bodyOffsets[ba] += n * (depth * wa / w);
                if (wb > 0f) bodyOffsets[bb] -= n * (depth * wb / w);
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
    /// the ball, and gives their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        var ball = WorldShape.Sphere(center, radius);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!includeTriggers && c.isTrigger) continue;
            var s = WorldShape.Of(c);
            if (!ball.BoundsOverlap(s)) continue;
            if (ShapeContacts.Penetration(s, ball, out _, out float depth) && depth > 0f) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// The first switched-on collider that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> enters within <paramref name="maxDistance"/>. Colliders that
    /// contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!includeTriggers && c.isTrigger) continue;
            var s = WorldShape.Of(c);
            if (!ShapeRaycasts.MeetsBounds(s, origin, dir, best)) continue;
            if (!ShapeRaycasts.Cast(s, origin, dir, best, out float t, out var normal)) continue;
            best = t;
            found = true;
            hit = new RaycastHit(origin + dir * t, normal, t, c);
        }
        return found;
    }
}
