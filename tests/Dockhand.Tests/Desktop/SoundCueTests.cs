/*
 * Steps small scenes and the whole warehouse frame by frame and checks which sound cues a
 * SoundCues watcher derives from the world's state. Heard pairs a world with a watcher and logs
 * each cue with its game time; tests then query the log by effect. The watcher must look once
 * after each step, either through Heard.Step or, where another fixture steps the world, through
 * that fixture's EachFrame hook calling Heard.Frame. The last test also measures that watching
 * allocates nothing once warm.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Desktop.Audio;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Tests.Game;
using static Dockhand.Core.Constants;
using Hall = Dockhand.Tests.Game.WarehouseCustomerTests.Hall;

namespace Dockhand.Tests.Desktop;

/// <summary>What the sound watcher hears in the game's state, frame by frame.</summary>
[Collection(AllocationMeasurements.Name)]
public class SoundCueTests
{
    /// <summary>Every cue the watcher gives, with the game time of its frame.</summary>
    private sealed class Heard
    {
        public readonly World World;
        public readonly SoundCues Cues = new();
        /// <summary>
        /// Cues pile up here for the whole test, so counts cover everything since the start unless
        /// a test clears the list.
        /// </summary>
        public readonly List<(double At, SoundCue Cue)> All = new();

        public Heard(World world) { World = world; }

        /// <summary>Watches the frame that has just been stepped.</summary>
        public void Frame()
        {
            // Watching comes after the step, so a cue carries the game time at which its step
            // ended.
            Cues.Watch(World);
            foreach (var c in Cues.Cues) All.Add((World.GameTime, c));
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Step(GameFixture.Frame);
                Frame();
            }
        }

        public void StepUntil(Func<bool> condition, float maxSeconds)
        {
            var end = World.GameTime + maxSeconds;
            // The condition is tested before the first step, so one that already holds costs no
            // frame. The limit is in game time, not real time.
            while (!condition())
            {
                Assert.True(World.GameTime < end, $"not within {maxSeconds} s");
                Step();
            }
        }

        public List<SoundCue> Of(SoundEffect e) => All.Where(h => h.Cue.Effect == e).Select(h => h.Cue).ToList();
        public List<double> TimesOf(SoundEffect e) => All.Where(h => h.Cue.Effect == e).Select(h => h.At).ToList();
        public HashSet<SoundEffect> Effects => All.Select(h => h.Cue.Effect).ToHashSet();
    }

    /// <summary>A station that keeps whatever is sent to it.</summary>
    private sealed class Tray : StationBehaviour { }

    private static void MainCamera(World world, Vector3 at)
    {
        // The tag is set and the camera component added before the object enters the world, so the
        // world receives it complete.
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        o.Node.LocalPosition = at;   // looking along +z, x to the right
        o.AddComponent<Camera>();
        world.Add(o);
    }

    [Fact]
    public void Three_boxes_picked_up_climb_in_pitch_and_each_dropped_box_lands_in_the_station_on_its_side_of_the_screen()
    {
        var fx = new GameFixture();
        var player = fx.Player(Vector3.Zero);
        var tray = fx.Station<Tray>("tray", new Vector3(6, 0, 0));
        MainCamera(fx.World, new Vector3(0, 1, -10));
        var h = new Heard(fx.World);
        h.Step(2);
        // Objects already present when watching begins must not be heard as events.
        Assert.Empty(h.All);

        for (int i = 0; i < 3; i++)
        {
            // The boxes start at x = -2, left of the middle, but the pickup is expected in the
            // middle: its sound belongs to the player's place, not the box's. Six frames between
            // boxes keep the pickups apart.
            fx.Item(ItemTypes.incomingBox, new Vector3(-2, 0, i)).MoveTo(player);
            h.Step(6);
        }
        // The extra frames let the last box finish its move before the cues are counted.
        h.Step(20);
        var pickups = h.Of(SoundEffect.Pickup);
        Assert.Equal(3, pickups.Count);
        Assert.True(pickups[0].Pitch < pickups[1].Pitch && pickups[1].Pitch < pickups[2].Pitch);
        Assert.All(pickups, c => Assert.InRange(c.Pan, -0.05f, 0.05f));   // the player is in the middle
        Assert.Empty(h.Of(SoundEffect.Land));                              // the player is not a station

        // The list is copied because the loop takes items away from the player while walking
        // through it.
        var carried = player.GetItemList().ToList();
        foreach (var item in carried)
        {
            player.GiveItem(item);
            item.MoveTo(tray);
            h.Step(6);
        }
        h.Step(20);
        Assert.Equal(3, h.Of(SoundEffect.Drop).Count);
        var landed = h.Of(SoundEffect.Land);
        Assert.Equal(3, landed.Count);
        Assert.All(landed, c => Assert.True(c.Pan > 0.2f, $"the tray is right of the middle, heard at {c.Pan}"));
        Assert.Equal(3, tray.GetItemList().Count);
    }

    [Fact]
    public void Paying_a_pad_ticks_once_a_unit_ever_higher_and_its_purchase_sounds_once_while_a_pad_bought_in_the_save_is_quiet()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(ACTIVATEDSYSTEMS, 100);
        // The pad named "old" is the one already bought in the save; it must stay silent when the
        // scene starts.
        store.SetInt("old", -1);
        var s = new EconomyScene(store);
        var pad = s.Pad("shelf", 30);
        s.Pad("old", 5);
        s.Start();
        var h = new Heard(s.World);
        h.Step(2);
        s.Player.Node.Position = pad.Node.Position;
        h.StepUntil(pad.IsActive, 5f);
        // Running on after the purchase would expose a repeated unlock sound or late ticks.
        h.Step(30);

        var ticks = h.Of(SoundEffect.PadPay);
        // The price is 30, so one tick a unit gives 30 ticks, and the 70 left at the end confirm
        // that 30 was taken from 100.
        Assert.Equal(30, ticks.Count);
        // Neighbouring ticks may share a pitch but not fall; the next check demands a rise of more
        // than a fifth overall.
        for (int i = 1; i < ticks.Count; i++) Assert.True(ticks[i].Pitch >= ticks[i - 1].Pitch, $"tick {i} fell in pitch");
        Assert.True(ticks[^1].Pitch > ticks[0].Pitch * 1.2f, $"from {ticks[0].Pitch} to {ticks[^1].Pitch}");
        Assert.Single(h.Of(SoundEffect.Unlock));
        // The purchase is heard in the same frame as the last unit paid.
        Assert.Equal(h.TimesOf(SoundEffect.PadPay)[^1], h.TimesOf(SoundEffect.Unlock)[0]);
        Assert.Equal(70, s.Ledger.GetMoney());
    }

    [Fact]
    public void A_level_pad_sounds_each_level_it_sells()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(ACTIVATEDSYSTEMS, 100);
        var s = new EconomyScene(store);
        var station = s.Station("shelf");
        var pad = s.LevelPad("shelfLevel", new[] { 3, 4, 5 }, station);
        s.Start();
        var h = new Heard(s.World);
        h.Step(2);
        for (int level = 1; level <= 2; level++)
        {
            // Each level bought, the player steps off and on again to go on paying.
            s.Player.Node.Position = pad.Node.Position;
            h.StepUntil(() => pad.myLevel == level, 6f);
            s.Player.Node.Position = new Vector3(0, 0, -30);
            h.Step(3);
        }
        Assert.Equal(2, h.Of(SoundEffect.LevelUp).Count);
        // The two levels bought cost 3 and 4, which makes 7 ticks; the third price, 5, is not
        // reached.
        Assert.Equal(7, h.Of(SoundEffect.PadPay).Count);
        Assert.Empty(h.Of(SoundEffect.Unlock));
    }

    [Fact]
    public void A_shower_of_coins_is_a_patter_never_closer_than_the_coins_gap_and_a_heap_at_once_is_one_coin()
    {
        var s = new EconomyScene().Start();
        var h = new Heard(s.World);
        h.Step(2);
        for (int i = 0; i < 20; i++) s.Ledger.AddMoney();
        // All 20 coins arrive between two looks of the watcher, so it sees one rise in money and
        // gives one cue.
        h.Step();
        Assert.Single(h.Of(SoundEffect.Coin));

        // The pause lets the gap after the first coin run out, and clearing the log keeps that
        // coin out of the count below.
        h.Step(30);
        h.All.Clear();
        for (int i = 0; i < 30; i++)
        {
            s.Ledger.AddMoney();
            h.Step();
        }
        var times = h.TimesOf(SoundEffect.Coin);
        // Thirty coins in as many frames may give only 9 to 16 cues, roughly one every two or
        // three frames.
        Assert.InRange(times.Count, 9, 16);
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= SoundCues.MinimumGap(SoundEffect.Coin));
    }

    [Fact]
    public void A_truck_is_heard_arriving_once_per_stop_at_its_spot_and_leaving_once_and_a_pause_just_short_of_it_is_no_arrival()
    {
        var fx = new GameFixture();
        var spot = new Vector3(30, 0, 0);
        var truck = OutboundParts.Truck(fx, spot, capacity: 2, from: spot + new Vector3(-20, 0, 0));
        var h = new Heard(fx.World);
        h.Step(288);                                   // a few centimetres short of the spot
        // A truck held still just before its spot looks much like one that has stopped there, so
        // standing still alone must not count as arriving. The test object is the token for the
        // hold and must be the one that releases it.
        fx.World.HoldTime(this);
        h.Step(60);
        fx.World.ReleaseTime(this);
        Assert.Empty(h.All);
        h.StepUntil(truck.Ready, 5f);
        Assert.Single(h.Of(SoundEffect.TruckArrive));
        Assert.True(h.TimesOf(SoundEffect.TruckArrive)[0] > 4.9, "heard before the truck stopped");

        for (int i = 0; i < 2; i++)
        {
            // The capacity is 2, so the second box fills the truck and sends it off.
            fx.Item(ItemTypes.outGoingBox, truck.Node.Position + new Vector3(0, 3, 0)).MoveTo(truck);
            h.Step(6);
        }
        h.StepUntil(() => !truck.Ready(), 3f);
        // The truck set out from x = 10 and the spot is at x = 30; passing below 11 means it is
        // nearly back where it started.
        h.StepUntil(() => truck.Node.Position.X < spot.X - 19f, 8f);
        Assert.Equal(2, h.Of(SoundEffect.Land).Count);
        Assert.Single(h.Of(SoundEffect.TruckLeave));
        // The truck returns for a second stop: arrivals rise to two while departures stay at one.
        h.StepUntil(truck.Ready, 12f);
        Assert.Equal(2, h.Of(SoundEffect.TruckArrive).Count);
        Assert.Single(h.Of(SoundEffect.TruckLeave));
    }

    [Fact]
    public void The_forklift_runs_its_engine_while_seated_and_the_fork_sounds_as_it_lifts_the_pallet_and_sets_it_down()
    {
        var t = WarehouseForkliftTripTests.Load();
        var h = new Heard(t.World);
        // The first flag starts true and can only be cleared, the second starts false and can only
        // be set. Together they show that the engine ran and did not stop under a seated driver.
        bool engineWhileSeated = true, engineEverOn = false;
        t.EachFrame = () =>
        {
            // The trip steps the world itself, so only the watching half is called here;
            // Heard.Step would advance the world a second time.
            h.Frame();
            engineEverOn |= h.Cues.EngineOn;
            if (t.Player.CanDrive() && !h.Cues.EngineOn) engineWhileSeated = false;
        };
        t.Step();
        t.WalkTo(WarehouseForkliftTripTests.Base, () => !t.Player.CanWalk(), 10f);
        t.Until(() => t.Player.CanDrive(), 1f, "seated");
        t.Until(() => t.Truck.myPad.ActiveSelf, 10f, "truck parked");
        Assert.Single(h.Of(SoundEffect.TruckArrive));
        Assert.Empty(h.Of(SoundEffect.LiftUp));

        var axisX = t.Truck.myPalette.Position.X;
        // The target is worked out anew from the forklift's position, 3 units ahead in z on the
        // pallet's x, which keeps it driving straight under the pallet.
        t.Drive(() => new Vector3(axisX, 0, t.Forklift.Node.Position.Z + 3f), () => t.Forklift.isLoaded, 8f, "pick-up");
        t.Until(() => !t.Forklift.isLoading, 1.5f, "lifted");
        Assert.Single(h.Of(SoundEffect.LiftUp));
        Assert.True(h.Cues.EngineThrottle >= 0f);

        var backOff = new Vector3(-14f, 0, 9.5f);
        t.Drive(backOff, () => Vector3.Distance(t.Forklift.Node.Position, backOff) < 1.5f, 8f, "backing away");
        t.FlipGear();
        t.Drive(WarehouseForkliftTripTests.DockSpot, () => !t.Forklift.isLoaded, 8f, "into the dock");
        t.Until(() => !t.Forklift.isLoading, 1.5f, "set down");
        // The wait gives the truck time to leave before its departure is checked.
        t.Wait(2.5f);
        Assert.Contains(SoundEffect.LiftDown, h.Effects);
        Assert.Single(h.Of(SoundEffect.TruckLeave));
        Assert.True(engineEverOn);
        Assert.True(engineWhileSeated, "the engine went quiet under a seated driver");
    }

    /// <summary>
    /// The shipped level with everything bought, played round after round: the trucks, the stack,
    /// the stations and the money are all heard, and once the level's objects are known watching
    /// a frame allocates nothing.
    /// </summary>
    [Fact]
    public void A_round_of_the_warehouse_is_heard_and_watching_it_allocates_nothing_once_warm()
    {
        var hall = new Hall(WarehouseCustomerTests.EverythingBought());
        var heard = new Heard(hall.World);
        long watching = 0;
        bool measure = false;
        hall.EachFrame = () =>
        {
            // The counter is per thread and read right around the watcher, so what the game
            // allocates while stepping is not charged to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            heard.Frame();
            if (measure) watching += GC.GetAllocatedBytesForCurrentThread() - before;
        };
        var truck = hall.Get<TruckDriverIn>("truckIn");
        var goodsShelf = hall.Get<Dockhand.Stations.Shelf>("goodsShelf");
        var workPad = hall.Where("table", "Work pad");
        var goodsPad = hall.Where("goodsShelf", "Stock pad");
        var counterPad = hall.Where("counter", "Work pad");
        static Vector3 At(float x, float z) => new(x, 0, z);
        // One round carries goods from the truck to the stack, works at the table, then takes
        // stock from the shelf to the counter. Each carrying leg waits until the source or the
        // player's hands are empty, so a round ends empty-handed and can be repeated.
        void Round()
        {
            hall.Until(() => truck.myPad.ActiveSelf, 30f, "the inbound truck is parked");
            hall.WalkTo(At(6f, 7.5f), At(-3f, 9.5f), At(-8f, 13.5f), At(-12f, 14.8f));
            hall.Within(8f, () => truck.GetItemList().Count == 0);
            hall.Wait(0.5f);
            hall.WalkTo(At(-8f, 13.5f), At(-3f, 13.9f));
            hall.Within(8f, () => hall.Player.GetItemList().Count == 0);
            hall.WalkTo(At(-3f, 9.5f), At(3f, 0f), workPad);
            hall.Wait(8f);
            hall.WalkTo(At(3.8f, 8f), goodsPad);
            hall.Within(6f, () => goodsShelf.GetItemList().Count == 0);
            hall.Wait(0.5f);
            hall.WalkTo(counterPad);
            hall.Within(20f, () => hall.Player.GetItemList().Count == 0);
            hall.Wait(1f);
        }
        Round();
        // This is a snapshot of the first round only; later rounds do not add to it.
        var effects = heard.Effects;
        foreach (var e in new[] { SoundEffect.TruckArrive, SoundEffect.TruckLeave, SoundEffect.Pickup, SoundEffect.Drop, SoundEffect.Land, SoundEffect.Coin })
            Assert.Contains(e, effects);
        // Everything was bought before the level loaded: no purchase is heard.
        Assert.DoesNotContain(SoundEffect.Unlock, effects);
        Assert.DoesNotContain(SoundEffect.LevelUp, effects);
        Assert.All(heard.All, h => Assert.InRange(h.Cue.Pan, -1f, 1f));

        // A second unmeasured round lets one-time allocations happen before the counting starts.
        Round();
        int cuesBefore = heard.All.Count;
        heard.All.Capacity = heard.All.Count + 4096;   // the test's own record must not grow while measured
        measure = true;
        Round();
        measure = false;
        // Without this check, a round in which the watcher heard nothing could pass as free of
        // allocations.
        Assert.True(heard.All.Count > cuesBefore + 20, "the measured round was heard");
        Assert.Equal(0, watching);
    }
}
