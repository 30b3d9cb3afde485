using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// A character that walks on the level's walkable floor to a destination: it plans a path around
/// the static obstacles, speeds up and slows down, turns towards where it goes, stops short of the
/// destination by <see cref="stoppingDistance"/>, and gives way to more important agents (a lower
/// <see cref="avoidancePriority"/>; 0 is the most important) and to obstacles such as the player.
/// It moves its node, through its kinematic rigid body when it has one so that trigger volumes see it.
/// <para>
/// Giving way: an agent that a more important one (or a <see cref="NavObstacle"/>) stands or walks
/// in front of stops short of it; one that stands still in the way and not at this agent's
/// destination is walked around. An agent that a more important one walks at steps aside, and one
/// that overlaps a more important one moves out of it. Of two agents with the same priority the
/// one that came into the world first is the more important, so no two ever wait for each other.
/// A stopped agent is given way to by all, whatever its priority, and is never pushed itself.
/// </para>
/// </summary>
public sealed class NavAgent : Component, INavListed
{
    [SettingRange(0, 100)] public float speed = 3.5f;
    [SettingRange(0, 1000)] public float acceleration = 8f;
    [SettingRange(0, 3600)] public float angularSpeed = 360f;
    [SettingRange(0, 100)] public float stoppingDistance;
    [SettingRange(0.05, 5)] public float radius = 0.4f;
    [SettingRange(0, 99)] public int avoidancePriority = 50;

    [NotSceneSet] public bool isStopped;

    /// <summary>Left between two agents that give way to each other, besides their radii.</summary>
    public const float Clearance = 0.05f;
    private const float Arrived = 1e-3f;
    /// <summary>Slowest approach of the last stretch, so that braking ends in a finite time.</summary>
    private const float CrawlSpeed = 0.25f;
    /// <summary>How far ahead of a more important walker an agent steps out of its way.</summary>
    private const float GiveWayAhead = 1.5f;
    private const float StandingSpeed = 0.2f;
    /// <summary>A less important agent this near in the way slows the agent to this share of its speed while it steps aside.</summary>
    private const float CourtesyDistance = 0.3f, CourtesyShare = 0.4f;
    /// <summary>A move of the agent by anything else farther than this makes it plan again.</summary>
    private const float JumpDistance = 0.5f;

    /// <summary>Its place in the navigation world's list, or −1 while it is not in it.</summary>
    internal int navIndex = -1;
    int INavListed.NavIndex { get => navIndex; set => navIndex = value; }
    internal int navId;

    private RigidBody body;
    private Vector3 destination;
    private bool hasPath;
    private Vector3 velocity;
    private float currentSpeed;

    [Scratch] private Vector3[] corners = new Vector3[16];
    [Scratch] private float[] rest = new float[16];
    private int cornerCount, nextCorner;
    private int planVersion;
    private bool offPath;
    private Vector3 expected;
    private bool moveIssued;
    private Vector3 issuedFrom, issuedTo;

    private Heading heading;

    /// <summary>The destination last set (on the floor).</summary>
    public Vector3 Destination => destination;

    /// <summary>Set from a destination until it is reached (within the stopping distance); an agent without a path counts as arrived.</summary>
    public bool HasPath => hasPath;

    /// <summary>Distance left along the path to the destination; 0 without a path.</summary>
    public float RemainingDistance => hasPath ? Remaining(Flat2(CurrentPosition())) : 0f;

    /// <summary>The agent's current velocity (on the floor).</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The corners of the path left to walk, from the agent's place on (none without a path).</summary>
    public int CornerCount => hasPath ? cornerCount - nextCorner + 1 : 0;

    /// <summary>Corner <paramref name="i"/> of the path left (0 is where the agent stands).</summary>
    public Vector3 GetCorner(int i) => i == 0 ? CurrentPosition() : corners[nextCorner + i - 1];

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        var pos = CurrentPosition();
        destination = new Vector3(target.X, pos.Y, target.Z);
        expected = pos;
        hasPath = Plan(pos);
        if (!hasPath) cornerCount = 0;
        return hasPath;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Jumps to <paramref name="position"/> without walking, dropping the path.</summary>
    public void Warp(Vector3 position)
    {
        hasPath = false;
        cornerCount = 0;
        velocity = Vector3.Zero;
        currentSpeed = 0;
        moveIssued = false;
        if (body != null) body.Position = position;
        Node.Position = position;
        expected = position;
    }

    /// <summary>Where the agent is, counting a physics move it asked for that the next physics step has not made yet.</summary>
    internal Vector3 CurrentPosition()
    {
        var p = Node.Position;
        if (moveIssued && body != null && body.hasMoveTarget && body.moveTarget == issuedTo && p == issuedFrom) return issuedTo;
        return p;
    }

    private bool Plan(Vector3 from)
    {
        offPath = false;
        var nav = World?.Navigation;
        if (nav == null)
        {
            nextCorner = 1;
            corners[0] = from;
            corners[1] = destination;
            rest[1] = 0;
            rest[0] = Flat2(destination - from).Length();
            cornerCount = 2;
            return true;
        }
        bool ok = nav.Plan(from, destination, radius, ref corners, ref rest, out int count);
        planVersion = nav.Version;
        if (ok) { cornerCount = count; nextCorner = 1; }
        return ok;
    }

    protected internal override void OnCreate() => body = GetComponent<RigidBody>();

    protected internal override void OnEnabled() => World.Navigation.AddAgent(this);

    protected internal override void OnDisabled()
    {
        World.Navigation.RemoveAgent(this);
        velocity = Vector3.Zero;
        currentSpeed = 0;
        moveIssued = false;
    }

    protected internal override void OnFrame()
    {
        float dt = World.DeltaTime;
        if (dt <= 0) return;
        var nav = World.Navigation;
        nav.BeginFrame();
        if (moveIssued && body != null && body.hasMoveTarget && Node.Position != issuedFrom)
            body.hasMoveTarget = false;   // placed by something else since: that placement wins
        moveIssued = false;
        var pos = CurrentPosition();
        var here = Flat2(pos);

        if (hasPath)
        {
            // Plan again when the walkable cells changed, the agent was moved, or a step aside lost sight of the next corner.
            if (Vector2.DistanceSquared(here, Flat2(expected)) > JumpDistance * JumpDistance) Plan(pos);
            else if (nav.Version != planVersion && nav.TakeReplan()) Plan(pos);
            else if (offPath && !nav.LineOfSight(pos, corners[nextCorner], radius)) Plan(pos);
        }
        offPath = false;

        float left = 0, wanted = 0, toNext = -1f;
        var dir = Vector2.Zero;
        if (hasPath && !isStopped)
        {
            while (nextCorner < cornerCount - 1 && Vector2.DistanceSquared(Flat2(corners[nextCorner]), here) < 1e-6f) nextCorner++;
            // The distance to the next corner is measured once: the distance left, the heading and the first step along the path all start from it.
            var to = Flat2(corners[nextCorner]) - here;
            float d = to.Length();
            left = (cornerCount == 0 ? 0f : d + rest[nextCorner]) - stoppingDistance;
            if (left <= Arrived) Arrive();
            else
            {
                toNext = d;
                dir = d > 1e-6f ? to / d : Vector2.Zero;
                wanted = acceleration > 0 ? MathF.Min(speed, MathF.Max(MathF.Sqrt(2f * acceleration * left), CrawlSpeed)) : speed;
            }
        }

        var next = here;
        bool stayed = true;
        if (!isStopped)
        {
            Avoid(nav, here, dir, wanted, out float limit, out var steer, out var push, out bool courtesy);
            float target = courtesy ? MathF.Min(wanted, speed * CourtesyShare) : wanted;
            if (limit < float.PositiveInfinity) target = MathF.Min(target, acceleration > 0 ? MathF.Sqrt(2f * acceleration * limit) : speed);
            currentSpeed = acceleration > 0 ? MoveTowards(currentSpeed, target, acceleration * dt) : target;
            if (target < currentSpeed && limit < float.PositiveInfinity) currentSpeed = target;
            float travel = MathF.Min(currentSpeed * dt, MathF.Min(left > 0 ? left : 0, limit));
            if (travel > 0)
            {
                if (steer != Vector2.Zero) { next = here + steer * travel; offPath = true; }
                else next = AlongPath(here, travel, toNext);
                stayed = false;
            }
            if (push != Vector2.Zero)
            {
                float most = MathF.Max(speed, 1f) * dt;
                float length = push.Length();
                if (length > most) push *= most / length;
                var pushed = next + push;
                if (nav.IsWalkable(new Vector3(pushed.X, pos.Y, pushed.Y), radius)) { next = pushed; offPath = true; stayed = false; }
            }
        }
        else currentSpeed = 0;

        var moved = next - here;
        velocity = new Vector3(moved.X, 0, moved.Y) / dt;
        var final = new Vector3(next.X, pos.Y, next.Y);
        expected = final;
        if (moved.LengthSquared() > 1e-12f)
        {
            if (body != null && body.isKinematic && body.IsActiveAndEnabled)
            {
                body.MovePosition(final);
                moveIssued = true;
                issuedFrom = Node.Position;
                issuedTo = final;
            }
            else Node.Position = final;
            Turn(velocity, dt);
        }
        // One that stayed where it was still has the distance left measured above, which was more than arrived.
        if (!stayed && hasPath && !isStopped && ArrivedAt(next)) Arrive();
    }

    private void Arrive()
    {
        hasPath = false;
        cornerCount = 0;
        currentSpeed = 0;
    }

    /// <summary>
    /// How the agent gives way this frame: the farthest it may go before it touches a more
    /// important one in its way, a direction that walks it around one standing in the way (zero
    /// for none), and a push out of the way of those that come at it or that it overlaps.
    /// </summary>
    private void Avoid(NavigationWorld nav, Vector2 here, Vector2 dir, float wanted, out float limit, out Vector2 steer, out Vector2 push, out bool courtesy)
    {
        limit = float.PositiveInfinity;
        steer = Vector2.Zero;
        push = Vector2.Zero;
        var near = nav.neighbours;
        int found = near.Near(here);
        courtesy = false;
        int around = -1;
        float aroundAlong = float.PositiveInfinity;
        for (int k = 0; k < found; k++)
        {
            int index = near.Found(k);
            ref var e = ref near.Entries[index];
            if (e.Agent == this) continue;
            // A stopped agent (one at work at a station) is not pushed aside: it is given way to like an obstacle.
            bool outranks = e.IsObstacle
                ? e.Priority <= avoidancePriority
                : e.Stopped || e.Priority < avoidancePriority || (e.Priority == avoidancePriority && e.Id < navId);
            var d = e.Position - here;
            // Most others are too far away to touch and many stand still: the square roots of their
            // distance and speed are taken only where they can decide something (RootAtLeast, RootAtMost).
            float distanceSquared = d.LengthSquared();
            float speedSquared = e.Velocity.LengthSquared();
            float gap = radius + e.Radius + Clearance;
            if (!outranks)
            {
                // A less important one still in the way is given the time to step aside: not a stop, a slower walk.
                if (wanted > 0 && Vector2.Dot(d, dir) > 0 && MathF.Abs(Cross(dir, d)) < gap
                    && !RootAtLeast(distanceSquared, gap + CourtesyDistance) && MathF.Sqrt(distanceSquared) < gap + CourtesyDistance)
                    courtesy = true;
                continue;
            }
            if (!RootAtLeast(distanceSquared, gap + Clearance) && MathF.Sqrt(distanceSquared) is float distance && distance < gap + Clearance)
            {
                // Out of its way by the overlap and by how far it closes in over the next frames.
                var away = distance > 1e-4f ? -d / distance : Side();
                float closing = MathF.Max(0f, Vector2.Dot(e.Velocity, away));
                float depth = gap - distance + closing * 2f * World.DeltaTime;
                if (depth > 0) push += away * depth;
            }
            if (wanted > 0)
            {
                float along = Vector2.Dot(d, dir);
                float across = Cross(dir, d);
                if (along > 0 && MathF.Abs(across) < gap)
                {
                    bool standing = speedSquared < StandingSpeed * StandingSpeed;
                    if (standing && !WaitsAtMyGoal(in e, gap))
                    {
                        if (along < aroundAlong) { aroundAlong = along; around = index; }
                    }
                    else limit = MathF.Min(limit, MathF.Max(0f, along - MathF.Sqrt(gap * gap - across * across)));
                }
            }
            if (!RootAtMost(speedSquared, StandingSpeed) && MathF.Sqrt(speedSquared) is float theirSpeed && theirSpeed > StandingSpeed)
            {
                var v = e.Velocity / theirSpeed;
                var rel = -d;
                float ahead = Vector2.Dot(rel, v);
                float aside = Cross(v, rel);
                if (ahead > 0 && ahead < gap + GiveWayAhead && MathF.Abs(aside) < gap)
                {
                    float side = aside > 0 ? 1f : aside < 0 ? -1f : (navId & 1) == 0 ? 1f : -1f;
                    push += new Vector2(-v.Y, v.X) * (side * (gap - MathF.Abs(aside)));
                }
            }
        }
        if (around < 0) return;
        // Walk past the one standing in the way on the side away from it, if the floor is free there.
        ref var b = ref near.Entries[around];
        var db = b.Position - here;
        float g = radius + b.Radius + Clearance;
        var perp = new Vector2(-dir.Y, dir.X);
        float first = Cross(dir, db) > 0 ? -1f : 1f;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            float s = attempt == 0 ? first : -first;
            var to = b.Position + perp * (s * (g + Clearance)) - here;
            float length = to.Length();
            if (length < 1e-4f) continue;
            var way = to / length;
            var probe = here + way * radius;
            if (nav.IsWalkable(new Vector3(probe.X, 0, probe.Y), radius)) { steer = way; return; }
        }
        float acrossB = Cross(dir, db);
        limit = MathF.Min(limit, MathF.Max(0f, Vector2.Dot(db, dir) - MathF.Sqrt(MathF.Max(0f, g * g - acrossB * acrossB))));
    }

    /// <summary>Whether the other stands where this agent is going, or queues for the same place: then it waits behind it.</summary>
    private bool WaitsAtMyGoal(in NavNeighbours.Entry e, float gap)
    {
        var goal = Flat2(corners[cornerCount - 1]);
        if (Vector2.Distance(e.Position, goal) < gap + stoppingDistance + 0.3f) return true;
        return !e.IsObstacle && e.HasPath && Vector2.Distance(e.Destination, Flat2(destination)) < 1f;
    }

    private Vector2 Side() => (navId & 1) == 0 ? Vector2.UnitX : -Vector2.UnitX;

    private float Remaining(Vector2 p) => cornerCount == 0 ? 0f : Vector2.Distance(Flat2(corners[nextCorner]), p) + rest[nextCorner];

    /// <summary>Whether the distance left from <paramref name="p"/> is within the stopping distance (<see cref="Remaining"/>, minus it, at most <see cref="Arrived"/>).</summary>
    private bool ArrivedAt(Vector2 p) =>
        cornerCount == 0 ? 0f - stoppingDistance <= Arrived : ArrivesBy(Flat2(corners[nextCorner]), p, rest[nextCorner], stoppingDistance);

    /// <summary>
    /// Whether the distance from <paramref name="p"/> to <paramref name="corner"/>, plus <paramref name="rest"/>
    /// and minus <paramref name="stop"/>, is at most <see cref="Arrived"/>. The distance is never below 0
    /// and rounding keeps order, so the sum is never below <paramref name="rest"/> and the whole never below
    /// <paramref name="rest"/> − <paramref name="stop"/>: while that is more than arrived, no square root is taken.
    /// </summary>
    internal static bool ArrivesBy(Vector2 corner, Vector2 p, float rest, float stop)
    {
        if (rest - stop > Arrived) return false;
        return Vector2.Distance(corner, p) + rest - stop <= Arrived;
    }

    /// <summary>Walks <paramref name="travel"/> along the path from <paramref name="p"/>, whose distance to the next corner is <paramref name="toNext"/> when known (negative when not).</summary>
    private Vector2 AlongPath(Vector2 p, float travel, float toNext)
    {
        while (travel > 0)
        {
            var c = Flat2(corners[nextCorner]);
            float d = toNext >= 0f ? toNext : Vector2.Distance(c, p);
            toNext = -1f;
            if (d <= travel)
            {
                p = c;
                travel -= d;
                if (nextCorner == cornerCount - 1) break;
                nextCorner++;
            }
            else
            {
                p += (c - p) * (travel / d);
                break;
            }
        }
        return p;
    }

    private void Turn(Vector3 direction, float dt)
    {
        var look = heading.LookAlong(direction.X, direction.Z);
        float maxAngle = angularSpeed * MathF.PI / 180f * dt;
        var current = Node.Rotation;
        float angle = heading.AngleBetween(current, look);
        var rotation = angle <= maxAngle ? look : Quaternion.Slerp(current, look, maxAngle / angle);
        if (body != null) body.Rotation = rotation;
        else Node.Rotation = rotation;
    }

    /// <summary>
    /// True when the square root of <paramref name="squared"/> is sure to be at least <paramref name="bound"/>
    /// (false tells nothing). A float times a float is exact as a double, and the square root rounds
    /// without passing a float it is beyond, so comparing the squares decides it.
    /// </summary>
    internal static bool RootAtLeast(float squared, float bound) => (double)squared >= (double)bound * bound;

    /// <summary>True when the square root of <paramref name="squared"/> is sure to be at most <paramref name="bound"/> (not below 0); false tells nothing.</summary>
    internal static bool RootAtMost(float squared, float bound) => bound >= 0 && (double)squared <= (double)bound * bound;

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Flat2(Vector3 v) => new(v.X, v.Z);
}
