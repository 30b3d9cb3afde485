/*
 * Checks a table that does three jobs at once: taking goods from a carrier, sending them on to a
 * receiver while somebody works it, and holding money until a collector takes it. The small
 * stations below stand at its ends, and OutboundParts builds the table and the money. Nearly
 * everything runs over game time, so the tests start an action, wait to just before or just after
 * an expected moment, and compare counts. Operators and the collector are registered separately:
 * StartOperating lets goods flow, AssignCollector names who gets the money, and money moves only
 * when that collector is also working the table.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class TableTests
{
    /// <summary>
    /// The kind the table accepts in these tests; Box is the one it refuses.
    /// </summary>
    private const ItemTypes Good = ItemTypes.unpacked;
    private const ItemTypes Box = ItemTypes.outGoingBox;

    /// <summary>A receiver that counts what it is sent and keeps none of it, so its room stays the same.</summary>
    private sealed class Drain : StationBehaviour
    {
        public readonly List<Item> Received = new();
        /// <summary>
        /// Leaves out the base call, so the item list stays empty and each batch is sized to the
        /// full room again.
        /// </summary>
        public override void ReceiveItem(Item item)
        {
            Received.Add(item);
            item.SceneObject.Destroy();
        }
    }

    /// <summary>A station whose readiness the test switches.</summary>
    private sealed class Gate : StationBehaviour
    {
        public void Set(bool ready) => _isReadyToReceive = ready;
    }

    /// <summary>A customer-like carrier: it drops what the table takes and counts the stops.</summary>
    private sealed class Holder : StationBehaviour, IItemHolder<StationBehaviour>
    {
        public int Stops;
        public void StopGivingItems() => Stops++;
        /// <summary>
        /// Only takes the item off the list; moving it is left to whoever asked for it.
        /// </summary>
        public void GiveItem(Item item) => _myItems.Remove(item);
    }

    private static Drain Receiver(GameFixture f, int room) =>
        f.Station<Drain>("receiver", new Vector3(8, 0, 0), configure: d => GameFixture.SetField(d, "_myMaxStock", room));

    private static List<Item> Stock(GameFixture f, Table table, int count)
    {
        var items = new List<Item>();
        for (int i = 0; i < count; i++)
        {
            // The item is created at the receiving point and handed over directly, so no flight
            // time enters the tests' timing. The returned list runs from oldest to newest.
            var item = f.Item(Good, table.GetReceiverInitialLocation());
            table.ReceiveItem(item);
            items.Add(item);
        }
        f.Step();
        return items;
    }

    /// <summary>
    /// Stands 2 units from a table at the origin and is set up for table stations. Each call
    /// creates a new player, so tests that need the same worker twice must keep the result.
    /// </summary>
    private static PlayerScript Worker(GameFixture f) => f.Player(new Vector3(0, 0, 2), 10, StationType.table);

    [Fact]
    public void A_batch_is_sized_to_the_receivers_room_and_the_next_waits_a_charge_time_and_a_half_second_after_the_last()
    {
        // Five goods against a room of three force a second batch. Items leave 0.3 s apart and
        // land 0.2 s later, so the third lands at 0.8 s. The pause ends at 2.4 s, between the
        // sending steps at 2.0 and 2.5 s, which is why the fourth leaves at 2.5 s.
        var f = new GameFixture();
        var drain = Receiver(f, 3);
        var table = OutboundParts.Table(f, Vector3.Zero, drain, charge: 0.3f, frequency: 0.5f);
        Stock(f, table, 5);
        table.StartOperating(Worker(f));
        f.Wait(0.25f);
        Assert.Single(drain.Received);                           // the first at once
        f.Wait(0.6f);
        Assert.Equal(3, drain.Received.Count);                  // 0, 0.3, 0.6 s
        f.Wait(1.5f);                                            // 2.35 s: the batch ended at 0.9, and 1.5 s more
        Assert.Equal(3, drain.Received.Count);
        Assert.True(table.isLoadingSlots);
        f.Wait(0.4f);                                            // the sending step at 2.5 s starts the next (0.2 s flight)
        Assert.Equal(4, drain.Received.Count);
        // Five stocked less four sent leaves one, in a table of six places.
        Assert.Equal("1/6", table.capacityText.Text);
    }

    [Fact]
    public void With_a_readiness_trigger_one_item_leaves_per_sending_step_and_only_while_the_trigger_is_ready()
    {
        var f = new GameFixture();
        // Room for ten keeps the receiver from being the limit, so only the trigger and the 0.5 s
        // step decide what leaves.
        var drain = Receiver(f, 10);
        var gate = f.Station<Gate>("gate", new Vector3(0, 0, 9));
        var table = OutboundParts.Table(f, Vector3.Zero, drain, frequency: 0.5f,
            configure: t => GameFixture.SetField(t, "_myReadinessTrigger", gate));
        Stock(f, table, 4);
        gate.Set(true);
        table.StartOperating(Worker(f));
        f.Wait(0.45f);
        Assert.Single(drain.Received);
        f.Wait(0.3f);                                            // sent at 0.5 s, landed at 0.7 s
        Assert.Equal(2, drain.Received.Count);
        gate.Set(false);
        f.Wait(1.5f);
        Assert.Equal(2, drain.Received.Count);
        gate.Set(true);
        // The clock goes from 2.25 to 2.75 s: the step at 2.5 s finds the trigger ready again, and
        // the item lands at 2.7 s.
        f.Wait(0.5f);
        Assert.Equal(3, drain.Received.Count);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Goods_leave_oldest_first_or_newest_first(bool reverse, int first)
    {
        var f = new GameFixture();
        var drain = Receiver(f, 10);
        var table = OutboundParts.Table(f, Vector3.Zero, drain, configure: t => t.sendInReverseOrder = reverse);
        var goods = Stock(f, table, 3);
        table.StartOperating(Worker(f));
        // Long enough for one flight of 0.2 s. Only the first item sent may have landed, and it
        // shows which end of the stock was used.
        f.Wait(0.25f);
        Assert.Same(goods[first], Assert.Single(drain.Received));
    }

    [Fact]
    public void With_nobody_working_it_and_no_automatic_work_the_sending_routine_ends_after_its_wait()
    {
        var f = new GameFixture();
        var drain = Receiver(f, 10);
        var gate = f.Station<Gate>("gate", new Vector3(0, 0, 9));
        var table = OutboundParts.Table(f, Vector3.Zero, drain, frequency: 0.5f,
            configure: t => GameFixture.SetField(t, "_myReadinessTrigger", gate));
        Stock(f, table, 4);
        gate.Set(true);
        var worker = Worker(f);
        table.StartOperating(worker);
        // Stopping in the same frame does not call back the item already sent, so one arrives; the
        // routine then finds nobody there and ends.
        table.StopOperating(worker);
        f.Wait(2f);
        Assert.Single(drain.Received);
        table.SetAutoOperate(true);
        // Automatic work has to start the ended routine again. The other three leave at 0, 0.5 and
        // 1.0 s, and the last lands at 1.2 s.
        f.Wait(1.2f);
        Assert.Equal(4, drain.Received.Count);
    }

    [Fact]
    public void The_table_takes_only_the_carriers_top_item_while_it_is_accepted_and_there_is_room()
    {
        var f = new GameFixture();
        var table = OutboundParts.Table(f, Vector3.Zero, capacity: 2, charge: 0.3f);
        var holder = f.Station<Holder>("customer", new Vector3(0, 0, 2));
        // The last item loaded is the top one. The two goods under the box must not be taken,
        // although the table accepts them.
        var goods = f.Load(holder, Good, Good, Box);             // a box on top
        table.StartStocking(holder);
        f.Wait(1f);
        Assert.Equal(3, holder.GetItemList().Count);
        Assert.Empty(table.GetItemList());
        holder.GiveItem(goods[2]);                               // the box goes elsewhere: goods on top
        f.Wait(1f);
        Assert.Equal(2, table.GetItemList().Count);              // full at two
        // The table fills up and the carrier runs out with the same item, and the carrier must be
        // told to stop just once.
        Assert.Equal(1, holder.Stops);
        Assert.False(table.isStocking);
        Assert.Empty(holder.GetItemList());
        // Goods taken over hang under the table's node, no longer under the carrier's.
        foreach (var g in goods.Take(2)) Assert.Same(table.Node, g.Node.Parent);
    }

    [Fact]
    public void A_full_table_takes_the_carriers_top_item_in_the_first_pass_after_a_send_frees_a_place()
    {
        var f = new GameFixture();
        var drain = Receiver(f, 1);
        var table = OutboundParts.Table(f, Vector3.Zero, drain, capacity: 2, charge: 0.3f);
        Stock(f, table, 2);
        var holder = f.Station<Holder>("customer", new Vector3(0, 0, 2));
        f.Load(holder, Good);
        table.StartStocking(holder);
        // Over three charge times long: the full table leaves the good with its carrier, but keeps
        // watching.
        f.Wait(1f);
        Assert.Single(holder.GetItemList());
        table.StartOperating(Worker(f));                         // one leaves at once
        // Two frames are far shorter than the 0.3 s charge time, so the refill must not wait for a
        // new charge. The count is 2 - 1 + 1 = 2, as a good counts from the moment it is taken.
        f.Step(2);
        Assert.Empty(holder.GetItemList());
        Assert.Equal(2, table.GetItemList().Count);
    }

    [Fact]
    public void A_customers_goods_keep_coming_after_the_worker_leaves()
    {
        var f = new GameFixture();
        var table = OutboundParts.Table(f, Vector3.Zero, charge: 0.3f);
        var holder = f.Station<Holder>("customer", new Vector3(0, 0, 2));
        f.Load(holder, Good, Good, Good);
        table.StartStocking(holder);
        // Here an accepted good is on top when the stop comes, so the handover runs on to the last
        // good. With a refused item on top, as in the next test, the same call ends it.
        table.StopStocking();                                    // the worker walks off meanwhile
        f.Wait(1.5f);
        Assert.Equal(3, table.GetItemList().Count);
        Assert.Equal(1, holder.Stops);
    }

    [Fact]
    public void A_carrier_that_walks_off_with_something_else_on_top_is_let_go()
    {
        // Without letting go the table would watch the carrier for good and pull in the next good
        // that comes on top of its stack, wherever in the hall the carrier then is.
        var f = new GameFixture();
        var table = OutboundParts.Table(f, Vector3.Zero);
        var carrier = f.Player(new Vector3(0, 0, 2), 10, StationType.table);
        f.Load(carrier, Box);
        table.StartStocking(carrier);
        f.Wait(0.5f);
        table.StopStocking();
        // Moved far away before it gets a good on top, so a table still watching it would show up
        // by taking that good.
        carrier.Node.Position = new Vector3(30, 0, 0);
        f.Wait(0.5f);
        var good = f.Load(carrier, Good)[0];
        f.Wait(1f);
        Assert.Contains(good, carrier.GetItemList());
        Assert.Empty(table.GetItemList());
    }

    [Fact]
    public void The_first_operator_types_while_goods_are_handed_over_and_stops_when_done_or_gone()
    {
        var f = new GameFixture();
        var table = OutboundParts.Table(f, Vector3.Zero, charge: 0.3f);
        var worker = Worker(f);
        var anim = worker.GetComponent<AnimationController>();
        var holder = f.Station<Holder>("customer", new Vector3(0, 0, 2));
        f.Load(holder, Good, Good);
        table.StartOperating(worker);
        table.StartOperating(worker);                            // counted once
        Assert.Single(table.myOperators);
        table.StartStocking(holder);
        // Checked without a frame in between: typing starts within the StartStocking call, as
        // there is an operator and something to take.
        Assert.True(anim.GetBool("Typing"));
        f.Wait(1f);
        // Two goods at 0.3 s each are through within the second. Typing ends with the goods, while
        // the worker stays registered as operator.
        Assert.False(anim.GetBool("Typing"));
        Assert.True(table.IsOperating());
        table.StopOperating(worker);
        Assert.False(table.IsOperating());
        table.StopOperating(worker);                             // a stop with nobody there: harmless
        Assert.Empty(table.myOperators);
        Assert.False(table.IsOperating());
    }

    [Fact]
    public void An_item_sent_to_the_table_lands_on_its_stock_slot_not_at_the_world_origin()
    {
        var f = new GameFixture();
        // Away from the origin, so that landing at the origin and landing on the slot cannot be
        // confused.
        var table = OutboundParts.Table(f, new Vector3(5, 0, 5));
        var item = f.Item(Good, new Vector3(5, 3, 0));
        f.Step();
        item.MoveTo(table);
        f.Wait(0.25f);
        // Compared without a tolerance, so the flight has to end exactly on the slot and not
        // merely close to it.
        Assert.Equal(table.stockSlots[0].Position, item.Node.Position);
        Assert.Contains(item, table.GetItemList());
    }

    // ------------------------------------------------------------------ money

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(3, 3, 0f)]
    [InlineData(4, 0, 0.3f)]      // the fifth lies on the first slot, one layer up
    [InlineData(9, 1, 0.6f)]
    [InlineData(59, 3, 4.2f)]
    [InlineData(60, 0, 0f)]       // the 61st on the very first position again
    public void Money_stacks_fill_a_layer_of_slots_at_a_time(int paid, int slot, float height)
    {
        var f = new GameFixture();
        var table = OutboundParts.Table(f, Vector3.Zero);
        f.Step();
        for (int i = 0; i < paid; i++) table.Pay(OutboundParts.Money(f, Vector3.Zero));
        Assert.True(Vector3.Distance(table.moneySlots[slot].Position + new Vector3(0, height, 0), table.GetMoneySlotLocation()) < 1e-4f);
    }

    /// <summary>
    /// The ledger exists before the table, and one frame passes before any payment. The ledger's
    /// balance starts at 75 and each money object adds 1, which is where the totals in the tests
    /// come from.
    /// </summary>
    private static (GameFixture f, Table table, PlayerScript collector, GameManager ledger) Counter()
    {
        var f = new GameFixture();
        var ledger = OutboundParts.Ledger(f);
        var table = OutboundParts.Table(f, Vector3.Zero);
        var collector = Worker(f);
        f.Step();
        return (f, table, collector, ledger);
    }

    [Fact]
    public void Money_paid_while_the_collector_works_the_table_flies_to_it_half_a_second_after_the_payment_and_counts_once_each()
    {
        var (f, table, collector, ledger) = Counter();
        table.StartOperating(collector);
        table.AssignCollector(collector.Node);
        var money = OutboundParts.Pay(f, table, new Vector3(0, 1, 3), 3);
        // Paying three objects is one transaction, so the number called rises once.
        Assert.Equal("002", table.queueCaller.Text);
        Assert.Equal(3, table.MoneyStock.Count);
        f.Wait(0.45f);
        Assert.All(money, m => Assert.True(m.SceneObject.Exists));
        f.Wait(0.3f);                                            // 0.5 s, then 0.15 s flights 0.02 s apart
        Assert.All(money, m => Assert.False(m.SceneObject.Exists));
        Assert.Equal(78, ledger.GetMoney());
        // The preference under this key holds the balance, whatever its name suggests; it has to
        // be written along with the ledger.
        Assert.Equal(78, f.World.Preferences.GetInt(ACTIVATEDSYSTEMS, 0));
        Assert.Empty(table.MoneyStock);
        // The index returns to zero, so the next payment starts on the first slot again instead of
        // above an empty space.
        Assert.Equal(0, table.moneyIndex);
        Assert.True(table.IsPayable());
    }

    [Fact]
    public void Money_waits_on_the_table_while_nobody_works_it_and_goes_to_a_collector_who_comes_to_work()
    {
        var (f, table, collector, ledger) = Counter();
        table.AssignCollector(collector.Node);                   // set, but not working the table
        OutboundParts.Pay(f, table, new Vector3(0, 1, 3), 2);
        f.Wait(2f);
        Assert.Equal(2, table.MoneyStock.Count);
        // Ends the earlier assignment, so that the one below counts as a new arrival. The worker
        // must be operating before being assigned, because the assignment itself starts the
        // collection if both hold.
        table.StopCollectingMoney();
        table.StartOperating(collector);
        table.AssignCollector(collector.Node);                   // comes in: collection at once
        // Less than the half second that follows a payment: money already lying there is fetched
        // without that wait. The second object arrives after about 0.18 s.
        f.Wait(0.25f);
        Assert.Equal(77, ledger.GetMoney());
    }

    [Fact]
    public void Visits_to_a_table_that_somebody_works_for_good_leave_no_sending_routines_behind()
    {
        var (f, table, assistant, _) = Counter();
        var player = Worker(f);
        table.StartOperating(assistant);                         // works it for good
        // Taken while the assistant's own routine runs, so it is the number each later visit has
        // to fall back to.
        int running = f.World.Routines.Count;
        // Forty visits over 16 s: a routine started per visit, and kept alive by the assistant's
        // work, would pile up in the count.
        for (int i = 0; i < 40; i++)
        {
            table.StartOperating(player);
            f.Wait(0.2f);
            table.StopOperating(player);
            f.Wait(0.2f);
        }
        Assert.Equal(running, f.World.Routines.Count);
        table.StopOperating(assistant);
        f.Wait(3f);
        Assert.Equal(0, f.World.Routines.Count);                 // and the one that ran ends with the work
        table.StartOperating(player);                            // the next visit starts one again
        Assert.Equal(1, f.World.Routines.Count);
    }

    [Fact]
    public void Another_carrier_leaving_does_not_stop_the_collector_s_collection()
    {
        var (f, table, collector, ledger) = Counter();
        var other = Worker(f);
        table.StartOperating(collector);
        table.AssignCollector(collector.Node);
        // The node passed in is compared with the current collector, and a different one changes
        // nothing.
        table.StopCollectingMoney(other.Node);                   // somebody else walks off
        Assert.Same(collector.Node, table.MoneyCollector);
        OutboundParts.Pay(f, table, new Vector3(0, 1, 3), 2);
        f.Wait(0.8f);
        Assert.Equal(77, ledger.GetMoney());
        table.StopCollectingMoney(collector.Node);               // the collector itself leaves
        Assert.Null(table.MoneyCollector);
    }

    [Fact]
    public void A_payment_completed_during_a_collection_is_collected_when_that_one_ends()
    {
        var (f, table, collector, ledger) = Counter();
        // Paid without completing the transaction, so no delayed collection is due and only the
        // assignment below starts one.
        for (int i = 0; i < 20; i++) table.Pay(OutboundParts.Money(f, Vector3.Zero));
        table.StartOperating(collector);
        table.AssignCollector(collector.Node);                   // 20 objects, 0.02 s apart (two frames each): 0.67 s
        Assert.False(table.IsPayable());
        f.Step();
        var late = OutboundParts.Money(f, Vector3.Zero);
        table.Pay(late);
        table.MoneyTransactionCompleted();                       // tried at 0.5 s, again at 0.75 s
        // At 0.5 s the first collection still runs until about 0.67 s, so the attempt fails and is
        // repeated 0.25 s later. The late object must still lie on the table at this point.
        f.Wait(0.6f);
        Assert.Contains(late, table.MoneyStock);
        Assert.False(table.IsPayable());                         // the first collection still runs
        f.Wait(0.4f);
        Assert.False(late.SceneObject.Exists);
        Assert.Equal(75 + 21, ledger.GetMoney());
    }

    /// <summary>
    /// The number runs from 1 to 999 and then goes back to 1, not to 0 or 1000: from 999, three
    /// payments show 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "002")]
    [InlineData(7, 2, "009")]
    [InlineData(998, 1, "999")]
    [InlineData(999, 1, "001")]
    [InlineData(999, 3, "003")]
    public void The_queue_label_shows_the_number_called_with_three_digits(int count, int payments, string shown)
    {
        var f = new GameFixture();
        var table = OutboundParts.Table(f, Vector3.Zero);
        f.Step();
        Assert.Equal("---", table.queueCaller.Text);             // the scene's text until the first payment
        table.queueCount = count;
        for (int i = 0; i < payments; i++) table.MoneyTransactionCompleted();
        Assert.Equal(shown, table.queueCaller.Text);
    }

    [Fact]
    public void Without_a_money_ledger_the_money_stays_on_the_table()
    {
        var f = new GameFixture();
        // Announced before the table is built, so the message is expected whenever the table
        // writes it.
        f.World.Log.Expect("table: no money ledger");
        // Built by hand because Counter would add a ledger.
        var table = OutboundParts.Table(f, Vector3.Zero);
        var collector = Worker(f);
        f.Step();
        table.StartOperating(collector);
        table.AssignCollector(collector.Node);
        var money = OutboundParts.Pay(f, table, new Vector3(0, 1, 3), 2);
        f.Wait(1f);
        Assert.All(money, m => Assert.True(m.SceneObject.Exists));
        Assert.Equal(2, table.MoneyStock.Count);
        // One message for the whole run, although the assignment and the payment could each look
        // for the ledger.
        Assert.Single(f.World.Log.Entries, e => e.Message.StartsWith("table: no money ledger"));
    }
}
