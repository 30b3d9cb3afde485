using System.Numerics;
using Dockhand.Customers;
using Dockhand.Platform.Scene;
using Dockhand.Stations;
using static Dockhand.Core.Constants;
using static Dockhand.Tests.Game.CustomerScene;

namespace Dockhand.Tests.Game;

/// <summary>A customer at the work table: its goods, the hand-over while the table is worked, and its payment.</summary>
public class CustomerTests
{
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(5, 1, 4)]
    public void A_customer_brings_goods_by_the_reference_tables_level(int level, int fewest, int most)
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 24; seed++)
        {
            var f = new GameFixture(seed);
            var (table, _) = Table(f, level);
            var line = Line(f, table.SceneObject, Person<Customer>());
            f.Step();
            var customer = Front(line);
            var goods = customer.GetItemList();
            seen.Add(goods.Count);
            var slot = customer.stockSlots[0];
            for (int i = 0; i < goods.Count; i++)
            {
                Assert.Same(slot, goods[i].Node.Parent);
                Assert.Equal(0.5f * i, goods[i].Node.LocalPosition.Y, 3);
                Assert.Equal(ItemTypes.unpacked, goods[i].GetItemType());
            }
            Assert.True(Anim(customer).GetBool("Carry"));
        }
        Assert.Equal(Enumerable.Range(fewest, most - fewest + 1), seen.Order());
    }

    /// <summary>Runs a customer's trip at a table worked by a worker standing far off (no collector): returns the table and the customer.</summary>
    private static (GameFixture f, Table table, Customer customer) Served(int seed, bool workedOnArrival = true, float charge = 0.3f,
        float tableCharge = 0.3f)
    {
        var f = new GameFixture(seed);
        var (table, _) = Table(f, level: 5, charge: tableCharge);
        var worker = Worker(f);
        if (workedOnArrival) table.StartOperating(worker);
        var line = Line(f, table.SceneObject, Person<Customer>(charge: charge));
        f.Step();
        return (f, table, Front(line));
    }

    [Fact]
    public void At_a_worked_table_the_customer_stops_just_inside_the_volume_hands_its_goods_over_and_pays_onto_consecutive_stack_places()
    {
        var counts = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var (f, table, customer) = Served(seed);
            var member = customer.GetComponent<LineMember>();
            var goods = customer.GetItemList().ToList();
            f.StepUntil(() => customer.CurrentStation == table, 10f);
            Assert.True(member.agent.isStopped);
            f.Step(10);
            Assert.True(customer.Node.Position.Z < -0.9f);         // short of its service point at the origin
            f.StepUntil(() => !table.IsPayable() || member.myWaypoint == 3, 10f);
            Assert.All(goods, g => Assert.Contains(g, table.GetItemList()));
            Assert.False(Anim(customer).GetBool("Carry"));
            int n = customer.MoneyList.Count;
            counts.Add(n);
            Assert.Equal(n, table.MoneyStock.Count);
            Assert.Equal("002", table.queueCaller.Text);
            f.Wait(0.3f);                                          // the last flight lands
            for (int k = 0; k < n; k++)
            {
                var place = table.moneySlots[k % 4].Position + new Vector3(0, 0.3f * (k / 4), 0);
                Assert.True(Vector3.Distance(place, table.MoneyStock[k].Position) < 1e-3f);
            }
            Assert.False(member.agent.isStopped);
            Assert.DoesNotContain(member, member.lineManager.lineMembers);
        }
        Assert.Equal(new[] { 1, 2, 3 }, counts.Order());
    }

    [Fact]
    public void A_customer_that_has_paid_walks_on_through_another_volume_of_the_worked_table()
    {
        // A worked table stops every customer entering one of its volumes. One that has paid and is
        // on its way out, and crosses a volume again (a second one on its way, or the edge of the
        // one it paid in when jostled), must not be stopped there for good: a stopped agent is
        // walked around, never pushed, and blocks the line behind it.
        var (f, table, customer) = Served(7);
        var member = customer.GetComponent<LineMember>();
        var wayOut = f.Volume(table, new Vector3(1.2f, 2, 2));
        wayOut.Node.LocalPosition = new Vector3(3, 0, 0);         // on the way to (6, 0, 0)
        f.StepUntil(() => member.myWaypoint == 3, 15f);
        f.StepUntil(() => customer.Node.Position.X > 3.5f, 5f);
        Assert.False(member.agent.isStopped);
        f.StepUntil(() => !customer.SceneObject.ActiveSelf, 10f);  // past the manager's volume: back in the pool
    }

    [Fact]
    public void A_payment_takes_one_charge_time_per_money_object_and_collecting_it_raises_the_balance_by_as_many_units()
    {
        var (f, table, customer) = Served(3, charge: 0.5f);
        var member = customer.GetComponent<LineMember>();
        var ledger = Economy.GameManager.instance;
        f.StepUntil(() => table.MoneyStock.Count > 0, 15f);
        double paying = f.World.GameTime;
        int n = customer.MoneyList.Count;
        f.StepUntil(() => member.myWaypoint == 3, 5f);
        Assert.InRange(f.World.GameTime - paying, 0.5 * n - 0.02, 0.5 * n + 0.02);
        table.AssignCollector(table.myOperators[0].Node);         // the worker collects
        f.Wait(0.6f);
        Assert.Equal(75 + n, ledger.GetMoney());
        Assert.All(customer.MoneyList, m => Assert.False(m.SceneObject.Exists));
    }

    [Fact]
    public void At_a_table_nobody_works_the_customer_waits_at_its_service_point_and_is_served_within_half_a_second_of_somebody_starting()
    {
        var (f, table, customer) = Served(5, workedOnArrival: false);
        var member = customer.GetComponent<LineMember>();
        f.Wait(8f);
        Assert.True(Vector3.Distance(Waypoints[2], customer.Node.Position) < 0.1f);
        Assert.NotEmpty(customer.GetItemList());
        Assert.Empty(table.GetItemList());
        table.StartOperating(Worker(f));
        f.Wait(0.5f);
        Assert.True(member.agent.isStopped);
        Assert.NotEmpty(table.GetItemList());
    }

    [Fact]
    public void A_customer_ignored_by_a_table_busy_with_another_carrier_asks_again_and_is_served_when_the_table_is_free()
    {
        // The table takes from one carrier at a time and ignores a request meanwhile: a customer
        // that asked only once would stand at the table with its goods for good.
        var (f, table, customer) = Served(2, tableCharge: 1f);
        var player = f.Player(new Vector3(-20, 0, 20), 10, StationType.table);
        f.Load(player, Enumerable.Repeat(ItemTypes.unpacked, 8).ToArray());
        table.StartStocking(player);                              // busy for eight charge times, 4 s
        f.StepUntil(() => customer.CurrentStation == table, 10f);
        Assert.True(table.IsStockingFrom(player));
        Assert.False(table.IsStockingFrom(customer));
        int goods = customer.GetItemList().Count;
        f.StepUntil(() => player.GetItemList().Count == 0, 10f);
        f.Wait(0.6f + 1f);
        Assert.True(customer.GetItemList().Count < goods);
        f.StepUntil(() => customer.GetComponent<LineMember>().myWaypoint == 3, 15f);
        Assert.Equal(8 + goods, table.GetItemList().Count);
    }

    [Fact]
    public void No_money_object_is_made_while_the_table_is_collecting_money()
    {
        var (f, table, customer) = Served(4);
        var worker = table.myOperators[0];
        for (int i = 0; i < 200; i++) table.Pay(OutboundParts.Money(f, Vector3.Zero));
        table.AssignCollector(worker.Node);                       // 200 objects: over 6 s of collecting, past the hand-over
        f.StepUntil(() => customer.GetItemList().Count == 0, 10f);
        Assert.False(table.IsPayable());
        Assert.Empty(customer.MoneyList);
        f.StepUntil(() => table.IsPayable(), 5f);
        f.Wait(0.5f);
        Assert.NotEmpty(customer.MoneyList);
    }
}
