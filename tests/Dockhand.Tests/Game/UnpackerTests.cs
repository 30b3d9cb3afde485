/*
 * Runs an unpacker against a receiver bin in a simulated world and checks what happens to boxes
 * between arriving and being received. Make builds the rig and returns it as a Line, and Pallet or
 * a Holder then supplies the boxes. A test advances the world with Wait, Step or StepUntil and
 * looks at the queue left on the pallet, the receiver's list and the goods in the world. Nothing
 * moves between those calls, so the waits sit just before and just after an expected moment. Each
 * test makes its own Line.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// Times are checked in pairs: a wait that ends slightly short of the expected moment shows that
/// nothing has happened yet, and a small further wait shows that it has. Changing an interval or
/// charge time passed to Make therefore means changing the waits that follow it.
/// </summary>
public class UnpackerTests
{
    /// <summary>
    /// The box trigger that Make builds covers x from 2.4 to 2.8 at this height, so an item
    /// travelling from the first point meets it shortly before the second.
    /// </summary>
    private static readonly Vector3 FirstPoint = new(0, 1, 0), SecondPoint = new(3, 1, 0), LastPoint = new(6, 1, 0);

    /// <summary>A carrier that hands items over and remembers being told to stop.</summary>
    private sealed class Holder : StationBehaviour, IItemHolder<StationBehaviour>
    {
        /// <summary>
        /// Counted rather than kept as a flag, so that a second call to stop would show up as 2.
        /// </summary>
        public int Stops;
        /// <summary>
        /// Only takes the item off the carrier's list; where it goes next is up to the unpacker, so
        /// the list shows exactly what has been handed over so far.
        /// </summary>
        public void GiveItem(Item item) => _myItems.Remove(item);
        public void StopGivingItems() => Stops++;
    }

    /// <summary>
    /// Receiver is what the unpacker delivers to, and Machine is exposed so that a test can switch
    /// the trigger off and on during a run.
    /// </summary>
    private sealed class Line
    {
        public GameFixture F;
        public Unpacker U;
        public ForkliftTripTests.Bin Receiver;
        public BoxCollider Machine;
        public List<Item> Unpacked()
        {
            // The world is searched afresh at each call. Items already marked for destruction are
            // dropped, because a destroyed object can still be found for a while. An item that was
            // of the unpacked kind from the start counts too, not just those the machine made.
            var items = new List<Item>();
            F.World.FindComponents(items);
            return items.Where(i => i.GetItemType() == ItemTypes.unpacked && !i.SceneObject.IsBeingDestroyed).ToList();
        }
    }

    /// <summary>
    /// Builds a template for something the machine can turn a box into. It has a kinematic body, a
    /// trigger collider and an Item already marked as unpacked, which is the kind Line.Unpacked
    /// looks for.
    /// </summary>
    private static Template Good(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RigidBody>().isKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.4f);
        o.AddComponent<Item>().itemType = ItemTypes.unpacked;
        return new Template(name, o);
    }

    /// <summary>
    /// An unpacker at the origin with its path (0,1,0) → (3,1,0) → (6,1,0) and its machine just
    /// before the second point; its receiver (a bin) at (8,0,0), already holding <paramref name="holds"/>.
    /// </summary>
    private static Line Make(int capacity = 6, int receiverCapacity = 6, int holds = 0, float interval = 0.5f, float charge = 0.3f, int level = 0)
    {
        var f = new GameFixture();
        // The stock limit goes in through the configure callback, and the receiver is filled
        // before the unpacker exists, so the unpacker meets the receiver with its starting stock
        // in place.
        var receiver = f.Station<ForkliftTripTests.Bin>("receiver", new Vector3(8, 0, 0), configure: b => GameFixture.SetField(b, "_myMaxStock", receiverCapacity));
        for (int i = 0; i < holds; i++) receiver.ReceiveItem(f.Item(ItemTypes.unpacked, new Vector3(8, 2 + i, 5)));

        // The object is put together completely before it is added to the world, so the path,
        // slots, receiver and timings are set by the time the unpacker starts running. The level
        // is applied after that, and one step lets the rig settle before a test touches it.
        var o = new SceneObject("unpacker") { Tag = "Unpacker" };
        var machine = o.AddComponent<BoxCollider>();
        machine.isTrigger = true;
        machine.center = new Vector3(2.6f, 1, 0);
        machine.size = new Vector3(0.4f, 0.6f, 0.6f);
        var points = new Node[3];
        var at = new[] { FirstPoint, SecondPoint, LastPoint };
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("point" + i);
            p.Node.SetParent(o.Node);
            // The points are children of the unpacker; as it stays at the origin, their local
            // positions are also their world positions, which lets a test compare an item's
            // position with SecondPoint directly.
            p.Node.LocalPosition = at[i];
            points[i] = p.Node;
        }
        var slot = new SceneObject("slot");
        slot.Node.SetParent(o.Node);
        slot.Node.LocalPosition = new Vector3(-1, 1, 1);
        var label = new SceneObject("label");
        label.Node.SetParent(o.Node);
        var u = o.AddComponent<Unpacker>();
        u.pathway = points;
        u.unpackedItems = new[] { Good("can"), Good("jar") };
        u.stockSlots = new[] { slot.Node };
        u.stockableItems = new[] { ItemTypes.incomingBox };
        u.capacityText = label.AddComponent<ScreenText>();
        GameFixture.SetField(u, "_myAutoReceiver", receiver);
        GameFixture.SetField(u, "_myMaxStock", capacity);
        GameFixture.SetField(u, "_operationFrequency", interval);
        GameFixture.SetField(u, "_chargeTime", charge);
        f.World.Add(o);
        u.LevelUpStation(level);
        f.Step();
        return new Line { F = f, U = u, Receiver = receiver, Machine = machine };
    }

    /// <summary>A pallet at (-3,0,0) whose children are items of the kinds given.</summary>
    private static SceneObject Pallet(Line l, params ItemTypes[] kinds)
    {
        var pallet = l.F.World.CreateObject("pallet");
        pallet.Node.LocalPosition = new Vector3(-3, 0, 0);
        // Lays the items out two to a row, using integer division for the height. The fourth item,
        // i = 3, gets x = -3 + 1 * 0.5 = -2.5 and y = 0.5 + 1 * 0.5 = 1.
        for (int i = 0; i < kinds.Length; i++) l.F.Item(kinds[i], new Vector3(-3 + i % 2 * 0.5f, 0.5f + i / 2 * 0.5f, 0), pallet.Node);
        return pallet;
    }

    private static ItemTypes[] Boxes(int n) => Enumerable.Repeat(ItemTypes.incomingBox, n).ToArray();

    /// <summary>
    /// Eight boxes arrive in each case. In the first, the receiver has 6 - 2 = 4 places, so four
    /// boxes go and four stay. In the second, it already holds 6, equal to the unpacker's capacity,
    /// so none go although it has 4 places free. In the third, 20 places take all eight.
    /// </summary>
    [Theory]
    [InlineData(6, 2, 6, 4)]     // room for 4 at the receiver
    [InlineData(10, 6, 6, 0)]    // the receiver holds as many as the unpacker's capacity: nothing, whatever its own room
    [InlineData(20, 0, 6, 8)]    // room for all
    public void A_batch_is_sized_to_the_receivers_room_and_waits_while_the_receiver_holds_the_unpackers_capacity(int receiverCapacity, int holds, int capacity, int batch)
    {
        var l = Make(capacity, receiverCapacity, holds, interval: 0.5f);
        l.U.PaletteReceived(Pallet(l, Boxes(8)));
        Assert.Equal(batch > 0 ? 7 : 8, l.U.itemsOnPalette.Count);          // the first goes at once
        // 0.45 s is just short of the 0.5 s interval and the next wait passes it, so a second box
        // leaves only in between, and only if the batch has more than one.
        l.F.Wait(0.45f);
        Assert.Equal(batch > 0 ? 7 : 8, l.U.itemsOnPalette.Count);
        l.F.Wait(0.1f);
        Assert.Equal(batch > 1 ? 6 : batch > 0 ? 7 : 8, l.U.itemsOnPalette.Count);
        // Long enough for the largest batch: its eighth box leaves after 7 * 0.5 = 3.5 s and still
        // has to travel.
        l.F.Wait(12f);
        Assert.Equal(8 - batch, l.U.itemsOnPalette.Count);                   // the rest wait for room
        Assert.Equal(holds + batch, l.Receiver.GetItemList().Count);
    }

    [Fact]
    public void At_level_2_queued_boxes_go_onto_the_path_every_four_fifths_of_the_interval()
    {
        // With a 1 s interval, level 2 gives 0.8 s between boxes. The first goes at once, the
        // second between 0.78 s and 0.82 s, and the third by 1.62 s.
        var l = Make(capacity: 10, receiverCapacity: 10, interval: 1f, level: 2);
        l.U.PaletteReceived(Pallet(l, Boxes(3)));
        Assert.Equal(2, l.U.itemsOnPalette.Count);
        l.F.Wait(0.78f);
        Assert.Equal(2, l.U.itemsOnPalette.Count);
        l.F.Wait(0.04f);
        Assert.Single(l.U.itemsOnPalette);
        l.F.Wait(0.8f);
        Assert.Empty(l.U.itemsOnPalette);
    }

    [Fact]
    public void A_box_at_the_machine_becomes_one_good_that_jumps_to_the_second_point_and_reaches_the_receiver()
    {
        var l = Make();
        var pallet = Pallet(l, ItemTypes.incomingBox);
        var box = pallet.Node.GetChild(0).SceneObject.GetComponent<Item>();
        l.U.PaletteReceived(pallet);
        Item good = null;
        // SingleOrDefault throws if two goods ever exist together, so this wait also checks that
        // one box does not turn into several. It stops on the first step where the good is seen,
        // before the good has moved on from where it appeared.
        l.F.StepUntil(() => (good = l.Unpacked().SingleOrDefault()) != null, 4f);
        Assert.Equal(SecondPoint, good.Node.Position);                       // waypoint 2: the machine's point
        // At this moment the box is only marked for destruction; that it is really gone is checked
        // after the good has reached the receiver.
        Assert.True(box.SceneObject.IsBeingDestroyed);
        Assert.Contains(good.Name, new[] { "can", "jar" });
        l.F.StepUntil(() => l.Receiver.GetItemList().Count == 1, 3f);
        Assert.Same(good, l.Receiver.GetItemList()[0]);
        Assert.False(box.SceneObject.Exists);
        Assert.Single(l.Unpacked());
    }

    [Fact]
    public void An_unpacked_item_on_a_pallet_passes_the_machine_unchanged()
    {
        // The item has the kind the machine produces, so finding the same object at the receiver,
        // and no second unpacked item in the world, shows that it was not replaced on the way.
        var l = Make();
        var pallet = Pallet(l, ItemTypes.unpacked);
        var item = pallet.Node.GetChild(0).SceneObject.GetComponent<Item>();
        l.U.PaletteReceived(pallet);
        l.F.StepUntil(() => l.Receiver.GetItemList().Count == 1, 4f);
        Assert.Same(item, l.Receiver.GetItemList()[0]);
        Assert.Single(l.Unpacked());
    }

    [Fact]
    public void The_emptied_pallet_is_destroyed_within_a_second_of_its_last_box_leaving()
    {
        var l = Make(receiverCapacity: 10);
        var pallet = Pallet(l, Boxes(3));
        l.U.PaletteReceived(pallet);
        // The pallet counts as empty when its last child has left it, which is a different moment
        // from when the queue runs out. The clock is read here so that the delay is measured from
        // that step.
        l.F.StepUntil(() => pallet.Node.ChildCount == 0, 6f);
        double emptied = l.F.World.GameTime;
        Assert.True(pallet.Exists);
        l.F.StepUntil(() => !pallet.Exists, 1.1f);
        Assert.InRange(l.F.World.GameTime - emptied, 0, 1.05);
        // The boxes must still arrive after their pallet has gone, so destroying it does not take
        // them along.
        l.F.Wait(3f);
        Assert.Equal(3, l.Receiver.GetItemList().Count);
    }

    [Fact]
    public void A_new_pallet_drops_the_old_queue_and_the_old_boxes_on_the_path_pass_unopened()
    {
        var l = Make(capacity: 20, receiverCapacity: 6);
        var first = Pallet(l, Boxes(8));
        l.U.PaletteReceived(first);
        // Fetched straight after the hand-over: the first box has left the queue but is still the
        // pallet's first child. After the wait, this index could give another box.
        var onPath = first.Node.GetChild(0).SceneObject.GetComponent<Item>();   // the first of the batch, on its way
        // Shorter than the 0.5 s interval, so exactly one of the eight old boxes has set off when
        // the second pallet arrives.
        l.F.Wait(0.1f);
        var second = Pallet(l, Boxes(2));
        l.U.PaletteReceived(second);
        l.F.Wait(10f);

        var received = l.Receiver.GetItemList();
        // One old box that was already on the path plus the two from the new pallet. The old one
        // arrives first and unopened, since the machine opens the boxes of the current pallet.
        Assert.Equal(3, received.Count);
        Assert.Same(onPath, received[0]);                                    // the old box, still a box
        Assert.Equal(ItemTypes.incomingBox, received[0].GetItemType());
        Assert.Equal(2, received.Count(i => i.GetItemType() == ItemTypes.unpacked));
        Assert.True(first.Exists);                                           // its other seven stay on it
        Assert.Equal(7, first.Node.ChildCount);
        Assert.False(second.Exists);
    }

    [Fact]
    public void A_carrier_hands_over_its_accepted_items_top_first_one_charge_time_apart_then_is_told_to_stop()
    {
        var l = Make(receiverCapacity: 10, charge: 0.3f);
        // The carrier holds an accepted box, a kind the unpacker does not stock, and another
        // accepted box on top. The middle one must be skipped, not block the one beneath it.
        var carrier = l.F.Station<Holder>("carrier", new Vector3(-2, 0, 3));
        var bottom = l.F.Item(ItemTypes.incomingBox, Vector3.Zero);
        var middle = l.F.Item(ItemTypes.outGoingBox, Vector3.Zero);
        var top = l.F.Item(ItemTypes.incomingBox, Vector3.Zero);
        foreach (var i in new[] { bottom, middle, top }) carrier.ReceiveItem(i);

        l.U.StartStocking(carrier);
        // The first item is taken within the call itself; the charge time only separates the later
        // ones, so the second goes between 0.28 s and 0.32 s.
        Assert.Equal(new[] { bottom, middle }, carrier.GetItemList());
        Assert.Equal(new[] { top }, l.U.itemsOnPalette);
        l.F.Wait(0.28f);
        Assert.Equal(2, carrier.GetItemList().Count);
        l.F.Wait(0.04f);
        Assert.Equal(new[] { middle }, carrier.GetItemList());
        Assert.Equal(0, carrier.Stops);
        // Stopping is also one charge time late: the unpacker finds nothing more to take on the
        // next turn, at about 0.6 s, and only then tells the carrier.
        l.F.Wait(0.3f);                                                      // nothing accepted left
        Assert.Equal(1, carrier.Stops);
        Assert.False(l.U.isStocking);
        l.F.StepUntil(() => l.Receiver.GetItemList().Count == 2, 5f);        // giving started: both unpacked
        Assert.All(l.Receiver.GetItemList(), i => Assert.Equal(ItemTypes.unpacked, i.GetItemType()));
    }

    [Fact]
    public void A_handed_over_box_leaves_the_unpackers_count_when_it_goes_onto_the_path()
    {
        var l = Make(capacity: 2, receiverCapacity: 10, charge: 0.2f);
        var carrier = l.F.Station<Holder>("carrier", new Vector3(-2, 0, 3));
        for (int i = 0; i < 2; i++) carrier.ReceiveItem(l.F.Item(ItemTypes.incomingBox, Vector3.Zero));
        l.U.StartStocking(carrier);
        // One box is taken at once and the other after 0.2 s, so by 0.25 s both are counted and
        // the capacity of 2 is reached.
        l.F.Wait(0.25f);
        Assert.Equal("MAX!", l.U.capacityText.Text);                          // both handed over, waiting
        l.U.StopStocking();                                                  // the carrier walks off: unpacking starts
        // Covers both departures at the default 0.5 s interval. The count must drop as boxes set
        // off; otherwise the unpacker would look full and its feeders would stay away.
        l.F.Wait(1.2f);
        Assert.Equal("0/2", l.U.capacityText.Text);
        Assert.Equal(2, l.U.RemainingSlots());                               // a station feeding it sees room again
        Assert.False(l.U.IsReachedMaxStock());
    }

    [Fact]
    public void A_box_that_finished_its_trip_unopened_stays_a_box_when_carried_through_the_machine()
    {
        var l = Make();
        l.Machine.Enabled = false;                                           // the machine is off: the box rides through
        var pallet = Pallet(l, ItemTypes.incomingBox);
        var box = pallet.Node.GetChild(0).SceneObject.GetComponent<Item>();
        l.U.PaletteReceived(pallet);
        // Waiting for the receiver's list makes sure that the trip is over before the machine is
        // switched on again.
        l.F.StepUntil(() => l.Receiver.GetItemList().Count == 1, 4f);
        l.Machine.Enabled = true;
        box.Node.Position = new Vector3(2.6f, 1, 0);                         // carried into the machine
        // A few steps give the trigger time to notice the box, so that its staying whole is a real
        // result and not just a missed contact.
        l.F.Step(3);
        Assert.True(box.SceneObject.Exists && !box.SceneObject.IsBeingDestroyed);
        Assert.Same(box, l.Receiver.GetItemList()[0]);
        Assert.Empty(l.Unpacked());
    }

    [Fact]
    public void Giving_routines_end_once_their_pallet_is_done_and_do_not_pile_up()
    {
        // The receiver has ample room, so no round is left waiting for space and each routine can
        // run to its end.
        var l = Make(receiverCapacity: 100, interval: 0.2f);
        var counts = new List<int>();
        for (int n = 0; n < 3; n++)
        {
            var pallet = Pallet(l, Boxes(2));
            l.U.PaletteReceived(pallet);
            l.F.StepUntil(() => !pallet.Exists, 8f);
            // Gives the round's routines time to finish after the pallet is gone, so the count
            // holds only what remains running.
            l.F.Wait(4f);
            counts.Add(l.F.World.Routines.Count);
        }
        Assert.Equal(6, l.Receiver.GetItemList().Count);
        // The first and third rounds are compared with each other instead of with zero, because
        // routines that run permanently would be in both counts.
        Assert.Equal(counts[0], counts[2]);
    }

    [Fact]
    public void The_dock_switches_a_pallets_collider_off_and_hands_the_pallet_over_two_seconds_later()
    {
        var l = Make(receiverCapacity: 10);
        var dock = new SceneObject("dock") { Tag = "OffLoadingDock" };
        dock.Node.LocalPosition = new Vector3(-3, 0, 0);
        var volume = dock.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // The volume reaches from x = -4.5 to -1.5 and from y = 0 to 2, so a pallet set down at
        // (-3,0,0) is inside it from the start and is noticed without having to move.
        volume.size = new Vector3(3, 2, 3);
        volume.center = new Vector3(0, 1, 0);
        var d = dock.AddComponent<OffloadDock>();
        d.unpacker = l.U;
        l.F.World.Add(dock);

        var pallet = Pallet(l, Boxes(2));
        pallet.Tag = "Palette";
        pallet.AddComponent<RigidBody>().isKinematic = true;
        var collider = pallet.AddComponent<BoxCollider>();
        collider.isTrigger = true;
        collider.size = new Vector3(1.6f, 0.3f, 1.6f);
        // Two steps are enough for the dock to notice the pallet. The remaining waits bracket the
        // delay: the unpacker has nothing after about 1.9 s and has the pallet after about 2.05 s.
        l.F.Step(2);
        Assert.False(collider.Enabled);
        Assert.Same(pallet, d.receievedPalette);
        l.F.Wait(1.9f);
        Assert.Null(l.U._palette);
        l.F.Wait(0.15f);
        Assert.Same(pallet, l.U._palette);
    }
}
