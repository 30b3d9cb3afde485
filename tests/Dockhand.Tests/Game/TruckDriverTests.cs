/*
 * Checks the round trip of a truck that collects boxes: it parks, opens its door, takes items
 * until full, leaves a second later, drops its load while away and comes back. Ready tells whether
 * it takes part in loading, and the tests read the stages of the trip from it and from the game
 * clock. Parked brings a truck to the ready state, and Fill sends boxes by MoveTo, so that they
 * arrive by flight as in play.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Tweens;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class TruckDriverTests
{
    private static readonly Vector3 Spot = new(30, 0, 0);

    /// <summary>A truck parked and ready, 6 s after its first frame.</summary>
    private static (GameFixture f, TruckDriver truck) Parked(int capacity = 4, int level = 0)
    {
        var f = new GameFixture();
        var truck = OutboundParts.Truck(f, Spot, capacity, level);
        f.Step();
        f.Wait(6f);
        Assert.True(truck.Ready());
        return (f, truck);
    }

    private static List<Item> Fill(GameFixture f, TruckDriver truck, int count)
    {
        var items = new List<Item>();
        // Each box gets one frame before it is sent, so the boxes leave a frame apart. With a
        // count of zero only the wait below runs.
        for (int i = 0; i < count; i++)
        {
            var item = f.Item(ItemTypes.outGoingBox, truck.Node.Position + new Vector3(0, 3, 0));
            f.Step();
            item.MoveTo(truck);
            items.Add(item);
        }
        f.Wait(0.25f);
        return items;
    }

    [Fact]
    public void At_start_up_the_truck_drives_to_its_parking_spot_and_is_ready_once_its_door_is_open()
    {
        var f = new GameFixture();
        var truck = OutboundParts.Truck(f, Spot, from: Spot + new Vector3(-20, 0, 4));
        f.Step();
        // The truck already stands at the spot but is not ready: the door needs the time up to 6
        // s.
        f.Wait(5.9f);
        Assert.False(truck.Ready());
        Assert.Equal(Spot.X, truck.Node.Position.X, 3);
        Assert.Equal(4f, truck.Node.Position.Z, 3);           // only x follows the spot
        f.Wait(0.15f);
        Assert.True(truck.Ready());
        Assert.Equal(270f, truck.backDoor.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void A_full_truck_leaves_after_a_second_returns_empty_and_is_ready_fifteen_seconds_after_it_filled()
    {
        var (f, truck) = Parked();
        var load = Fill(f, truck, 3);
        Assert.True(truck.Ready());
        Assert.Equal("3/4", truck.capacityText.Text);
        var last = f.Item(ItemTypes.outGoingBox, truck.Node.Position + new Vector3(0, 3, 0));
        f.Step();
        last.MoveTo(truck);                                    // the fourth fills it
        load.Add(last);
        // Steps frame by frame to the arrival of the fourth box, as the times below are measured
        // from that moment.
        f.StepUntil(() => truck.GetItemList().Count == 4);
        double full = f.World.GameTime;
        // Waits until a moment counted from "full", not for a length of time, so rounding to
        // frames does not add up. Call it with rising times only.
        void At(double seconds) => f.Wait((float)(full + seconds - f.World.GameTime));
        Assert.Equal("MAX!", truck.capacityText.Text);
        At(0.95);
        Assert.True(truck.Ready());                            // starting: still taking items
        At(1.05);
        Assert.False(truck.Ready());
        At(1.95);                                              // the door shuts, then the drive
        // W is the cosine of half the door's angle. Abs treats a quaternion and its negative as
        // the same rotation, and Min keeps rounding above 1 from making Acos return NaN.
        Assert.InRange(2 * MathF.Acos(Math.Min(1f, MathF.Abs(truck.backDoor.LocalRotation.W))) * 180 / MathF.PI, 0f, 0.5f);
        Assert.Equal(Spot.X, truck.Node.Position.X, 2);
        At(7.05);
        Assert.Equal(Spot.X - 20f, truck.Node.Position.X, 2);
        Assert.All(load, i => Assert.True(i.SceneObject.Exists));   // away with its load
        At(8.95);
        Assert.All(load, i => Assert.True(i.SceneObject.Exists));
        At(9.05);                                              // 8 s after leaving: back, the load delivered
        Assert.All(load, i => Assert.False(i.SceneObject.Exists));
        Assert.Empty(truck.GetItemList());
        Assert.Equal(4, truck.GetRemainingSpaces());
        Assert.False(truck.Ready());
        f.StepUntil(truck.Ready);
        // One second to start, 8 s away and 6 s to park and open the door, as at start-up, make 15
        // s.
        Assert.Equal(15.0, f.World.GameTime - full, 1);
        Assert.Equal(Spot.X, truck.Node.Position.X, 3);
    }

    /// <summary>
    /// Capacity 4 at level 2 is 4 + 2 * 2 = 8, so the eighth box starts the truck. With capacity 1
    /// the first Fill sends nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 4)]
    [InlineData(4, 2, 8)]
    [InlineData(1, 0, 1)]
    public void The_item_that_meets_the_capacity_starts_the_truck(int maxStock, int level, int starter)
    {
        var (f, truck) = Parked(maxStock, level);
        Fill(f, truck, starter - 1);
        // Longer than the one-second start, so a truck that started one box too early would be
        // gone by now.
        f.Wait(1.2f);
        Assert.True(truck.Ready());
        Fill(f, truck, 1);
        f.Wait(1.1f);
        Assert.False(truck.Ready());
    }

    [Fact]
    public void Booked_items_count_against_the_room_until_the_truck_comes_back()
    {
        var (f, truck) = Parked(capacity: 6);
        // Bookings take up room before any box arrives: 6 - 4 = 2. The return has to clear them as
        // well as the load, or only 2 places would show at the end.
        for (int i = 0; i < 4; i++) truck.AddItemSentToTruck();
        Assert.Equal(2, truck.GetRemainingSpaces());
        Fill(f, truck, 6);
        f.Wait(9.1f);                                          // 1 s start, 8 s away
        Assert.Equal(6, truck.GetRemainingSpaces());
    }

    [Fact]
    public void Items_that_arrive_while_the_truck_is_away_go_with_the_load()
    {
        var (f, truck) = Parked();
        Fill(f, truck, 4);
        f.Wait(3f);
        // Sent about 3 s into the trip, aimed at the moving truck. Being not ready does not make
        // it refuse a box already on its way.
        var late = Fill(f, truck, 1)[0];
        Assert.Contains(late, truck.GetItemList());
        f.Wait(7f);
        Assert.False(late.SceneObject.Exists);
        Assert.Empty(truck.GetItemList());
    }

    [Fact]
    public void The_starting_animation_plays_at_every_start_not_only_the_first()
    {
        var (f, truck) = Parked();
        var shake = truck.SceneObject.AddComponent<TweenAnimation>();
        shake.kind = TweenAnimationKind.Scale;
        shake.to = new Vector3(1.05f);
        shake.duration = 0.3f;
        // Off, so that the truck alone can set it playing; without autoKill it outlives its first
        // run and can play on the second trip.
        shake.playOnStart = false;
        shake.autoKill = false;
        truck.startingAnim = shake;
        for (int trip = 0; trip < 2; trip++)
        {
            Fill(f, truck, 4);
            f.Step();
            Assert.True(shake.IsPlaying, $"trip {trip}");
            // The truck stays ready for a second after filling, so waiting for ready alone would
            // return at once and skip the trip.
            f.StepUntil(() => !truck.Ready());
            f.StepUntil(truck.Ready);
        }
    }
}
