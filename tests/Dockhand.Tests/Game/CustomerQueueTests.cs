using System.Numerics;
using Dockhand.Customers;
using Dockhand.Platform.Scene;
using static Dockhand.Tests.Game.CustomerScene;

namespace Dockhand.Tests.Game;

/// <summary>The line: it starts with its station, calls a customer every 3 s while there is room, passes the turn, and reuses its pool.</summary>
public class CustomerQueueTests
{
    /// <summary>A line at a table nobody works, so nobody leaves it; the table is shown at once unless told otherwise.</summary>
    private static (GameFixture f, LineManager line) Line(int pool = 10, int max = 5, bool shown = true)
    {
        var f = new GameFixture();
        var (table, _) = Table(f);
        if (!shown) table.SceneObject.SetActive(false);
        var line = CustomerScene.Line(f, table.SceneObject, Person<Customer>(), pool, max);
        return (f, line);
    }

    [Fact]
    public void The_line_waits_for_its_station_and_then_sends_one_customer_with_the_turn()
    {
        var (f, line) = Line(shown: false);
        f.Wait(5f);
        Assert.Empty(line.memberPool);
        line.myBelt.SetActive(true);
        f.Wait(0.5f);
        Assert.Equal(10, line.memberPool.Count);
        var first = Assert.Single(line.lineMembers);
        Assert.Same(line.memberPool[0], first);
        Assert.True(first.isMyTurn);
        Assert.Equal(0f, first.agent.stoppingDistance);
        Assert.Equal(1, first.myWaypoint);
        Assert.True(Vector3.Distance(Waypoints[0], first.Node.Position) < 2f);
        Assert.All(line.memberPool.Skip(1), m => Assert.False(m.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Customers_are_called_every_three_seconds_until_the_line_is_full_and_then_the_timer_keeps_restarting()
    {
        var (f, line) = Line(max: 3);
        f.Step();
        double start = f.World.GameTime;
        var joined = new List<double>();
        while (f.World.GameTime - start < 12.5)
        {
            int before = line.lineMembers.Count;
            f.Step();
            if (line.lineMembers.Count > before) joined.Add(f.World.GameTime - start);
        }
        Assert.Equal(2, joined.Count);                           // the first came at the start
        Assert.InRange(joined[0], 3.0, 3.0 + 1.5 * GameFixture.Frame);
        Assert.InRange(joined[1], 6.0, 6.0 + 3 * GameFixture.Frame);
        Assert.Equal(3, line.lineMembers.Count);
        Assert.True(line.timer < 3f - 2f);                       // restarted at 12 s although the line is full
        Assert.Equal(new[] { 0, 1, 2 }, line.lineMembers.Select(m => m.agent.avoidancePriority));
        Assert.Equal(new[] { true, false, false }, line.lineMembers.Select(m => m.isMyTurn));
    }

    [Fact]
    public void A_waiting_customer_without_the_turn_stays_at_the_waiting_point()
    {
        var (f, line) = Line();
        f.Wait(10f);
        var second = line.lineMembers[1];
        Assert.Equal(1, second.myWaypoint);
        Assert.True(Vector3.Distance(Waypoints[1], second.Node.Position) < 1.5f);
        Assert.Equal(2, line.lineMembers[0].myWaypoint);          // the front walked on to the service point
    }

    [Fact]
    public void When_the_front_finishes_the_next_gets_priority_zero_and_the_turn_and_the_others_move_up()
    {
        var (f, line) = Line();
        f.Wait(6.2f);
        var (a, b, c) = (line.lineMembers[0], line.lineMembers[1], line.lineMembers[2]);
        a.TogglePause(true);
        a.TransactionComplete();
        Assert.Equal(new[] { b, c }, line.lineMembers);
        Assert.Equal((0, 1), (b.agent.avoidancePriority, c.agent.avoidancePriority));
        Assert.True(b.isMyTurn);
        Assert.False(c.isMyTurn);
        Assert.Equal(3, a.myWaypoint);
        Assert.False(a.agent.isStopped);
        Assert.Equal(Waypoints[3].X, a.agent.Destination.X, 3);
        f.Wait(2.9f);                                           // 9 s: a place has freed up, so one more comes
        Assert.Equal(3, line.lineMembers.Count);
        f.StepUntil(() => !a.SceneObject.ActiveSelf, 10f);      // switched off at the manager's volume
        Assert.Equal(4, a.myWaypoint);
        Assert.Contains(a, line.memberPool);
    }

    [Fact]
    public void A_customer_sent_after_the_line_ran_empty_gets_the_turn_and_walks_up_to_the_station()
    {
        // The turn passes only when the member ahead finishes: without giving it to one that joins
        // an empty line, that customer would wait at the waiting point for ever.
        var (f, line) = Line();
        f.Step();
        var first = line.lineMembers[0];
        first.TransactionComplete();
        Assert.Empty(line.lineMembers);
        f.Wait(3.1f);
        var next = Assert.Single(line.lineMembers);
        Assert.NotSame(first, next);
        Assert.True(next.isMyTurn);
        f.Wait(5f);
        Assert.Equal(2, next.myWaypoint);
        Assert.True(Vector3.Distance(Waypoints[2], next.Node.Position) < 0.2f);
    }

    [Fact]
    public void Pool_members_are_reused_in_turn_and_one_still_walking_out_is_skipped_not_called_back()
    {
        var (f, line) = Line(pool: 3);
        f.Step();
        line.AddToLine();
        line.AddToLine();
        var (a, b, c) = (line.memberPool[0], line.memberPool[1], line.memberPool[2]);
        Assert.Equal(new[] { a, b, c }, line.lineMembers);
        a.TransactionComplete();
        b.TransactionComplete();
        b.Place(ManagerAt);                                     // b is out already, a still on its way
        f.Step(3);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(a.SceneObject.ActiveSelf);
        line.AddToLine();                                       // a's index comes up: a is skipped, b goes
        Assert.Equal(new[] { c, b }, line.lineMembers);
        Assert.Equal(3, a.myWaypoint);
        line.AddToLine();                                       // nobody is free: nobody is sent
        Assert.Equal(2, line.lineMembers.Count);
        f.StepUntil(() => !a.SceneObject.ActiveSelf, 10f);
        line.AddToLine();
        Assert.Same(a, line.lineMembers[^1]);                   // the pool comes round to the first again
        Assert.Equal(1, a.myWaypoint);
    }
}
