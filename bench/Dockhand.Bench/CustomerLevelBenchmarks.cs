using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Storage;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Bench;

/// <summary>
/// The shipped warehouse in full play, one second (60 frames of 1/60 s) per operation: every pad
/// bought and every level pad at its top, both customer lines busy, and a character that goes
/// round the hall with the keys' stick — the inbound truck's boxes into the unpacker, a spell at
/// the work table while its customers hand over and pay, the belt's boxes to the shelf, the goods
/// the unpacker put on the goods shelf to the delivery counter, served out to its receiving
/// customers; measured after four game hours of it. Nothing is drawn. One game hour is 3600 operations: the time per operation, in milliseconds, times 3.6 is the cost of
/// a game hour in seconds.
/// </summary>
[MemoryDiagnoser]
public class CustomerLevelBenchmarks
{
    private const float Frame = 1f / 60f;
    private World world;
    private Rounds rounds;

    [GlobalSetup]
    public void Setup()
    {
        world = BusyWarehouse.Build();
        rounds = new Rounds(world);
        BusyWarehouse.WarmUp(world, OneFrame, minPaid: 10);
    }

    private void OneFrame()
    {
        rounds.Steer();
        world.Step(Frame);
    }

    [Benchmark(Description = "warehouse with customers, one second of busy play (60 frames)")]
    public void OneSecond()
    {
        for (int i = 0; i < 60; i++) OneFrame();
    }

    /// <summary>
    /// The character's rounds as legs: walk to a point, or stand until a condition holds or a time
    /// runs out. Steered once a frame through the keys' stick, as a player would.
    /// </summary>
    private sealed class Rounds
    {
        private readonly World world;
        private readonly PlayerScript player;
        private readonly Shelf goodsShelf;
        private readonly TruckDriverIn truck;
        private readonly Unpacker unpacker;
        private readonly List<Leg> legs = new();
        private int leg;
        private double legStarted;
        private static readonly ItemTypes[] Goods = { ItemTypes.unpacked };
        private static readonly ItemTypes[] Boxes = { ItemTypes.incomingBox };

        private readonly struct Leg
        {
            public readonly Vector3 To;
            public readonly float Seconds;
            public readonly Func<bool> Done;
            public Leg(Vector3 to) { To = to; Seconds = 15f; Done = null; }
            public Leg(float seconds, Func<bool> done) { To = new Vector3(float.NaN); Seconds = seconds; Done = done; }
            public bool Walks => !float.IsNaN(To.X);
        }

        public Rounds(World world)
        {
            this.world = world;
            player = world.FindById("player").GetComponent<PlayerScript>();
            goodsShelf = world.FindById("goodsShelf").GetComponent<Shelf>();
            truck = world.FindById("truckIn").GetComponent<TruckDriverIn>();
            unpacker = world.FindById("unpacker").GetComponent<Unpacker>();
            var workPad = world.FindById("table").Node.Find("Work pad").Position;
            var goodsPad = world.FindById("goodsShelf").Node.Find("Stock pad").Position;
            var counterPad = world.FindById("counter").Node.Find("Work pad").Position;
            Walk(At(6f, 7.5f), At(-3f, 9.5f), At(-8f, 13.5f));
            legs.Add(new Leg(30f, () => truck.myPad.ActiveSelf));
            Walk(At(-12f, 14.8f));
            legs.Add(new Leg(8f, () => truck.GetItemList().Count == 0 && player.GetItemList().Count > 0));
            Walk(At(-8f, 13.5f), At(-3f, 13.9f));
            legs.Add(new Leg(8f, () => !player.HasItemOfType(Boxes)));
            Walk(At(-3f, 9.5f), At(3f, 0f), workPad);
            legs.Add(new Leg(15f, null));
            // The belt's boxes to the shelf, and what the shelf cannot take into the trash, or the
            // table fills up and its customers wait.
            var pickUp = world.FindById("packer").Node.Find("Pick-up pad").Position;
            var shelfPad = world.FindById("shelf").Node.Find("Stock pad").Position;
            Walk(At(pickUp.X, -5.4f), pickUp);
            legs.Add(new Leg(4f, null));
            Walk(At(pickUp.X, -5.4f), shelfPad);
            legs.Add(new Leg(6f, () => player.GetItemList().Count == 0));
            Walk(At(-9.5f, -5.4f), At(-9.5f, -2f), At(-15f, 1.5f), At(-16.5f, 2.8f));
            legs.Add(new Leg(6f, () => player.GetItemList().Count == 0));
            Walk(At(-14.5f, 1.5f), At(-8f, 2f), At(3.8f, 8f), goodsPad);
            legs.Add(new Leg(6f, () => player.RemainingSlots() == 0 || goodsShelf.GetItemList().Count == 0 && unpacker.itemsOnPalette.Count == 0));
            Walk(counterPad);
            legs.Add(new Leg(30f, () => !player.HasItemOfType(Goods)));
        }

        private static Vector3 At(float x, float z) => new(x, 0, z);

        private void Walk(params Vector3[] route)
        {
            foreach (var point in route) legs.Add(new Leg(point));
        }

        public void Steer()
        {
            var l = legs[leg];
            bool over = world.GameTime - legStarted > l.Seconds;
            if (l.Walks)
            {
                var d = l.To - player.Node.Position;
                d.Y = 0;
                if (d.Length() >= 0.5f && !over)
                {
                    world.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
                    return;
                }
            }
            else if (!over && (l.Done == null || !l.Done()))
            {
                world.Input.Update(false, Vector2.Zero, Vector2.Zero);
                return;
            }
            world.Input.Update(false, Vector2.Zero, Vector2.Zero);
            leg = (leg + 1) % legs.Count;
            legStarted = world.GameTime;
        }
    }
}
