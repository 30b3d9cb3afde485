using System.Numerics;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Sim;
using Dockhand.Stations;
using static Dockhand.Core.Constants;
using Hall = Dockhand.Tests.Game.WarehouseCustomerTests.Hall;

namespace Dockhand.Tests.Game;

/// <summary>The shipped level in full play must not make garbage frame after frame.</summary>
[Collection(AllocationMeasurements.Name)]
public class WarehouseSteadyStateTests
{
    private static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>
    /// Every pad bought, both lines busy: the character takes the inbound truck's boxes to the
    /// unpacker, works the table while the table's customers hand over and pay, takes the goods the
    /// unpacker put on the goods shelf and serves the counter's customers with them. Measured frame
    /// by frame inside the world's step: once warm, a frame allocates only when the level needs a
    /// new object because more of a kind are in play than were ever kept (a customer, or a good
    /// beyond the most there were); goods, boxes and money made again from kept copies, and the
    /// timed routines started as people arrive, pay and collect, allocate nothing.
    /// </summary>
    [Fact]
    public void The_full_level_with_customers_paying_at_both_lines_and_the_unpacker_running_allocates_nothing_once_warm()
    {
        var h = new Hall(WarehouseCustomerTests.EverythingBought());
        var goodsShelf = h.Get<Shelf>("goodsShelf");
        var truck = h.Get<TruckDriverIn>("truckIn");
        var tally = ItemTally.Of(h.World);
        var books = new WarehouseCustomerTests.MoneyBooks(h);
        h.EachFrame = books.Check;
        var workPad = h.Where("table", "Work pad");
        var goodsPad = h.Where("goodsShelf", "Stock pad");
        var counterPad = h.Where("counter", "Work pad");
        int Made() => tally.Made(ItemTypes.incomingBox) + tally.Made(ItemTypes.outGoingBox) + tally.Made(ItemTypes.unpacked) + books.Made;

        void Round()
        {
            h.Until(() => truck.myPad.ActiveSelf, 30f, "the inbound truck is parked");
            h.WalkTo(At(6f, 7.5f), At(-3f, 9.5f), At(-8f, 13.5f), At(-12f, 14.8f));
            h.Within(8f, () => truck.GetItemList().Count == 0);
            h.Wait(0.5f);
            h.WalkTo(At(-8f, 13.5f), At(-3f, 13.9f));             // into the unpacker's stocking zone
            h.Within(8f, () => h.Player.GetItemList().Count == 0);
            h.WalkTo(At(-3f, 9.5f), At(3f, 0f), workPad);
            h.Wait(8f);
            h.WalkTo(At(3.8f, 8f), goodsPad);
            h.Within(6f, () => goodsShelf.GetItemList().Count == 0);
            h.Wait(0.5f);
            h.WalkTo(counterPad);
            h.Within(20f, () => h.Player.GetItemList().Count == 0);
            h.Wait(1f);
        }
        // Three rounds to warm everything up: the kept copies and routines, lists and tables at the size play needs.
        for (int i = 0; i < 3; i++) Round();

        int frames = 0, eventFrames = 0, newFrames = 0;
        long stray = 0, total = 0;
        int made = Made();
        long started = h.World.Routines.Started, newCopies = h.World.NewCopies, madeRoutines = h.World.Routines.Made;
        int goodsBefore = tally.Made(ItemTypes.unpacked), tablePaid = h.Table.queueCount, counterPaid = h.Counter.queueCount;
        h.Measured = bytes =>
        {
            books.Check();
            bool madeSomething = h.World.NewCopies != newCopies;
            if (Made() != made) eventFrames++;
            made = Made();
            newCopies = h.World.NewCopies;
            frames++;
            total += bytes;
            if (madeSomething)
            {
                newFrames++;
                return;
            }
            stray += bytes;
        };
        Round();
        h.Measured = null;

        Assert.Equal(0, stray);
        Assert.True(frames > 2000, $"{frames} frames measured");
        Assert.True(eventFrames >= 10, $"{eventFrames} frames made an item or money");
        Assert.True(newFrames * 50 < frames, $"{newFrames} of {frames} frames made a new object");
        Assert.True(h.World.Routines.Started - started >= 20, $"{h.World.Routines.Started - started} routines started");
        Assert.Equal(madeRoutines, h.World.Routines.Made);         // each from a kept one
        // Really busy: customers paid at both lines and the unpacker made goods in the measured round.
        Assert.True(h.Table.queueCount - tablePaid >= 3, $"{h.Table.queueCount - tablePaid} paid at the table");
        Assert.True(h.Counter.queueCount - counterPaid >= 3, $"{h.Counter.queueCount - counterPaid} paid at the counter");
        Assert.True(tally.Made(ItemTypes.unpacked) - goodsBefore >= 8, "the unpacker ran");
    }

    /// <summary>
    /// The same hall played by the simulator's autopilot: once warm, its own step (reading the
    /// hall, choosing errands, planning walks, steering on foot and driving the forklift) allocates
    /// nothing in any frame. Measured around that step only, apart from the world's.
    /// </summary>
    [Fact]
    public void The_autopilot_playing_the_full_level_allocates_nothing_in_its_own_step_once_warm()
    {
        var h = new Hall(WarehouseCustomerTests.EverythingBought());
        var pilot = new Autopilot(h.World);
        for (int i = 0; i < 3 * 60 * 60; i++)
        {
            pilot.BeforeStep();
            h.World.Step(h.Frame);
        }

        long allocated = 0;
        int changes = 0, pickUps = pilot.Driver.PickUps;
        var legs = new HashSet<Autopilot.Leg>();
        var leg = pilot.Current;
        for (int i = 0; i < 4 * 60 * 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pilot.BeforeStep();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            h.World.Step(h.Frame);
            if (pilot.Current == leg) continue;
            leg = pilot.Current;
            legs.Add(leg);
            changes++;
        }

        Assert.Equal(0, allocated);
        // Varied play was measured: errands of several kinds, each a fresh choice and walk, and forklift trips.
        Assert.True(changes >= 20, $"{changes} leg changes");
        Assert.True(legs.Count >= 6, string.Join(", ", legs));
        Assert.True(pilot.Driver.PickUps - pickUps >= 2, $"{pilot.Driver.PickUps - pickUps} pallets lifted");
    }
}
