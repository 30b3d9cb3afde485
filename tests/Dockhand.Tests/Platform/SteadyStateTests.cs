using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Input;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Player;
using Dockhand.Tests.Game;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Platform;

/// <summary>A running world must not make garbage frame after frame.</summary>
[Collection(AllocationMeasurements.Name)]
public class SteadyStateTests
{
    private sealed class Busy : Component
    {
        public int Frames, Polls, Steps;
        protected internal override void OnFirstFrame()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryHalfSecond());
            Invoke(nameof(Poll), 0.5f);
        }
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Steps++;
        private void Poll() { Polls++; Invoke(nameof(Poll), 0.5f); }
        private IEnumerator<Wait> EveryFrame() { while (true) yield return Wait.Frame; }
        private IEnumerator<Wait> EveryHalfSecond() { while (true) yield return Wait.For(0.5f); }
    }

    private static World Busy_world()
    {
        var world = new World(3);
        for (int i = 0; i < 20; i++)
        {
            var o = world.CreateObject("busy" + i);
            o.Node.LocalPosition = new Vector3(i * 3, 0.5f, 0);
            o.AddComponent<Busy>();
            var rb = o.AddComponent<RigidBody>();
            rb.useGravity = false;
            rb.velocity = new Vector3(0, 0, 0.01f);   // drifts inside its volume: a trigger stay every step
            o.AddComponent<BoxCollider>();
            var v = world.CreateObject("volume" + i);
            v.Node.LocalPosition = new Vector3(i * 3, 0.5f, 0.5f);
            var box = v.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 3);
        }
        return world;
    }

    [Fact]
    public void Stepping_frames_allocates_nothing_once_warm()
    {
        var world = Busy_world();
        world.Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        var busy = world.Roots[0].GetComponent<Busy>();
        Assert.Equal(3600, busy.Frames);
        Assert.True(busy.Polls >= 110);
    }

    // ------------------------------------------------------------------ walking and carrying

    /// <summary>
    /// Hands its items, one every 0.1 s, to the carrier standing in it, from one routine that runs
    /// for good (so that the measurement sees the items move, not routines being started).
    /// </summary>
    private sealed class Source : StationBehaviour, IItemHolder<StationBehaviour>
    {
        private StationBehaviour receiver;
        protected override void OnStationFirstFrame() => StartRoutine(Give());
        public override void StartGivingItems(StationBehaviour sb) { receiver = sb; _isGivingItems = true; }
        public void StopGivingItems() => _isGivingItems = false;
        public void GiveItem(Item item) => _myItems.Remove(item);
        public override Vector3 GetReceiverInitialLocation() => GetSlotLocation();
        public override void ReceiveItem(Item item)
        {
            base.ReceiveItem(item);
            item.MoveTo(stockSlots[0], GetSlotLocation() + new Vector3(0, 0.5f * _myItems.Count, 0), activateRB: false);
        }
        private IEnumerator<Wait> Give()
        {
            while (true)
            {
                if (_isGivingItems && _myItems.Count > 0 && !receiver.IsReachedMaxStock())
                {
                    var item = _myItems[^1];
                    _myItems.RemoveAt(_myItems.Count - 1);
                    item.MoveTo(receiver);
                }
                yield return Wait.For(0.1f);
            }
        }
    }

    /// <summary>Takes the carrier's items, one every 0.1 s, and sends them back to the source.</summary>
    private sealed class Sink : StationBehaviour, IStockable
    {
        public Source source;
        private IItemHolder<StationBehaviour> carrier;
        private bool stocking;
        protected override void OnStationFirstFrame() => StartRoutine(Take());
        public void StartStocking(IItemHolder<StationBehaviour> c) { carrier = c; stocking = true; }
        public void StopStocking() => stocking = false;
        private IEnumerator<Wait> Take()
        {
            while (true)
            {
                if (stocking && carrier.GetItemList().Count > 0)
                {
                    var items = carrier.GetItemList();
                    var item = items[^1];
                    _myItems.Add(item);
                    item.MoveTo(this);
                    carrier.GiveItem(item);
                }
                yield return Wait.For(0.1f);
            }
        }
        public override Vector3 GetReceiverInitialLocation() => stockSlots[0].Position;
        public override void ReceiveItem(Item item)
        {
            _myItems.Remove(item);
            item.MoveTo(source);
        }
    }

    /// <summary>Pushes the keys' stick towards <paramref name="target"/> until the player stands within 0.4 of it.</summary>
    private static void WalkTo(World world, Node player, Vector3 target)
    {
        for (int i = 0; ; i++)
        {
            var d = target - player.Position;
            d.Y = 0;
            if (d.Length() < 0.4f) break;
            if (i == 2000) Assert.Fail($"stuck at {player.Position} on the way to {target}");
            world.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
            world.Step(1f / 60f);
        }
        world.Input.Update(false, Vector2.Zero, Vector2.Zero);
        world.Step(1f / 60f);
    }

    [Fact]
    public void Walking_and_trading_items_between_stations_allocates_nothing_once_warm()
    {
        var f = new GameFixture();
        var world = f.World;
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        camera.Node.LocalEulerAngles = new Vector3(40, 0, 0);
        camera.AddComponent<Camera>();
        world.Add(camera);
        var stick = world.CreateObject("stick").AddComponent<Joystick>();

        var source = f.Station<Source>("source", new Vector3(-6, 0, 0), label: true, configure: s => GameFixture.SetField(s, "_myMaxStock", 8));
        f.Volume(source, new Vector3(2, 2, 2));
        var sink = f.Station<Sink>("sink", new Vector3(6, 0, 0), label: true, configure: s =>
        {
            s.source = source;
            s.myStationType = StationType.stock;
            GameFixture.SetField(s, "_myMaxStock", 8);
        });
        f.Volume(sink, new Vector3(2, 2, 2));
        for (int i = 0; i < 6; i++) source.ReceiveItem(f.Item(ItemTypes.incomingBox, source.Node.Position));

        var player = f.Player(Vector3.Zero, 4, StationType.stock);
        player.GetComponent<RigidBody>().drag = 10f;
        var walker = player.SceneObject.AddComponent<PlayerControllerInfinity>();
        walker.dj = stick;
        walker.speed = 6f;
        f.Step();

        void Trip()
        {
            WalkTo(world, player.Node, source.Node.Position);
            f.Wait(0.6f);                                   // four items fly over and stack up
            WalkTo(world, player.Node, sink.Node.Position);
            f.Wait(0.6f);                                   // and fly off to the sink, then back to the source
        }
        for (int i = 0; i < 3; i++) Trip();
        Assert.Empty(player.GetItemList());

        long before = GC.GetAllocatedBytesForCurrentThread();
        long frames = world.FrameCount;
        for (int i = 0; i < 20; i++) Trip();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(world.FrameCount - frames > 1500);
        f.Wait(0.5f);                                       // the last ones land back at the source
        Assert.Equal(6, source.GetItemList().Count);
        Assert.Equal(source.GetItemList().Count + "/8", source.capacityText.Text);
    }

    // ------------------------------------------------------------------ the outgoing line

    /// <summary>A customer-like carrier holding goods for the table to take.</summary>
    private sealed class GoodsHolder : StationBehaviour, IItemHolder<StationBehaviour>
    {
        public void StopGivingItems() { }
        public void GiveItem(Item item) => _myItems.Remove(item);
    }

    [Fact]
    public void A_worked_table_feeding_goods_over_a_belt_into_the_truck_allocates_nothing_once_warm()
    {
        // The table sends one good per step while the truck is ready; the truck fills, leaves,
        // delivers its load and comes back, cycle after cycle, with the goods a customer brought.
        var f = new GameFixture();
        var truck = OutboundParts.Truck(f, new Vector3(16, 0, 0), capacity: 4);
        var belt = OutboundParts.Belt(f, new Vector3(12, 0, 0), new[] { new Vector3(3, 1, 0), new Vector3(11, 1, 0) }, truck: truck);
        var table = OutboundParts.Table(f, Vector3.Zero, belt, capacity: 6, charge: 0.2f, frequency: 0.5f,
            configure: t => GameFixture.SetField(t, "_myReadinessTrigger", truck));
        f.Volume(table, new Vector3(3, 2, 3));
        var customer = f.Station<GoodsHolder>("customer", new Vector3(0, 0, -2));
        for (int i = 0; i < 120; i++)                       // laid out apart: a heap of 120 overlapping triggers is no line
            customer.ReceiveItem(f.Item(ItemTypes.unpacked, new Vector3(-4 - i % 10, 0.5f, -4 - i / 10)));
        var worker = f.Player(new Vector3(0, 0, 1), 4, StationType.table);
        f.Step(2);
        Assert.True(table.IsOperating());
        table.StartStocking(customer);

        f.Wait(36f);                                        // two whole truck cycles to warm up
        int left = customer.GetItemList().Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long frames = f.World.FrameCount;
        f.Wait(45f);                                        // three more
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(f.World.FrameCount - frames > 2500);
        Assert.True(left - customer.GetItemList().Count >= 20, $"{left - customer.GetItemList().Count} goods went");
        Assert.NotEmpty(customer.GetItemList());
    }

    [Fact]
    public void Walking_to_the_shipped_trucks_pad_and_taking_its_boxes_allocates_nothing_once_warm()
    {
        var world = new World(11);
        Assert.True(Boot.Start(world, Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json"), new StringWriter()));
        var player = world.FindById("player").GetComponent<PlayerScript>();
        var truck = world.FindComponent<TruckDriverIn>();
        var trash = world.FindComponent<Dockhand.Stations.Trash>().Node.Position + new Vector3(0, 0, 1.2f);
        void Wait(float seconds)
        {
            var end = world.GameTime + seconds;
            while (world.GameTime < end) world.Step(1f / 60f);
        }
        void WaitParked()
        {
            for (int i = 0; i < 3000 && !truck.myPad.ActiveSelf; i++) world.Step(1f / 60f);
            Assert.True(truck.myPad.ActiveSelf);
        }
        // One whole cycle to warm up: five boxes to the trash, the other three too, and the truck comes back.
        WaitParked();
        var pad = truck.myPad.Node.Position;
        WalkTo(world, player.Node, pad);
        Wait(2.5f);
        WalkTo(world, player.Node, trash);
        Wait(1.5f);
        WalkTo(world, player.Node, pad);
        Wait(1.5f);
        WalkTo(world, player.Node, trash);
        Wait(1.5f);
        Assert.Empty(player.GetItemList());
        WaitParked();
        pad = truck.myPad.Node.Position;
        Assert.Equal(8, truck.GetItemList().Count);

        // Walk onto the pad. Entering starts the truck's giving routine (the one allocation of the
        // visit, an event rather than a frame); measure from the first box given on.
        for (int i = 0; i < 2000 && truck.GetItemList().Count == 8; i++)
        {
            var d = pad - player.Node.Position;
            world.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
            world.Step(1f / 60f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long frames = world.FrameCount;
        WalkTo(world, player.Node, pad);
        Wait(2.5f);                                         // four more boxes fly over and stack up
        int carried = player.GetItemList().Count;
        WalkTo(world, player.Node, (pad + trash) / 2);      // off the pad with the full stack
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(world.FrameCount - frames > 200);
        Assert.Equal(5, carried);
        Assert.Equal(5, player.GetItemList().Count);
        Assert.Equal(3, truck.GetItemList().Count);
    }
    // ------------------------------------------------------------------ the forklift and the unpacker

    [Fact]
    public void Driving_the_forklift_while_the_unpacker_runs_allocates_only_in_frames_that_make_a_good()
    {
        var t = ForkliftTripTests.Load();
        var items = new List<Item>(64);
        int Goods()
        {
            t.World.FindComponents(items);
            int n = 0;
            foreach (var i in items) if (i.GetItemType() == ItemTypes.unpacked && !i.SceneObject.IsBeingDestroyed) n++;
            items.Clear();
            return n;
        }
        void Circles(float seconds)
        {
            t.Forklift.rotationSpeed = 200f;                // a tight circle north of the dock, clear of the truck and the base
            var end = t.World.GameTime + seconds;
            while (t.World.GameTime < end)
            {
                t.Hold(-1f);
                t.Step();
            }
            t.Release();
            t.Step();
        }

        // A first round warms everything up: a pallet delivered and unpacked while the forklift drives.
        ForkliftTripTests.Board(t);
        ForkliftTripTests.PickUp(t);
        ForkliftTripTests.SetDown(t);
        Circles(14f);
        t.Until(() => t.Bin.GetItemList().Count == 8, 10f, "first pallet unpacked");
        t.Until(() => t.Truck.myPad.ActiveSelf, 12f, "truck back");
        t.Bin.GetItemList().Clear();                        // the bin's list keeps its room: no growth to measure
        // The truck's next pallet goes to the unpacker as the dock would hand it over; the forklift drives on.
        var second = t.Truck.myPalette.SceneObject;
        second.Node.SetParent(null);
        second.Node.Position = new Vector3(6, 0, 5);
        second.GetComponent<Collider>().Enabled = false;
        t.Unpacker.PaletteReceived(second);
        t.Wait(0.1f);                                       // its loading routine has started

        // Measure frame by frame: the only frames that allocate are those in which the machine made a good.
        int goods = Goods(), allocating = 0, making = 0, frames = 0;
        long stray = 0;
        while (frames < 240)
        {
            t.Hold(-1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = Goods();
            bool made = now > goods;
            goods = now;
            frames++;
            if (made) making++;
            if (allocated > 0) allocating++;
            if (allocated > 0 && !made) stray += allocated;
        }
        Assert.Equal(0, stray);
        Assert.True(making >= 5);                           // the unpacker really ran in the measured frames
        Assert.True(allocating <= making);
        Assert.True(t.Player.CanDrive());
        Assert.True(t.Forklift.rb.velocity.Length() > 1f);  // and the forklift really drove
    }
}
