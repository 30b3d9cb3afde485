/*
 * Checks path finding, the updating of the walkable grid and the agents' walking in small worlds
 * of boxes on a flat floor. Floor, Box and Agent build a scene; a test then either asks
 * World.Navigation for a path directly, or gives an agent a destination and steps the world with
 * RunUntil, sampling distances after each frame. A path counts as walked when HasPath turns false.
 * Distances are taken in the floor plane, through Flat, and limits around obstacles derive from
 * the shared Radius with a small allowance.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

public class NavigationTests
{
    /// <summary>
    /// Used for the agents' capsules, their NavAgent radius and the direct path queries alike, so a
    /// path found by FindPath can be compared with the one an agent takes.
    /// </summary>
    private const float Radius = 0.4f;

    // ---------------------------------------------------------------- fixture

    /// <summary>A 20 × 20 floor (top at y = 0, x and z from −10 to 10) with a nav surface on it.</summary>
    private static World Floor()
    {
        var w = new World(1);
        var floor = w.CreateObject("floor");
        floor.Node.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(20, 1, 20) });
        floor.AddComponent(new NavSurface());
        return w;
    }

    /// <summary>A solid box standing on the floor, <paramref name="size"/> wide (X) by deep (Z), 1 m high.</summary>
    private static SceneObject Box(World w, string name, float x, float z, float sizeX, float sizeZ)
    {
        var o = w.CreateObject(name);
        o.Node.Position = new Vector3(x, 0, z);
        // The collider is centred half a metre up, so the box stands on the floor with its node at
        // y = 0. It has no body, which is what makes it an obstacle to the grid.
        o.AddComponent(new BoxCollider { size = new Vector3(sizeX, 1, sizeZ), center = new Vector3(0, 0.5f, 0) });
        return o;
    }

    /// <summary>An agent like a customer: a kinematic body and a capsule, standing on the floor.</summary>
    private static NavAgent Agent(World w, string name, float x, float z, int priority = 50, float stopping = 0f)
    {
        // A lower priority number means a more important agent; the default of 50 makes agents
        // equal unless a test says otherwise.
        var o = w.CreateObject(name);
        o.Node.Position = new Vector3(x, 0, z);
        o.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        o.AddComponent(new CapsuleCollider { radius = Radius, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
        var agent = new NavAgent { radius = Radius, avoidancePriority = priority, stoppingDistance = stopping };
        o.AddComponent(agent);
        return agent;
    }

    /// <summary>
    /// Drops the height, so the Y of the result is the world's Z in the checks below.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float PathLength(List<Vector3> corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Count; i++) sum += Vector2.Distance(Flat(corners[i - 1]), Flat(corners[i]));
        return sum;
    }

    /// <summary>How close the straight way from <paramref name="a"/> to <paramref name="b"/> comes to the box footprint (centre, half extents), sampled finely.</summary>
    private static float Clearance(Vector2 a, Vector2 b, Vector2 center, Vector2 half)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i <= 200; i++)
        {
            // Takes 201 points, both ends included. When a and b are the same, all of them fall on
            // that point and the result is its own clearance.
            var p = Vector2.Lerp(a, b, i / 200f) - center;
            // How far the point lies outside the box on each axis, zero where it is within. For
            // half extents (4, 0.25) the point (5, 0) gives (1, 0), a distance of 1.
            var q = Vector2.Max(Vector2.Abs(p) - half, Vector2.Zero);
            // A point inside the footprint or on its edge gives -1, so a path that cuts the box
            // fails any limit above that.
            float d = q == Vector2.Zero ? -1 : q.Length();
            best = MathF.Min(best, d);
        }
        return best;
    }

    private static float PathClearance(List<Vector3> corners, Vector2 center, Vector2 half)
    {
        // With fewer than two corners there is nothing to measure and the result stays infinite,
        // so an empty path would pass a minimum check; the callers establish separately that there
        // is a path.
        float best = float.PositiveInfinity;
        for (int i = 1; i < corners.Count; i++) best = MathF.Min(best, Clearance(Flat(corners[i - 1]), Flat(corners[i]), center, half));
        return best;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> pass; false on time out.</summary>
    private static bool RunUntil(World w, Func<bool> done, float seconds, Action eachFrame = null)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The condition is tested before each step, so one that already holds runs no frame,
            // and eachFrame is not called.
            if (done()) return true;
            w.Step(1f / 60f);
            eachFrame?.Invoke();
        }
        // Tested once more, because the last step may have brought it about.
        return done();
    }

    // ---------------------------------------------------------------- paths

    [Fact]
    public void A_path_goes_around_a_wall_and_the_agent_walks_it_without_touching_the_wall()
    {
        var w = Floor();
        Box(w, "wall", 0, 0, 8, 0.5f);   // x −4..4 across the straight way
        var corners = new List<Vector3>();
        Assert.True(w.Navigation.FindPath(new Vector3(0, 0, -3), new Vector3(0, 0, 3), Radius, corners));

        var wallHalf = new Vector2(4, 0.25f);
        // Start and destination make two corners, so a third means the path bends.
        Assert.True(corners.Count >= 3, $"{corners.Count} corners");
        Assert.True(PathClearance(corners, Vector2.Zero, wallHalf) >= Radius - 0.2f, "the path cuts the wall");
        // Round an end of the wall, clear of it by the radius: about 11.5 m, far shorter than a detour.
        float length = PathLength(corners);
        // Passing the end at x = 4.4, from z -0.65 to 0.65, takes two legs of about 4.99 m and 1.3
        // m between them, about 11.3 m in all.
        Assert.InRange(length, 10f, 12.5f);
        Assert.Equal(new Vector3(0, 0, -3), corners[0]);
        Assert.Equal(new Vector3(0, 0, 3), corners[^1]);

        var agent = Agent(w, "walker", 0, -3);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 3)));
        // The agent's own plan must be as long as the path found directly for the same ends and
        // radius.
        Assert.InRange(agent.RemainingDistance, length - 0.01f, length + 0.01f);
        float closest = float.PositiveInfinity;
        // The position is passed as both ends, so Clearance measures the agent itself after each
        // frame, not a stretch of path.
        Assert.True(RunUntil(w, () => !agent.HasPath, 10f,
            () => closest = MathF.Min(closest, Clearance(Flat(agent.Node.Position), Flat(agent.Node.Position), Vector2.Zero, wallHalf))));
        Assert.True(closest >= Radius - 0.2f, $"came within {closest} of the wall");
        Assert.True(Vector2.Distance(Flat(agent.Node.Position), new Vector2(0, 3)) < 0.01f);
    }

    [Theory]
    [InlineData(0.6f, false)]    // narrower than the agent (0.8 across)
    [InlineData(0.75f, false)]
    [InlineData(1.5f, true)]
    public void A_gap_in_a_wall_across_the_floor_lets_through_only_an_agent_that_fits(float gap, bool passes)
    {
        var w = Floor();
        float half = gap / 2;
        // Both boxes reach past the floor's edges at x = -10 and 10, so the gap is the only way
        // across.
        Box(w, "left", -half - 5.5f, 0, 11, 0.5f);            // x −11..−half
        Box(w, "right", half + 5.5f, 0, 11, 0.5f);            // x half..11
        var corners = new List<Vector3>();
        bool found = w.Navigation.FindPath(new Vector3(-3, 0, -4), new Vector3(3, 0, 4), Radius, corners);
        Assert.Equal(passes, found);
        var agent = Agent(w, "walker", -3, -4);
        Assert.Equal(passes, agent.SetDestination(new Vector3(3, 0, 4)));
        Assert.Equal(passes, agent.HasPath);
        if (!passes)
        {
            // A failed search leaves no partial path in the list, and the agent refused a
            // destination has no distance left to walk.
            Assert.Empty(corners);
            Assert.Equal(0f, agent.RemainingDistance);
            return;
        }
        // Through the gap: it crosses z = 0 between the two walls.
        bool crossed = false;
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // Skips stretches with both ends on the same side of z = 0. It also guards the
            // division below, because ends on different sides cannot have the same Z.
            if ((a.Z < 0) == (b.Z < 0)) continue;
            // Interpolates x where the stretch meets z = 0. From (-1, -1) to (1, 3) the fraction
            // is 1/4, so x is -0.5.
            float x = a.X + (b.X - a.X) * (-a.Z / (b.Z - a.Z));
            Assert.InRange(x, -half, half);
            crossed = true;
        }
        // Without this the loop would also pass for a path that did not cross the wall line at
        // all.
        Assert.True(crossed);
        Assert.True(RunUntil(w, () => !agent.HasPath, 10f));
    }

    [Fact]
    public void A_destination_inside_an_obstacle_leads_to_the_nearest_walkable_place_beside_it()
    {
        var w = Floor();
        Box(w, "crate", 4, 0, 2, 2);   // x 3..5, z −1..1
        var agent = Agent(w, "walker", -4, 0);
        // The point lies 0.5 m inside the crate's near side at x = 3, closer to it than to any
        // other side. The call still succeeds, with the walk ending beside the crate.
        Assert.True(agent.SetDestination(new Vector3(3.5f, 0, 0.1f)));
        Assert.True(RunUntil(w, () => !agent.HasPath, 10f));
        var p = Flat(agent.Node.Position);
        // It stops on the near side, just clear of the crate.
        Assert.InRange(p.X, 3f - Radius - 0.3f, 3f - Radius + 0.01f);
        // Y is the world's Z here: the agent should stop level with the point asked for and not
        // slide along to a corner.
        Assert.InRange(p.Y, -0.3f, 0.3f);
    }

    [Fact]
    public void An_agent_pushed_into_an_obstacle_first_steps_out_to_free_floor()
    {
        var w = Floor();
        Box(w, "crate", 0, 0, 2, 2);
        var corners = new List<Vector3>();
        // Standing 0.1 m from the crate's side, inside the band the radius keeps free.
        Assert.True(w.Navigation.FindPath(new Vector3(1.1f, 0, 0), new Vector3(6, 0, 0), Radius, corners));
        // The path starts where the agent really stands, even though that place is not walkable
        // for its radius.
        Assert.False(w.Navigation.IsWalkable(corners[0], Radius));
        Assert.True(w.Navigation.IsWalkable(corners[1], Radius));
        // The crate's side is at x = 1, so free floor begins around x = 1.4; the first step may go
        // as far as 1.8 but not back towards the crate.
        Assert.True(corners[1].X > 1.1f && corners[1].X < 1.1f + Radius + 0.3f, $"first step to x = {corners[1].X}");
    }

    // ---------------------------------------------------------------- the grid follows the obstacles

    public enum Change { Hide, SwitchOff, Destroy }

    [Theory]
    [InlineData(Change.Hide)]
    [InlineData(Change.SwitchOff)]
    [InlineData(Change.Destroy)]
    public void An_agent_walking_around_a_wall_goes_straight_once_the_wall_is_gone(Change change)
    {
        var w = Floor();
        var wall = Box(w, "wall", 0, 0, 8, 0.5f);
        var agent = Agent(w, "walker", 0, -6);
        agent.SetDestination(new Vector3(0, 0, 6));
        // Confirms that the agent started on a detour; otherwise the straight path at the end
        // would prove nothing.
        Assert.True(agent.CornerCount >= 3);
        w.Run(10);
        switch (change)
        {
            case Change.Hide: wall.SetActive(false); break;
            case Change.SwitchOff: wall.GetComponent<BoxCollider>().Enabled = false; break;
            case Change.Destroy: wall.Destroy(); break;
        }
        // No new destination is set: within two frames the agent has to notice the change and plan
        // again by itself.
        w.Run(2);
        Assert.True(agent.HasPath);
        Assert.Equal(2, agent.CornerCount);   // where it stands, and the destination
        Assert.Equal(Vector2.Distance(Flat(agent.Node.Position), new Vector2(0, 6)), agent.RemainingDistance, 0.05f);
    }

    public enum Arrival { Show, SwitchOn, Create }

    [Theory]
    [InlineData(Arrival.Show)]
    [InlineData(Arrival.SwitchOn)]
    [InlineData(Arrival.Create)]
    public void A_wall_that_appears_across_the_way_turns_the_agent_around_it(Arrival arrival)
    {
        var w = Floor();
        SceneObject wall = null;
        // The wall is built and hidden before the agent plans, so the first path is straight and
        // only showing the wall can bend it.
        if (arrival == Arrival.Show) { wall = Box(w, "wall", 0, 0, 8, 0.5f); wall.SetActive(false); }
        if (arrival == Arrival.SwitchOn) { wall = Box(w, "wall", 0, 0, 8, 0.5f); wall.GetComponent<BoxCollider>().Enabled = false; }
        var agent = Agent(w, "walker", 0, -6);
        agent.SetDestination(new Vector3(0, 0, 6));
        // Two corners are the start and the destination, so nothing stood in the way yet.
        Assert.Equal(2, agent.CornerCount);
        w.Run(10);
        switch (arrival)
        {
            case Arrival.Show: wall.SetActive(true); break;
            case Arrival.SwitchOn: wall.GetComponent<BoxCollider>().Enabled = true; break;
            case Arrival.Create: Box(w, "wall", 0, 0, 8, 0.5f); break;
        }
        w.Run(2);
        // As with the wall that goes away, the agent has replanned within two frames without being
        // sent again.
        Assert.True(agent.CornerCount >= 3);
        var corners = new List<Vector3>();
        for (int i = 0; i < agent.CornerCount; i++) corners.Add(agent.GetCorner(i));
        Assert.True(PathClearance(corners, Vector2.Zero, new Vector2(4, 0.25f)) >= Radius - 0.2f);
        Assert.True(RunUntil(w, () => !agent.HasPath, 10f));
    }

    [Fact]
    public void Bodies_triggers_and_what_is_overhead_are_no_obstacles_and_a_patch_follows_only_the_collider_changed()
    {
        var w = Floor();
        // Stands apart from all the changes below. Checking it again after them shows that
        // updating one collider's cells leaves those of the others blocked.
        Box(w, "far crate", -6, -6, 1, 1);
        // The truck, the trigger volume and the sign all lie across the straight way from z = -5
        // to 5. The sign's underside is at 2.25 m, above the agents' 1.8 m.
        var truck = Box(w, "truck", 0, 0, 8, 2);
        truck.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        var volume = Box(w, "volume", 0, 3, 8, 2);
        volume.GetComponent<BoxCollider>().isTrigger = true;
        var high = w.CreateObject("sign");   // above the heads
        high.Node.Position = new Vector3(0, 2.5f, -3);
        high.AddComponent(new BoxCollider { size = new Vector3(8, 0.5f, 1) });
        var corners = new List<Vector3>();
        Assert.True(w.Navigation.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), Radius, corners));
        // A straight path shows that none of the three was taken for an obstacle.
        Assert.Equal(2, corners.Count);

        Assert.False(w.Navigation.IsWalkable(new Vector3(-6, 0, -6), Radius));
        int version = w.Navigation.Version;
        var crate = Box(w, "new crate", 6, 6, 1, 1);
        // The world is not stepped in this test, so the grid has to be brought up to date by hand
        // after each change.
        w.Navigation.Refresh();
        // The version number changes with the grid, which gives a way to tell that a path may be
        // out of date.
        Assert.NotEqual(version, w.Navigation.Version);
        Assert.False(w.Navigation.IsWalkable(new Vector3(6, 0, 6), Radius));
        Assert.False(w.Navigation.IsWalkable(new Vector3(-6, 0, -6), Radius));
        // Moved, it leaves its old cells and blocks the new ones.
        crate.Node.Position = new Vector3(6, 0, 2);
        w.Navigation.Refresh();
        Assert.True(w.Navigation.IsWalkable(new Vector3(6, 0, 6), Radius));
        Assert.False(w.Navigation.IsWalkable(new Vector3(6, 0, 2), Radius));
        crate.SetActive(false);
        w.Navigation.Refresh();
        Assert.True(w.Navigation.IsWalkable(new Vector3(6, 0, 2), Radius));
        Assert.False(w.Navigation.IsWalkable(new Vector3(-6, 0, -6), Radius));
    }

    [Fact]
    public void Without_a_surface_agents_walk_straight()
    {
        // No NavSurface is added, so there is no grid to plan on: the way leads 6 m straight
        // through the wall that would otherwise force a detour.
        var w = new World(1);
        var wall = w.CreateObject("wall");
        wall.AddComponent(new BoxCollider { size = new Vector3(8, 1, 0.5f), center = new Vector3(0, 0.5f, 0) });
        var agent = Agent(w, "walker", 0, -3);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 3)));
        Assert.Equal(2, agent.CornerCount);
        Assert.Equal(6f, agent.RemainingDistance, 0.001f);
    }

    // ---------------------------------------------------------------- the agent's own walking

    [Fact]
    public void Remaining_distance_and_has_path_follow_the_walk_and_stop_keeps_the_path()
    {
        var w = Floor();
        var agent = Agent(w, "walker", -6, 0, stopping: 1f);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(agent.HasPath);
        Assert.Equal(12f, agent.RemainingDistance, 0.001f);

        w.RunFor(1f);
        // Reaching 3.5 m/s at 8 m/s² takes about 0.44 s and 0.77 m; the remaining 0.56 s adds
        // about 1.97 m, so roughly 2.7 m are walked.
        float walked = 12f - agent.RemainingDistance;
        Assert.InRange(walked, 1.5f, 3.5f);   // sped up from rest at 8 m/s² to 3.5 m/s
        Assert.InRange(agent.Velocity.Length(), 3.4f, 3.6f);
        // Measured from where its body goes in the next physics step: at most a frame's walk ahead of the node.
        Assert.Equal(6f - agent.Node.Position.X, agent.RemainingDistance, 0.07f);

        agent.Stop();
        w.RunFor(1f);
        Assert.True(agent.HasPath);
        Assert.Equal(0f, agent.Velocity.Length(), 0.001f);
        // Read a full second after Stop, when the braking is over, so any later change would mean
        // that the agent creeps on.
        float stoppedAt = agent.RemainingDistance;
        w.RunFor(1f);
        Assert.Equal(stoppedAt, agent.RemainingDistance, 0.0001f);

        agent.Resume();
        Assert.True(RunUntil(w, () => !agent.HasPath, 10f));
        // Zero although the destination itself is still a metre away: once the agent has arrived
        // there is no path left to measure.
        Assert.Equal(0f, agent.RemainingDistance);
        // Gives the last of the braking time to finish before the resting place, 6 - 1 = 5, is
        // checked.
        w.RunFor(0.5f);
        // It braked to stop one stopping distance short.
        Assert.Equal(5f, agent.Node.Position.X, 0.02f);
        Assert.Equal(0f, agent.Velocity.Length(), 0.001f);
    }

    [Fact]
    public void An_agent_arrives_in_the_frame_it_reaches_the_destination_and_moves_through_its_body()
    {
        var w = Floor();
        var agent = Agent(w, "walker", 0, 0);
        var volume = w.CreateObject("volume");
        volume.Node.Position = new Vector3(3, 0.5f, 0);
        // The trigger is centred on the destination and reaches from x = 2.75 to 3.25, so the
        // agent ends up standing in it.
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.5f, 1, 0.5f) });
        var seen = new Counter();
        volume.AddComponent(seen);
        agent.SetDestination(new Vector3(3, 0, 0));
        Assert.True(RunUntil(w, () => !agent.HasPath, 5f));
        Assert.True(agent.Node.Position.X > 2.99f);
        // A few more frames let the physics body catch up with the walk, so that the entry has
        // been reported and the node has settled.
        w.Run(3);
        // Exactly one entry: the agent is carried in as a moving body, not put down in the trigger
        // again each frame.
        Assert.Equal(1, seen.Enters);
        Assert.Equal(3f, agent.Node.Position.X, 0.001f);
    }

    private sealed class Counter : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    // ---------------------------------------------------------------- giving way

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 50, 50, 50, 50 })]
    public void A_line_of_agents_for_one_point_queues_without_overlapping(int[] priorities)
    {
        var w = Floor();
        // Filled in array order, each agent 1.2 m behind the one before and 0.05 m to the side, so
        // the column is not perfectly in line.
        var agents = new List<NavAgent>();
        // A column walking towards the point, the first of the array in front.
        for (int i = 0; i < priorities.Length; i++) agents.Add(Agent(w, "customer" + i, -4 - 1.2f * i, 0.05f * i, priorities[i]));
        var point = new Vector3(5, 0, 0);
        foreach (var a in agents) a.SetDestination(point);
        float worst = float.PositiveInfinity;
        void Measure()
        {
            // Compares each pair once and keeps the smallest distance between two centres.
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                    worst = MathF.Min(worst, Vector2.Distance(Flat(agents[i].Node.Position), Flat(agents[j].Node.Position)));
        }
        // The condition never holds, so this runs the full 8 s, 480 frames, and its false result
        // has no meaning here.
        RunUntil(w, () => false, 8f, Measure);
        // Pushing past the less important ones on the way in, at most a few centimetres into them; apart once all stand.
        Assert.True(worst >= 2 * Radius - 0.1f, $"two agents came within {worst}");
        // Starts over to measure the final standing places alone, where the limit is the full two
        // radii with no allowance.
        worst = float.PositiveInfinity;
        Measure();
        Assert.True(worst >= 2 * Radius, $"two agents stand within {worst}");
        // The most important one stands on the point; every other one waits, still on its way.
        int first = 0;
        // The strict comparison keeps the earlier agent on equal priorities, so with four 50s the
        // front one is expected on the point. With 3, 2, 1, 0 it is the last in the column, which
        // has to get past the others.
        for (int i = 1; i < agents.Count; i++)
            if (priorities[i] < priorities[first]) first = i;
        Assert.True(Vector2.Distance(Flat(agents[first].Node.Position), Flat(point)) < 0.05f);
        Assert.False(agents[first].HasPath);
        foreach (var a in agents) Assert.True(a.Velocity.Length() < 0.05f, $"{a.Name} still moves");
        // Queued behind, not spread around: all stand close to the point's approach.
        foreach (var a in agents) Assert.True(Vector2.Distance(Flat(a.Node.Position), Flat(point)) < 4f, $"{a.Name} at {a.Node.Position}");
    }

    [Fact]
    public void Agents_of_the_same_priority_crossing_each_other_both_get_through()
    {
        var w = Floor();
        var a = Agent(w, "a", -4, 0);
        // Set 0.02 m to the side, so the two meet almost but not exactly head-on.
        var b = Agent(w, "b", 4, 0.02f);
        a.SetDestination(new Vector3(4, 0, 0));
        b.SetDestination(new Vector3(-4, 0, 0));
        float worst = float.PositiveInfinity;
        // Both have to arrive within the time; agents that blocked each other would run into the
        // time out and fail here.
        Assert.True(RunUntil(w, () => !a.HasPath && !b.HasPath, 10f,
            () => worst = MathF.Min(worst, Vector2.Distance(Flat(a.Node.Position), Flat(b.Node.Position)))));
        Assert.True(worst >= 2 * Radius - 0.1f, $"came within {worst}");
    }

    [Fact]
    public void An_agent_stops_short_of_an_obstacle_at_its_destination_and_walks_around_one_in_its_way()
    {
        var w = Floor();
        var player = w.CreateObject("player");
        player.Node.Position = new Vector3(4, 0, 0);
        player.AddComponent(new NavObstacle { radius = 0.5f });
        var agent = Agent(w, "customer", -4, 0, priority: 0);
        agent.SetDestination(new Vector3(4, 0, 0));
        w.RunFor(6f);
        // The walk would have taken less than three seconds, but the obstacle occupies the
        // destination, so the agent waits with its path unfinished.
        Assert.True(agent.HasPath);
        float gap = Vector2.Distance(Flat(agent.Node.Position), new Vector2(4, 0));
        // The two radii add up to 0.9 m, so it should stand between 0.9 and 1.1 m from the
        // obstacle's centre.
        Assert.InRange(gap, 0.5f + Radius, 0.5f + Radius + 0.2f);

        // The player steps into the middle of the way and the agent is sent on past it.
        player.Node.Position = new Vector3(0, 0, 0);
        // Warped back before the new destination is set, so the path is planned from the starting
        // point and not from where it was waiting.
        agent.Warp(new Vector3(-4, 0, 0));
        agent.SetDestination(new Vector3(4, 0, 0));
        float closest = float.PositiveInfinity;
        Assert.True(RunUntil(w, () => !agent.HasPath, 10f,
            () => closest = MathF.Min(closest, Vector2.Distance(Flat(agent.Node.Position), Vector2.Zero))));
        Assert.True(closest >= 0.5f + Radius - 0.05f, $"came within {closest} of the player");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_standing_agent_steps_out_of_the_way_of_a_more_important_one_unless_it_is_stopped_at_work(bool stopped)
    {
        var w = Floor();
        // Placed 0.05 m beside the walker's line and given the higher number, which makes it the
        // one expected to yield.
        var standing = Agent(w, "standing", 0, 0.05f, priority: 3);
        // Stopping an agent that has no path marks it as staying put, and the more important
        // walker then has to go around it.
        if (stopped) standing.Stop();
        var walker = Agent(w, "walker", -5, 0, priority: 0);
        walker.SetDestination(new Vector3(5, 0, 0));
        float closest = float.PositiveInfinity;
        Assert.True(RunUntil(w, () => !walker.HasPath, 10f,
            () => closest = MathF.Min(closest, Vector2.Distance(Flat(standing.Node.Position), Flat(walker.Node.Position)))));
        Assert.True(closest >= 2 * Radius - 0.15f, $"came within {closest}");
        Assert.Equal(5f, walker.Node.Position.X, 0.01f);
        // A stopped one is walked around: it stays where it works.
        Assert.Equal(stopped, standing.Node.Position == new Vector3(0, 0, 0.05f));
    }
}
