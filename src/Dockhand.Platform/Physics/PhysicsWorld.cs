using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>
/// Bodies and colliders of one world, stepped at the fixed physics step. Each step applies the
/// pending physics moves, works out each body's motion (a kinematic body's from its change of
/// place since the last step, however it was moved), carries dynamic bodies along with the
/// bodies they rest on, integrates the dynamic bodies (velocity, gravity, damping; rotation is
/// kept), follows fast bodies along their way, pushes dynamic bodies out of solid colliders, and
/// reports trigger enter, stay and exit.
/// <para>
/// Fast bodies: a body that came farther in a step than a quarter of a collider's smallest width
/// has that collider's contacts looked for along its way (<see cref="ShapeSweeps"/>), so it stops
/// at a thin wall instead of passing it (a dynamic body; a kinematic one pushes dynamic bodies
/// ahead of it), and a thin volume it went right through gets an enter in that step and an exit
/// in the next. Slow bodies cost nothing more. Ways are straight lines; turning is not swept.
/// </para>
/// <para>
/// Carrying: a dynamic body resting on a body (its contact normal points up) keeps its speed
/// relative to that body along the contact surface when the body speeds up, brakes or turns,
/// and turns with it; friction then works on its slide relative to the body. So a loose box on
/// a truck bed or a fork travels along, and a box dropped onto a moving belt picks up its speed.
/// </para>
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
/// What stands still costs little: the pairs of two colliders whose shape and state are as in the
/// last step, bit for bit, are kept without a search (only changed colliders search the grid); an
/// island of resting bodies whose every input to the solver is as in the last step gets the same
/// pushes and velocities as then without being solved; a trigger contact placed as then stays
/// without a test, and a stay that no live component would hear is not delivered. Each of these
/// gives exactly what working it out again would.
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
    /// <summary>
    /// A collider sweeps when its body came farther in a step than this share of its smallest
    /// width; a pair is followed along its way when it came farther than this share of both
    /// widths together, in strides of that length. Below it the end placement alone is sound:
    /// nothing can be crossed or passed beyond its middle.
    /// </summary>
    internal const float SweepShare = 0.25f;
    private const int NoSupport = -2, StaticSupport = -1;
    /// <summary>Supports on supports carried within one step, at most (a stack of boxes on a moving platform).</summary>
    private const int MaxCarryChain = 8;

    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly SpatialGrid grid = new();
    private readonly List<Collider> moved = new();
    private readonly List<Collider> placedByQuery = new();   // placed anew by a search since the last step (see Collider.gridByQuery)
    // Room for a busy level from the start, so that a step with more pairs or contacts than any
    // before it (a carrier stacking boxes beside a wall) does not grow a list in mid-play.
    private const int ExpectedPairs = 256, ExpectedContacts = 128;
    private readonly PairList solidPairList = new(), triggerPairList = new();
    private readonly IndexRemap remap = new();
    private List<IndexPair> solidPairs => solidPairList.Pairs;
    private List<IndexPair> triggerPairs => triggerPairList.Pairs;
    private readonly List<IndexPair> foundSolid = new(ExpectedPairs), foundTrigger = new(ExpectedPairs);
    private readonly List<int> changedColliders = new(ExpectedPairs);
    // Trigger contacts that overlap now, in the order of their pairs' keys (see PairKey); each
    // step builds the next list by walking this one beside the step's sorted trigger pairs.
    private TriggerContact[] contacts = new TriggerContact[ExpectedContacts];
    private TriggerContact[] nextContacts = new TriggerContact[ExpectedContacts];
    private int contactCount;
    // Keys of the last step's trigger pairs that were tested and found apart (also sorted), so
    // that a pair placed exactly as then is known apart without a test.
    private long[] apart = new long[ExpectedPairs];
    private long[] nextApart = new long[ExpectedPairs];
    private int apartCount;
    private readonly List<TriggerEvent> exitEvents = new(ExpectedContacts);
    private readonly List<TriggerEvent> events = new(ExpectedContacts);
    // Stays that nobody heard when they were found (most of them) are not listed as events: only
    // their pairs' keys and where among the events they come, in case a handler run before their
    // turn gives them someone to hear them.
    private long[] quietStays = new long[ExpectedContacts];
    private int[] quietBefore = new int[ExpectedContacts];
    private int quietCount, quietHearing;

    private static readonly Comparison<Collider> RegistrationOrder = (a, b) => a.physicsId.CompareTo(b.physicsId);

    private WorldShape[] shapes = new WorldShape[64];
    private int queryStamp;
    private ColliderState[] states = new ColliderState[64];
    private Vector3[] bodyOffsets = new Vector3[16];
    private float[] bodyInverseMass = new float[16];
    private int[] bodyMoved = new int[16];     // when the solver last moved the body, in solver moves of this step
    private int[] pairChecked = new int[64];   // how many solver moves there had been when a solid pair was last looked at
    private bool[] pairReplayed = new bool[64];    // its island comes out as in the last step without solving
    private int[] islandOf = new int[16];          // by body: the island it is in (a union-find forest)
    private int[] bodyPairs = new int[16];         // a dynamic body's solid pairs in this step
    private bool[] islandStill = new bool[16], islandReplay = new bool[16];   // by island root
    private Vector3[] bodyVelocityIn = new Vector3[16];
    private int[] paired = new int[16];            // the dynamic bodies with solid pairs in this step, in the order first met
    private int pairedCount;
    private float solvedDt;
    private Vector3[] bodySteps = new Vector3[16];       // how far each body came in this step's moves and integration
    private Vector3[] bodyMotion = new Vector3[16];      // a kinematic body's velocity this step, from its change of place
    private Quaternion[] bodyTurn = new Quaternion[16];  // its turn since the end of the last step
    private bool[] bodyTurning = new bool[16];
    private int[] bodySupport = new int[16];             // what it rests on, found by the solver: a body, StaticSupport or NoSupport
    private Vector3[] bodySupportNormal = new Vector3[16];
    private int[] carryMark = new int[16];
    private int carryStamp;
    private int[] carryQueue = new int[16];              // the bodies Integrate's second pass works on, in order
    private bool[] bodyAlone = new bool[16];             // no other body on its object or above it (see FindAloneBodies)
    private int aloneLinks = -1;                         // the bodyLinks that bodyAlone was found for
    private int sweepers;                                // colliders that sweep this step
    private int nextColliderId = 1;
    private int bodyLinks;
    private int stayHearers;
    private int[] sameMark = new int[64];   // when SamePlaceAsLastStep last looked at each collider, by index
    private bool[] sameValue = new bool[64];
    private int sameStamp;
    private long stepCount;

    internal PhysicsWorld(World world) { this.world = world; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Trigger pairs that overlap now.</summary>
    public int TriggerContactCount => contactCount;
    /// <summary>Solid pairs of the last step whose island came out as in the step before without being solved.</summary>
    internal int ReplayedPairs { get; private set; }

    // ---------------------------------------------------------------- registration

    /// <summary>
    /// Something that decides which body a collider moves with may have changed: a body switched
    /// on or off, a rigid body added or destroyed, an object re-parented.
    /// </summary>
    internal void BodiesChanged() => bodyLinks++;

    internal void AddBody(RigidBody body)
    {
        bodyLinks++;
        if (body.physicsIndex >= 0) return;
        body.physicsIndex = bodies.Count;
        bodies.Add(body);
    }

    internal void RemoveBody(RigidBody body)
    {
        bodyLinks++;
        int i = body.physicsIndex;
        if (i < 0) return;
        var last = bodies[^1];
        bodies[i] = last;
        last.physicsIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        body.physicsIndex = -1;
        body.stepped = false;
        body.support = body.carriedBy = null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.physicsIndex >= 0) return;
        if (c.physicsId == 0) c.physicsId = nextColliderId++;
        c.physicsRegistration++;
        c.physicsIndex = colliders.Count;
        remap.Added(c.physicsIndex);
        c.queryMark = 0;
        c.bodyLinks = -1;
        c.placeChanged = true;
        colliders.Add(c);
        var node = c.Node;
        node.physicsColliders++;
        node.soleCollider = node.physicsColliders == 1 ? c : null;
        Moved(c);
    }

    /// <summary>Switches a collider off: its contacts end here, without exit events.</summary>
    internal void RemoveCollider(Collider c)
    {
        int i = c.physicsIndex;
        if (i < 0) return;
        if (c.triggerContacts > 0) DropContacts(c);
        remap.Removed(i, colliders.Count);
        var last = colliders[^1];
        colliders[i] = last;
        last.physicsIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        if (last != c) grid.Reindex(last);
        c.physicsIndex = -1;
        var node = c.Node;
        node.physicsColliders--;
        node.soleCollider = node.physicsColliders == 1 ? SwitchedOnCollider(c.SceneObject) : null;
        grid.Remove(c);
    }

    /// <summary>The node of <paramref name="o"/>, which carries switched-on colliders, has moved (or something above it has).</summary>
    internal void PlacementChanged(SceneObject o)
    {
        var sole = o.Node.soleCollider;
        if (sole != null)
        {
            Moved(sole);
            if (sole.navSlot >= 0) world.Navigation.ObstacleMoved(sole);
            return;
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.physicsIndex >= 0)
            {
                Moved(c);
                if (c.navSlot >= 0) world.Navigation.ObstacleMoved(c);
            }
    }

    private static Collider SwitchedOnCollider(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.physicsIndex >= 0) return c;
        return null;
    }

    private void Moved(Collider c)
    {
        c.placeChanged = true;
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
            if (c.physicsIndex < 0) continue;
            grid.Place(c, WorldShape.Of(c));
            if (c.gridByQuery) continue;
            c.gridByQuery = true;
            placedByQuery.Add(c);
        }
        moved.Clear();
    }

    private void DropContacts(Collider c)
    {
        int kept = 0;
        for (int i = 0; i < contactCount; i++)
        {
            ref var contact = ref contacts[i];
            if (contact.A == c || contact.B == c)
            {
                contact.A.triggerContacts--;
                contact.B.triggerContacts--;
                continue;
            }
            contacts[kept++] = contact;
        }
        Array.Clear(contacts, kept, contactCount - kept);
        contactCount = kept;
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

    /// <summary><see cref="FindBody"/>, remembered by the collider while no body, rigid body or parent has changed since.</summary>
    private RigidBody BodyOf(Collider c)
    {
        if (c.bodyLinks != bodyLinks)
        {
            c.body = FindBody(c);
            c.bodyLinks = bodyLinks;
        }
        return c.body;
    }

    // ---------------------------------------------------------------- step

    internal void Simulate(float dt)
    {
        stepCount++;
        EnsureBodyRoom();
        Integrate(dt);
        CacheShapes();
        PlaceAll();
        FindPairs();
        if (sweepers > 0) SweepSolids(dt);
        SolveContacts(dt);
        ApplyOffsets();
        RecordStepEnds(dt);
        FindTriggerEvents();
        Deliver();
    }

    private void EnsureBodyRoom()
    {
        int nb = bodies.Count;
        if (bodyOffsets.Length >= nb) return;
        int size = Math.Max(nb, bodyOffsets.Length * 2);
        bodyOffsets = new Vector3[size];
        bodyInverseMass = new float[size];
        bodyMoved = new int[size];
        bodySteps = new Vector3[size];
        bodyMotion = new Vector3[size];
        bodyTurn = new Quaternion[size];
        bodyTurning = new bool[size];
        bodySupport = new int[size];
        bodySupportNormal = new Vector3[size];
        carryMark = new int[size];
        carryQueue = new int[size];
        bodyAlone = new bool[size];
        aloneLinks = bodyLinks - 1;
    }

    /// <summary>
    /// Where each body ended this step, before trigger handlers run (see RigidBody.InterpolationOffset),
    /// and what each dynamic body rests on, with that support's velocity where the body is.
    /// </summary>
    private void RecordStepEnds(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.Node.GetPlacement(out b.stepTo, out b.stepToRotation);
            b.stepped = true;
            int s = bodySupport[i];
            if (s < 0 || b.isKinematic)
            {
                b.support = null;
                continue;
            }
            var support = bodies[s];
            b.support = support;
            b.supportNormal = bodySupportNormal[i];
            b.supportVelocity = PointVelocity(s, b.stepTo, support.Node.Position, dt);
        }
    }

    /// <summary>
    /// Applies the physics moves, works out how every body moves in this step (a kinematic one:
    /// from its place at the end of the last step; any body: how far it has turned since), carries
    /// dynamic bodies along with what they rest on, and integrates them.
    /// </summary>
    private void Integrate(float dt)
    {
        int nb = bodies.Count;
        if (aloneLinks != bodyLinks) FindAloneBodies();
        int queued = 0;
        for (int i = 0; i < nb; i++)
        {
            var b = bodies[i];
            var node = b.Node;
            node.GetPlacement(out var now, out var rotation);
            b.stepFrom = now;
            if (b.hasMoveTarget | b.hasRotateTarget)
            {
                if (b.hasMoveTarget) { node.Position = b.moveTarget; b.hasMoveTarget = false; }
                if (b.hasRotateTarget) { node.Rotation = b.rotateTarget; b.hasRotateTarget = false; }
                node.GetPlacement(out now, out rotation);
            }
            var turn = Quaternion.Identity;
            bool turning = false;
            if (b.stepped && rotation != b.stepToRotation)
            {
                turn = rotation * Quaternion.Conjugate(b.stepToRotation);
                turning = turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z > 1e-10f;
                if (!turning) turn = Quaternion.Identity;
            }
            bodyTurn[i] = turn;
            bodyTurning[i] = turning;
            if (b.isKinematic)
            {
                b.stepVelocity = b.stepped && !b.placed ? (now - b.stepTo) / dt : Vector3.Zero;
                bodyMotion[i] = b.stepVelocity;
                b.carriedBy = null;
                // Nothing below moves it: it is where it is now at the end of the step's moves.
                if (bodyAlone[i]) bodySteps[i] = now - b.stepFrom;
                else carryQueue[queued++] = i;
            }
            else
            {
                if (b.useGravity) b.velocity += Gravity * dt;
                if (b.drag > 0) b.velocity /= 1f + b.drag * dt;
                carryQueue[queued++] = i;
            }
            b.placed = false;
        }

        if (++carryStamp == int.MaxValue)
        {
            carryStamp = 1;
            Array.Clear(carryMark);
        }
        for (int k = 0; k < queued; k++)
        {
            int i = carryQueue[k];
            var b = bodies[i];
            if (b.support != null) Carry(i, dt, 0);   // its supports first, wherever they are in the list
            else b.carriedBy = null;
            var p = b.Node.Position;
            if (!b.isKinematic)
            {
                if (b.velocity != Vector3.Zero)
                {
                    p += b.velocity * dt;
                    b.Node.Position = p;
                }
            }
            bodySteps[i] = p - b.stepFrom;   // not read back from the node: that would work out its placement again
        }
    }

    /// <summary>
    /// Which bodies have no other body on their object or above it. The second pass of
    /// <see cref="Integrate"/> moves and turns only dynamic bodies, and each body's node only, so
    /// it cannot move such a body if it is kinematic (carrying does nothing to a kinematic body):
    /// that one's step is known in the first pass and the second leaves it out.
    /// </summary>
    private void FindAloneBodies()
    {
        aloneLinks = bodyLinks;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            bool alone = true;
            for (var o = b.SceneObject; o != null && alone; o = o.Parent)
            {
                var components = o.Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is RigidBody other && other != b && other.physicsIndex >= 0) { alone = false; break; }
            }
            bodyAlone[i] = alone;
        }
    }

    /// <summary>
    /// A dynamic body that rested on a body at the end of the last step keeps its speed relative
    /// to it along the contact surface: what that body gained or lost there since (speeding up,
    /// braking, turning) is passed on in full, and the body turns with it. Supports that rest on
    /// something themselves are carried first.
    /// </summary>
    private void Carry(int i, float dt, int depth)
    {
        if (carryMark[i] == carryStamp) return;
        carryMark[i] = carryStamp;
        var b = bodies[i];
        b.carriedBy = null;
        var s = b.support;
        if (s == null || s == b || b.isKinematic || s.physicsIndex < 0 || !s.stepped) return;
        int j = s.physicsIndex;
        if (!s.isKinematic && depth < MaxCarryChain) Carry(j, dt, depth + 1);
        var p = b.Node.Position;
        var v = PointVelocity(j, p, s.stepTo, dt);
        var change = v - b.supportVelocity;
        change -= b.supportNormal * Vector3.Dot(change, b.supportNormal);
        b.velocity += change;
        if (bodyTurning[j])
        {
            // It turns with its support, and what rests on it turns along in turn.
            b.Node.Rotation = bodyTurn[j] * b.Node.Rotation;
            bodyTurn[i] = bodyTurning[i] ? bodyTurn[j] * bodyTurn[i] : bodyTurn[j];
            bodyTurning[i] = true;
        }
        b.carriedBy = s;
        b.carried = v * dt;
    }

    /// <summary>How fast body <paramref name="i"/> moves this step at <paramref name="point"/>, turning about <paramref name="pivot"/>.</summary>
    private Vector3 PointVelocity(int i, Vector3 point, Vector3 pivot, float dt)
    {
        var b = bodies[i];
        var v = b.isKinematic ? bodyMotion[i] : b.velocity;
        if (bodyTurning[i])
        {
            var r = point - pivot;
            v += (Vector3.Transform(r, bodyTurn[i]) - r) / dt;
        }
        return v;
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
        for (int i = 0; i < nb; i++)
        {
            var b = bodies[i];
            bodyOffsets[i] = Vector3.Zero;
            bodyMoved[i] = 0;
            bodySupport[i] = NoSupport;
            bodyInverseMass[i] = b.isKinematic ? 0f : 1f / MathF.Max(b.mass, 1e-4f);
        }
        sweepers = 0;
        changedColliders.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var body = BodyOf(c);
            ref var st = ref states[i];
            st.Body = body?.physicsIndex ?? -1;
            st.Trigger = c.isTrigger;
            st.Dynamic = body != null && !body.isKinematic;
            ref var shape = ref shapes[i];
            shape = c.CurrentShape(out bool fresh);
            st.Sweep = false;
            if (st.Body >= 0)
            {
                var d = bodySteps[st.Body];
                float way = d.LengthSquared();
                // A body that stayed put sweeps nothing whatever its size (0 is never above a square,
                // and NaN is above nothing): the size is looked at only for one that moved.
                if (way > 0f)
                {
                    float reach = SweepShare * shape.Thickness;
                    if (way > reach * reach)
                    {
                        st.Sweep = true;
                        sweepers++;
                        shape.SweepBack(d);
                    }
                }
            }
            if (st.Dynamic) shape.Inflate(DynamicMargin);
            // Its pairs of the last step still hold if it and its settings are as then, bit for bit:
            // a shape not worked out again and swept in neither step is the last step's.
            bool settled = c.pairStep == stepCount - 1 && c.pairRegistration == c.physicsRegistration &&
                c.pairBody == body && c.pairTrigger == st.Trigger && c.pairDynamic == st.Dynamic;
            bool changed = !settled || (fresh || st.Sweep || c.pairSwept) && !SameShape(c.pairShape, shape);
            st.Changed = changed;
            c.pairStep = stepCount;
            c.pairSwept = st.Sweep;
            if (changed)
            {
                c.pairShape = shape;
                c.pairBody = body;
                c.pairRegistration = c.physicsRegistration;
                c.pairTrigger = st.Trigger;
                c.pairDynamic = st.Dynamic;
                changedColliders.Add(i);
            }
        }
    }

    private static bool SameShape(in WorldShape a, in WorldShape b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in b)));

    /// <summary>
    /// Lists every collider in the grid where this step has it. One unchanged since the last step,
    /// which listed it where it is, is still covered by its cells, unless a search placed it anew
    /// since; every other one is a changed one (a collider switched on since is one too), unless
    /// the cells were sized again and so all are to be listed.
    /// </summary>
    private void PlaceAll()
    {
        if (grid.Resize(colliders, shapes))
        {
            for (int i = 0; i < colliders.Count; i++) grid.Place(colliders[i], shapes[i]);
        }
        else
        {
            var changed = CollectionsMarshal.AsSpan(changedColliders);
            for (int k = 0; k < changed.Length; k++)
            {
                int i = changed[k];
                grid.Place(colliders[i], shapes[i]);
            }
            for (int k = 0; k < placedByQuery.Count; k++)
            {
                var c = placedByQuery[k];
                int i = c.physicsIndex;
                if ((uint)i < (uint)colliders.Count && colliders[i] == c && !states[i].Changed) grid.Place(c, shapes[i]);
            }
        }
        for (int k = 0; k < placedByQuery.Count; k++) placedByQuery[k].gridByQuery = false;
        placedByQuery.Clear();
        grid.RecomputeContent(colliders);
        for (int i = 0; i < moved.Count; i++) moved[i].placementQueued = false;
        moved.Clear();
    }

    /// <summary>
    /// This step's solid and trigger pairs, each list in the order of its keys. The pairs of the
    /// last step between two colliders that have not changed since hold as they were (which pairs
    /// there are depends only on the colliders' shapes and states); only the changed colliders
    /// search the grid, and what they find is merged in. So a still scene costs no search at all.
    /// </summary>
    private void FindPairs()
    {
        foundSolid.Clear();
        foundTrigger.Clear();
        if (changedColliders.Count > 0) grid.FindPairsOfChanged(colliders, shapes, states, changedColliders, foundSolid, foundTrigger);
        solidPairList.Merge(colliders, states, remap, foundSolid);
        triggerPairList.Merge(colliders, states, remap, foundTrigger);
        remap.Reset(colliders.Count);
    }

    /// <summary>A pair's key: the ids of its two colliders, the one listed first in the world high, so keys sort as pairs do.</summary>
    private static long PairKey(Collider a, Collider b) => ((long)a.physicsId << 32) | (uint)b.physicsId;

    /// <summary>
    /// One kind of pair (solid or trigger): the step's list, in the order of the pairs' keys, and
    /// the one the next step builds beside it.
    /// </summary>
    private sealed class PairList
    {
        private List<IndexPair> pairs = new(ExpectedPairs), nextPairs = new(ExpectedPairs);
        private long[] keys = new long[ExpectedPairs], nextKeys = new long[ExpectedPairs];
        private long[] foundKeys = new long[ExpectedPairs];

        /// <summary>The pairs of the step, by the colliders' indices at the time of its search.</summary>
        public List<IndexPair> Pairs => pairs;

        /// <summary>Key of pair <paramref name="i"/> of the step.</summary>
        public long Key(int i) => keys[i];

        /// <summary>
        /// Builds the step's list: the pairs of the last step whose colliders are both there still
        /// and unchanged (their indices brought up to date by <paramref name="remap"/>) merged by
        /// key with <paramref name="found"/>, the pairs the changed colliders found (sorted here).
        /// </summary>
        public void Merge(List<Collider> colliders, ColliderState[] states, IndexRemap remap, List<IndexPair> found)
        {
            int nf = found.Count;
            if (foundKeys.Length < nf) foundKeys = new long[Math.Max(nf, foundKeys.Length * 2)];
            var fs = CollectionsMarshal.AsSpan(found);
            var cs = CollectionsMarshal.AsSpan(colliders);
            bool sorted = true;
            for (int i = 0; i < nf; i++)
            {
                foundKeys[i] = PairKey(cs[fs[i].A], cs[fs[i].B]);
                if (i > 0 && foundKeys[i] < foundKeys[i - 1]) sorted = false;
            }
            if (!sorted)
            {
                // The search mostly finds them nearly in order already. Keys are unique, so any sort gives the same order.
                if (nf <= ShortSort) InsertionSort(foundKeys.AsSpan(0, nf), fs);
                else foundKeys.AsSpan(0, nf).Sort(fs);
            }
            int count = pairs.Count, room = count + nf;
            if (nextKeys.Length < room) nextKeys = new long[Math.Max(room, nextKeys.Length * 2)];
            // Written in place: room for every pair, cut to the ones kept at the end.
            CollectionsMarshal.SetCount(nextPairs, room);
            var merged = CollectionsMarshal.AsSpan(nextPairs);
            var mergedKeys = nextKeys.AsSpan(0, room);
            var old = CollectionsMarshal.AsSpan(pairs);
            var oldKeys = keys.AsSpan(0, count);
            var newKeys = foundKeys.AsSpan(0, nf);
            bool shifted = remap.Active;
            int next = 0, f = 0;
            long fk = nf > 0 ? newKeys[0] : long.MaxValue;   // no pair has that key: ids are below 2^31
            for (int k = 0; k < count; k++)
            {
                var p = old[k];
                if (shifted)
                {
                    p = new IndexPair(remap.Now(p.A), remap.Now(p.B));
                    if (p.A < 0 || p.B < 0) continue;
                }
                if (states[p.A].Changed | states[p.B].Changed) continue;
                long key = oldKeys[k];
                while (fk < key)
                {
                    mergedKeys[next] = fk;
                    merged[next++] = fs[f++];
                    fk = f < nf ? newKeys[f] : long.MaxValue;
                }
                mergedKeys[next] = key;
                merged[next++] = p;
            }
            for (; f < nf; f++)
            {
                mergedKeys[next] = newKeys[f];
                merged[next++] = fs[f];
            }
            CollectionsMarshal.SetCount(nextPairs, next);
            (keys, nextKeys) = (nextKeys, keys);
            (pairs, nextPairs) = (nextPairs, pairs);
        }

        private const int ShortSort = 32;

        private static void InsertionSort(Span<long> keys, Span<IndexPair> items)
        {
            for (int i = 1; i < keys.Length; i++)
            {
                long key = keys[i];
                var item = items[i];
                int j = i - 1;
                for (; j >= 0 && keys[j] > key; j--)
                {
                    keys[j + 1] = keys[j];
                    items[j + 1] = items[j];
                }
                keys[j + 1] = key;
                items[j + 1] = item;
            }
        }
    }

    /// <summary>
    /// Where the colliders listed at the last search are in the list now: switching one off moves
    /// the last one into its place. Idle (every index where it was) until the first switch-off.
    /// </summary>
    private sealed class IndexRemap
    {
        private int[] oldToNow = new int[64], nowToOld = new int[64];
        private int oldCount;

        public bool Active { get; private set; }

        /// <summary>The colliders' indices now are the ones to map from.</summary>
        public void Reset(int count)
        {
            oldCount = count;
            Active = false;
        }

        /// <summary>Index now of the collider that had <paramref name="old"/>, or −1 if it is gone.</summary>
        public int Now(int old) => oldToNow[old];

        /// <summary>The collider at <paramref name="index"/> of <paramref name="count"/> is switched off, and the last one takes its place.</summary>
        public void Removed(int index, int count)
        {
            if (!Active)
            {
                if (oldToNow.Length < oldCount) oldToNow = new int[Math.Max(oldCount, oldToNow.Length * 2)];
                if (nowToOld.Length < count) nowToOld = new int[Math.Max(count, nowToOld.Length * 2)];
                for (int i = 0; i < oldCount; i++) oldToNow[i] = i;
                for (int i = 0; i < count; i++) nowToOld[i] = i < oldCount ? i : -1;
                Active = true;
            }
            int gone = nowToOld[index];
            if (gone >= 0) oldToNow[gone] = -1;
            int last = count - 1;
            if (last != index)
            {
                int moved = nowToOld[last];
                nowToOld[index] = moved;
                if (moved >= 0) oldToNow[moved] = index;
            }
        }

        /// <summary>A collider is switched on at <paramref name="index"/>, the end of the list.</summary>
        public void Added(int index)
        {
            if (!Active) return;
            if (nowToOld.Length <= index) Array.Resize(ref nowToOld, Math.Max(index + 1, nowToOld.Length * 2));
            nowToOld[index] = -1;
        }
    }

    private WorldShape PlacedShape(int collider)
    {
        var s = shapes[collider];
        int body = states[collider].Body;
        if (body >= 0) s.Translate(bodyOffsets[body]);
        return s;
    }

    /// <summary>How far the collider's body has come in this step so far, the solver's pushes included.</summary>
    private Vector3 Travel(int collider)
    {
        int body = states[collider].Body;
        return body >= 0 ? bodySteps[body] + bodyOffsets[body] : Vector3.Zero;
    }

    /// <summary>
    /// Before the solver: pairs in which one collider came a long way for the two sizes are
    /// followed along that way (see <see cref="ShapeSweeps"/>), so that nothing passes through a
    /// thin wall, or comes out on its far side, between two steps. Where the first contact lies on
    /// the way, the rest of the way into the other collider is taken back (the part along its
    /// surface stays, so a fast body slides on), shared by mass like the solver's pushes, and the
    /// speed into the surface is taken away. A pair that already touched at the start of the step
    /// only loses the way further into it.
    /// </summary>
    private void SweepSolids(float dt)
    {
        for (int i = 0; i < solidPairs.Count; i++)
        {
            var pair = solidPairs[i];
            ref readonly var st = ref states[pair.A];
            ref readonly var su = ref states[pair.B];
            if (!st.Sweep && !su.Sweep) continue;
            int ba = st.Body, bb = su.Body;
            float wa = ba >= 0 ? bodyInverseMass[ba] : 0f;
            float wb = bb >= 0 ? bodyInverseMass[bb] : 0f;
            float w = wa + wb;
            if (w <= 0f) continue;
            var motion = Travel(pair.A) - Travel(pair.B);
            float stride = SweepShare * (shapes[pair.A].Thickness + shapes[pair.B].Thickness);
            if (motion.LengthSquared() <= stride * stride) continue;
            var sa = PlacedShape(pair.A);
            var sb = PlacedShape(pair.B);
            var found = ShapeSweeps.FirstContact(sa, sb, motion, stride, 1e-6f, out float at, out var n);
            if (found == SweepContact.None) continue;
            float into = Vector3.Dot(motion * (1f - at), n);
            if (into >= 0f) continue;
            var back = n * -into;
            if (wa > 0f) bodyOffsets[ba] += back * (wa / w);
            if (wb > 0f) bodyOffsets[bb] -= back * (wb / w);
            sa = PlacedShape(pair.A);
            sb = PlacedShape(pair.B);
            Respond(ba, bb, wa, wb, n, sa, sb, dt);
        }
    }

    /// <summary>
    /// Pushes dynamic bodies out of solid colliders along the shortest way, several passes per
    /// step. Static and kinematic sides never move; two dynamic bodies share the push by mass.
    /// The speed into the surface, relative to the other side's own motion, is taken away (no
    /// bounce), with a little friction on supports, and what a dynamic body rests on is noted.
    /// After the first pass, a pair is looked at again only if one of its bodies has moved since
    /// it was last looked at: otherwise it would find what it found then, and do nothing.
    /// </summary>
    private void SolveContacts(float dt)
    {
        int count = solidPairs.Count;
        ReplayedPairs = 0;
        if (count == 0) return;
        if (pairChecked.Length < count)
        {
            pairChecked = new int[Math.Max(count, pairChecked.Length * 2)];
            pairReplayed = new bool[pairChecked.Length];
        }
        bool replays = FindReplays(dt);
        int moves = 0;
        for (int pass = 0; pass < SolverIterations; pass++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                if (replays && pairReplayed[i]) continue;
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
                if (wa > 0f && n.Y >= SupportNormal) NoteSupport(ba, bb, n);
                if (wb > 0f && -n.Y >= SupportNormal) NoteSupport(bb, ba, -n);
                Respond(ba, bb, wa, wb, n, sa, sb, dt);
            }
            if (!moved) break;
        }
        KeepSolves();
    }

    /// <summary>
    /// Before the solver: splits the solid pairs into islands (dynamic bodies linked by their
    /// pairs; static and kinematic sides do not link), each of which the solver works out on its
    /// own. An island whose every input is what it was in the last step, bit for bit (the same
    /// pairs of unchanged shapes, the same velocities and weights, nothing turning, kinematic
    /// sides standing still, no body pushed by the sweep before the solver), would come out as it
    /// did then: it is not solved again, its bodies get what they got then. Gives whether any
    /// island is.
    /// </summary>
    private bool FindReplays(float dt)
    {
        int nb = bodies.Count;
        if (islandOf.Length < nb)
        {
            int size = Math.Max(nb, islandOf.Length * 2);
            islandOf = new int[size];
            bodyPairs = new int[size];
            islandStill = new bool[size];
            islandReplay = new bool[size];
            bodyVelocityIn = new Vector3[size];
            paired = new int[size];
        }
        // Only the bodies of the step's solid pairs take part (a few, however many bodies there are).
        var pairs = CollectionsMarshal.AsSpan(solidPairs);
        for (int i = 0; i < pairs.Length; i++)
        {
            StartIsland(states[pairs[i].A].Body);
            StartIsland(states[pairs[i].B].Body);
        }
        pairedCount = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            int ba = states[pairs[i].A].Body, bb = states[pairs[i].B].Body;
            bool da = ba >= 0 && bodyInverseMass[ba] > 0f, db = bb >= 0 && bodyInverseMass[bb] > 0f;
            if (da && bodyPairs[ba]++ == 0) paired[pairedCount++] = ba;
            if (db && bodyPairs[bb]++ == 0) paired[pairedCount++] = bb;
            if (da && db) Join(ba, bb);
        }
        bool memo = dt == solvedDt;
        solvedDt = dt;
        // A body that the sweep before the solver pushed does not start where it would without:
        // its island is solved. The others start as they would in a step without sweeps.
        if (sweepers > 0)
            for (int k = 0; k < pairedCount; k++)
                if (!Bits.Same(bodyOffsets[paired[k]], Vector3.Zero)) islandStill[Island(paired[k])] = false;
        for (int i = 0; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            int ba = states[pair.A].Body, bb = states[pair.B].Body;
            int island = Island(ba >= 0 && bodyInverseMass[ba] > 0f ? ba : bb);
            if (!memo || !StandsStill(ba) || !StandsStill(bb)) islandStill[island] = false;
            if (states[pair.A].Changed || states[pair.B].Changed) islandReplay[island] = false;
        }
        for (int k = 0; k < pairedCount; k++)
        {
            int i = paired[k];
            var b = bodies[i];
            bodyVelocityIn[i] = b.velocity;
            int island = Island(i);
            if (!islandStill[island]) islandReplay[island] = false;
            else if (b.solveStep != stepCount - 1 || b.solvePairs != bodyPairs[i] ||
                     !Bits.Same(b.velocity, b.solveVelocityIn) || !Bits.Same(bodyInverseMass[i], b.solveInverseMass))
                islandReplay[island] = false;
        }
        int replayed = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            int ba = states[pairs[i].A].Body, bb = states[pairs[i].B].Body;
            bool replay = islandReplay[Island(ba >= 0 && bodyInverseMass[ba] > 0f ? ba : bb)];
            pairReplayed[i] = replay;
            if (replay) replayed++;
        }
        ReplayedPairs = replayed;
        if (replayed == 0) return false;
        for (int k = 0; k < pairedCount; k++)
        {
            int i = paired[k];
            if (!islandReplay[Island(i)]) continue;
            var b = bodies[i];
            bodyOffsets[i] = b.solveOffset;
            b.velocity = b.solveVelocityOut;
            bodySupport[i] = b.solveSupport == 0 ? b.solveSupportBody.physicsIndex : b.solveSupport;
            bodySupportNormal[i] = b.solveSupportNormal;
        }
        return true;
    }

    /// <summary>After the solver: what each solved island's bodies went in and came out with, for the next step to compare.</summary>
    private void KeepSolves()
    {
        for (int k = 0; k < pairedCount; k++)
        {
            int i = paired[k];
            var b = bodies[i];
            int island = Island(i);
            if (islandReplay[island])
            {
                b.solveStep = stepCount;
                continue;
            }
            if (!islandStill[island])
            {
                b.solveStep = -1;
                continue;
            }
            b.solveStep = stepCount;
            b.solveVelocityIn = bodyVelocityIn[i];
            b.solveInverseMass = bodyInverseMass[i];
            b.solvePairs = bodyPairs[i];
            b.solveOffset = bodyOffsets[i];
            b.solveVelocityOut = b.velocity;
            int s = bodySupport[i];
            b.solveSupport = s >= 0 ? 0 : s;
            b.solveSupportBody = s >= 0 ? bodies[s] : null;
            b.solveSupportNormal = bodySupportNormal[i];
        }
    }

    /// <summary>A side that neither turns nor, being kinematic, moves this step (static sides stand still).</summary>
    private bool StandsStill(int body) =>
        body < 0 || !bodyTurning[body] && (bodyInverseMass[body] > 0f || bodyMotion[body] == Vector3.Zero);

    /// <summary>Body <paramref name="body"/> (if any) starts the step's island search alone, with no pairs yet.</summary>
    private void StartIsland(int body)
    {
        if (body < 0) return;
        islandOf[body] = body;
        bodyPairs[body] = 0;
        islandStill[body] = true;
        islandReplay[body] = true;
    }

    private int Island(int body)
    {
        while (islandOf[body] != body)
        {
            islandOf[body] = islandOf[islandOf[body]];
            body = islandOf[body];
        }
        return body;
    }

    private void Join(int a, int b)
    {
        a = Island(a);
        b = Island(b);
        if (a != b) islandOf[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>Dynamic body <paramref name="top"/> rests on <paramref name="under"/> (a body index, or −1 for something static); a body beats something static.</summary>
    private void NoteSupport(int top, int under, Vector3 normal)
    {
        int now = bodySupport[top];
        if (now == NoSupport || now == StaticSupport && under >= 0)
        {
            bodySupport[top] = under >= 0 ? under : StaticSupport;
            bodySupportNormal[top] = normal;
        }
    }

    /// <summary>
    /// Takes away the speed of the two sides into each other along <paramref name="n"/> (which
    /// moves A out of B), with friction on supports. A kinematic side moves at its step velocity;
    /// a side that turns moves at its speed where the contact is (the middle of the smaller shape).
    /// </summary>
    private void Respond(int ba, int bb, float wa, float wb, Vector3 n, in WorldShape sa, in WorldShape sb, float dt)
    {
        float w = wa + wb;
        Vector3 rel;
        if (ba >= 0 && bodyTurning[ba] || bb >= 0 && bodyTurning[bb])
        {
            var at = sa.Reach <= sb.Reach ? sa.Center : sb.Center;
            rel = SideVelocity(ba, at, dt) - SideVelocity(bb, at, dt);
        }
        else rel = StraightVelocity(ba) - StraightVelocity(bb);
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return;
        var change = n * (-vn);
        if (MathF.Abs(n.Y) >= SupportNormal)
        {
            var tangent = rel - n * vn;
            float speed = tangent.Length();
            if (speed > 1e-9f) change -= tangent * (MathF.Min(speed, Friction * -vn) / speed);
        }
        if (wa > 0f) bodies[ba].velocity += change * (wa / w);
        if (wb > 0f) bodies[bb].velocity -= change * (wb / w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 StraightVelocity(int body)
    {
        if (body < 0) return Vector3.Zero;
        var b = bodies[body];
        return b.isKinematic ? bodyMotion[body] : b.velocity;
    }

    private Vector3 SideVelocity(int body, Vector3 at, float dt)
    {
        if (body < 0) return Vector3.Zero;
        var b = bodies[body];
        var v = b.isKinematic ? bodyMotion[body] : b.velocity;
        if (bodyTurning[body])
        {
            var r = at - (b.Node.Position + bodyOffsets[body]);
            v += (Vector3.Transform(r, bodyTurn[body]) - r) / dt;
        }
        return v;
    }

    private void ApplyOffsets()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var d = bodyOffsets[i];
            if (d != Vector3.Zero) bodies[i].Node.Position += d;
        }
    }

    /// <summary>
    /// Walks the step's trigger pairs (sorted by key) beside the contacts of the last step (also
    /// sorted by key): a pair found overlapping stays or enters, a contact passed by without
    /// overlapping exits, so exits come in the order of their pairs. A pair whose two shapes are
    /// placed exactly as in the last step, where it overlapped, overlaps still without a test.
    /// </summary>
    private void FindTriggerEvents()
    {
        long step = stepCount;
        if (nextContacts.Length < triggerPairs.Count)
            nextContacts = new TriggerContact[Math.Max(triggerPairs.Count, nextContacts.Length * 2)];
        if (nextApart.Length < triggerPairs.Count)
            nextApart = new long[Math.Max(triggerPairs.Count, nextApart.Length * 2)];
        int old = 0, next = 0, wasApart = 0, nowApart = 0;
        int hearing = HearingVersion;
        quietHearing = hearing;
        if (quietStays.Length < triggerPairs.Count)
        {
            quietStays = new long[Math.Max(triggerPairs.Count, quietStays.Length * 2)];
            quietBefore = new int[quietStays.Length];
        }
        if (++sameStamp == int.MaxValue)
        {
            sameStamp = 1;
            Array.Clear(sameMark);
        }
        if (sameMark.Length < colliders.Count)
        {
            sameMark = new int[Math.Max(colliders.Count, sameMark.Length * 2)];
            sameValue = new bool[sameMark.Length];
        }
        var pairs = CollectionsMarshal.AsSpan(triggerPairs);
        for (int i = 0; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            long key = triggerPairList.Key(i);
            while (old < contactCount && contacts[old].Key < key) Exit(contacts[old++]);
            bool exists = old < contactCount && contacts[old].Key == key;
            bool same = SamePlaceAsLastStep(pair.A, step) & SamePlaceAsLastStep(pair.B, step);
            bool crossed = false;
            if (!exists && same)
            {
                // Apart in the last step and placed as then: apart still, unless it went through on the way.
                while (wasApart < apartCount && apart[wasApart] < key) wasApart++;
                if (wasApart < apartCount && apart[wasApart] == key && !states[pair.A].Sweep && !states[pair.B].Sweep)
                {
                    nextApart[nowApart++] = key;
                    continue;
                }
            }
            if (!(exists && !contacts[old].Crossed && same))
            {
                var sa = PlacedShape(pair.A);
                var sb = PlacedShape(pair.B);
                if (!ShapeContacts.DeeperThan(sa, sb, TriggerTolerance))
                {
                    if (exists || !CrossedThisStep(pair, sa, sb))
                    {
                        if (exists) Exit(contacts[old++]);
                        nextApart[nowApart++] = key;
                        continue;
                    }
                    crossed = true;
                }
            }
            if (exists)
            {
                ref var contact = ref contacts[old++];
                if (contact.Crossed) contact.Crossed = false;
                if (contact.HeardAt != hearing)
                {
                    contact.HeardAt = hearing;
                    contact.Quiet = !HearsStays(contact.A) && !HearsStays(contact.B);
                }
                nextContacts[next++] = contact;
                if (contact.Quiet) AddQuietStay(key);
                else events.Add(new TriggerEvent(contact));
                continue;
            }
            var a = colliders[pair.A];
            var b = colliders[pair.B];
            a.triggerContacts++;
            b.triggerContacts++;
            nextContacts[next++] = new TriggerContact
            {
                Key = key,
                A = a,
                B = b,
                RegistrationA = a.physicsRegistration,
                RegistrationB = b.physicsRegistration,
                HeardAt = -1,
                Crossed = crossed,
            };
            events.Add(new TriggerEvent(TriggerEventKind.Enter, a, b));
        }
        while (old < contactCount) Exit(contacts[old++]);
        Array.Clear(contacts, 0, contactCount);
        (contacts, nextContacts) = (nextContacts, contacts);
        contactCount = next;
        (apart, nextApart) = (nextApart, apart);
        apartCount = nowApart;
    }

    private void AddQuietStay(long key)
    {
        quietStays[quietCount] = key;
        quietBefore[quietCount] = events.Count;
        quietCount++;
    }

    private void Exit(in TriggerContact contact)
    {
        contact.A.triggerContacts--;
        contact.B.triggerContacts--;
        exitEvents.Add(new TriggerEvent(TriggerEventKind.Exit, contact.A, contact.B));
    }

    /// <summary>
    /// Whether the collider's shape in this step's trigger pairs is exactly the one it had in the
    /// last step's; remembers it for the next step. The first look in a step decides for the rest.
    /// </summary>
    private bool SamePlaceAsLastStep(int collider, long step)
    {
        if (sameMark[collider] == sameStamp) return sameValue[collider];
        var c = colliders[collider];
        int body = states[collider].Body;
        bool same;
        if (body < 0 || bodyOffsets[body] == Vector3.Zero)
        {
            // Placed where the step's search had it. Unchanged since the last step, in which it was
            // placed so too, it is where it was then without a look.
            ref readonly var shape = ref shapes[collider];
            same = c.triggerShapeStep == step - 1 && (c.triggerShapeRaw && !states[collider].Changed || SameShape(c.triggerShape, shape));
            if (!same) c.triggerShape = shape;
            c.triggerShapeRaw = true;
        }
        else
        {
            var shape = PlacedShape(collider);
            same = c.triggerShapeStep == step - 1 && SameShape(c.triggerShape, shape);
            if (!same) c.triggerShape = shape;
            c.triggerShapeRaw = false;
        }
        c.triggerShapeStep = step;
        sameMark[collider] = sameStamp;
        sameValue[collider] = same;
        return same;
    }

    /// <summary>
    /// A pair that does not overlap at the end of the step but did on the way there: a fast body
    /// that went right through a thin volume. It counts as overlapping in this step (an enter now),
    /// so it leaves in the next (an exit then), as if it had been inside for one step.
    /// </summary>
    private bool CrossedThisStep(IndexPair pair, in WorldShape sa, in WorldShape sb)
    {
        ref readonly var st = ref states[pair.A];
        ref readonly var su = ref states[pair.B];
        if (!st.Sweep && !su.Sweep) return false;
        var motion = Travel(pair.A) - Travel(pair.B);
        float stride = SweepShare * (shapes[pair.A].Thickness + shapes[pair.B].Thickness);
        if (motion.LengthSquared() <= stride * stride) return false;
        return ShapeSweeps.FirstContact(sa, sb, motion, stride, TriggerTolerance, out _, out _) != SweepContact.None;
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
            int q = 0;
            for (int i = 0; i < events.Count; i++)
            {
                while (q < quietCount && quietBefore[q] <= i) DeliverQuiet(quietStays[q++]);
                Deliver(events[i]);
            }
            while (q < quietCount) DeliverQuiet(quietStays[q++]);
        }
        finally
        {
            exitEvents.Clear();
            events.Clear();
            quietCount = 0;
        }
    }

    /// <summary>
    /// A stay that nobody heard when it was found, in its turn: still unheard while the hearing is
    /// as then. Otherwise it goes as any stay would, if its pair still overlaps: a pair whose
    /// contact has gone since had a collider switched off, and its stay would be dropped.
    /// </summary>
    private void DeliverQuiet(long key)
    {
        if (quietHearing == HearingVersion) return;
        int lo = 0, hi = contactCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = contacts[mid].Key;
            if (k == key)
            {
                Deliver(new TriggerEvent(contacts[mid], heard: true));
                return;
            }
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
    }

    private void Deliver(in TriggerEvent e)
    {
        // Most stays have nobody to tell: none of the objects that would hear of them has a live
        // stay handler. One found so at this hearing is still so, unless handlers changed that since.
        if (e.Kind == TriggerEventKind.Stay && e.QuietAt == HearingVersion) return;
        if (!Current(e)) return;
        if (e.Kind == TriggerEventKind.Stay && !HearsStays(e.A) && !HearsStays(e.B)) return;
        DeliverTo(e.A, e.B, e, e.Kind);
        if (!Current(e)) return;
        DeliverTo(e.B, e.A, e, e.Kind);
    }

    /// <summary>
    /// Goes up whenever a component that handles stays goes live or the bodies' links change, the
    /// two things that can give a stay someone to hear it.
    /// </summary>
    private int HearingVersion => bodyLinks + stayHearers;

    /// <summary>A component that handles trigger stays has gone live.</summary>
    internal void StayHearerAdded() => stayHearers++;

    private bool HearsStays(Collider c)
    {
        if (c.SceneObject.stayHandlers > 0) return true;
        var body = BodyOf(c);
        return body != null && body.SceneObject.stayHandlers > 0;
    }

    private static bool Current(in TriggerEvent e) =>
        e.A.physicsIndex >= 0 && e.A.physicsRegistration == e.RegistrationA &&
        e.B.physicsIndex >= 0 && e.B.physicsRegistration == e.RegistrationB;

    private void DeliverTo(Collider self, Collider other, in TriggerEvent e, TriggerEventKind kind)
    {
        var own = self.SceneObject;
        Send(own, other, kind);
        if (!Current(e)) return;
        var body = BodyOf(self);
        // A pair that has become part of one body (a volume taken up by the body it touched) ends
        // there; the body's object is not told about a collider of its own.
        if (body != null && body.SceneObject != own && BodyOf(other) != body) Send(body.SceneObject, other, kind);
    }

    private void Send(SceneObject target, Collider other, TriggerEventKind kind)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.handlesTriggers || !c.IsActiveAndEnabled) continue;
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
        return sa.BoundsOverlap(sb) && ShapeContacts.DeeperThan(sa, sb, TriggerTolerance);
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
