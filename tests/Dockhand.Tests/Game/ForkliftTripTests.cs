using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// The whole inbound chain in the example level examples/forklift.json, played through the real
/// input: walk into the forklift's base, drive into the parked truck's pallet, back away, flip the
/// gear, drive the pallet into the dock, watch the unpacker turn every box into a good for its
/// receiver, and drive back into the base to get off and walk again.
/// </summary>
public class ForkliftTripTests
{
    public static string Level => LevelJson.ExampleLevel("forklift.json");

    /// <summary>Holds what the unpacker finishes, so that the test can count it.</summary>
    internal sealed class Bin : StationBehaviour
    {
    }

    internal sealed class Trip
    {
        public World World;
        public PlayerScript Player;
        public Forklift Forklift;
        public TruckDriverIn Truck;
        public Unpacker Unpacker;
        public OffloadDock Dock;
        public GearChangerUI Button;
        public Bin Bin;
        public Vector2 Centre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

        /// <summary>Run after every frame's step, when set.</summary>
        public Action EachFrame;

        public void Step()
        {
            World.Step(1f / 60f);
            EachFrame?.Invoke();
        }

        public void Wait(float seconds)
        {
            var end = World.GameTime + seconds - 1e-6;
            while (World.GameTime < end) Step();
        }

        public void Until(Func<bool> condition, float maxSeconds, string what)
        {
            var end = World.GameTime + maxSeconds;
            while (!condition())
            {
                if (World.GameTime > end) Assert.Fail($"{what}: not within {maxSeconds} s (forklift at {Forklift.Node.Position}, facing {Forklift.Node.Forward})");
                Step();
            }
        }

        /// <summary>
        /// Holds the mouse down with the stick pushed sideways by <paramref name="h"/>; a fresh press
        /// goes down at the centre for a frame first, where the stick then has its origin.
        /// </summary>
        public void Hold(float h)
        {
            if (!World.Input.MouseHeld)
            {
                World.Input.Update(true, Centre, Vector2.Zero);
                Step();
            }
            World.Input.Update(true, Centre + new Vector2(h * 110f * World.Screen.UiScale, 0f), Vector2.Zero);
        }

        public void Release() => World.Input.Update(false, Centre, Vector2.Zero);

        /// <summary>The R key, pressed for one frame.</summary>
        public void FlipGear()
        {
            World.Input.Update(false, Centre, Vector2.Zero, action: true);
            Step();
            Release();
            Step();
        }

        /// <summary>
        /// Drives with the pointer held, steering the end that leads (the front in forward gear, the
        /// back in reverse) towards <paramref name="target"/>, until <paramref name="done"/>.
        /// </summary>
        public void Drive(Vector3 target, Func<bool> done, float maxSeconds, string what) => Drive(() => target, done, maxSeconds, what);

        public void Drive(Func<Vector3> aim, Func<bool> done, float maxSeconds, string what)
        {
            var end = World.GameTime + maxSeconds;
            while (!done())
            {
                if (World.GameTime > end) Assert.Fail($"{what}: not within {maxSeconds} s (forklift at {Forklift.Node.Position}, facing {Forklift.Node.Forward})");
                var lead = Forklift.Node.Forward * Forklift.Gear;
                var to = aim() - Forklift.Node.Position;
                float angle = MathF.Atan2(lead.X * to.Z - lead.Z * to.X, lead.X * to.X + lead.Z * to.Z);   // + when the target lies to the left
                float h = Math.Clamp(-angle * 3f * Forklift.Gear, -1f, 1f);
                if (MathF.Abs(h) < 0.12f) h = 0f;
                Hold(h);
                Step();
            }
            Release();
            Step();
        }

        public void WalkTo(Vector3 target, Func<bool> done, float maxSeconds)
        {
            var end = World.GameTime + maxSeconds;
            while (!done())
            {
                if (World.GameTime > end) Assert.Fail($"walking to {target}: stuck at {Player.Node.Position}");
                var d = target - Player.Node.Position;
                World.Input.Update(false, Vector2.Zero, d.Length() < 0.05f ? Vector2.Zero : Vector2.Normalize(new Vector2(d.X, d.Z)));
                Step();
            }
            Release();
            Step();
        }

        public List<Item> AllItems()
        {
            var items = new List<Item>();
            World.FindComponents(items);
            return items;
        }
    }

    internal static Trip Load(int seed = 5)
    {
        var world = new World(seed);
        Assert.True(Boot.Start(world, Level, new StringWriter()));
        var t = new Trip
        {
            World = world,
            Player = world.FindComponent<PlayerScript>(),
            Forklift = world.FindComponent<Forklift>(),
            Truck = world.FindComponent<TruckDriverIn>(),
            Unpacker = world.FindComponent<Unpacker>(),
            Dock = world.FindComponent<OffloadDock>(),
            Button = world.FindComponent<GearChangerUI>(),
        };
        // The example sends the goods into a bin that destroys them; here they go to one that keeps them.
        var bin = world.CreateObject("bin");
        bin.Node.LocalPosition = new Vector3(15.4f, 0, 5f);
        var slot = world.CreateObject("bin slot", bin.Node);
        slot.Node.LocalPosition = new Vector3(0, 1, 0);
        t.Bin = bin.AddComponent<Bin>();
        t.Bin.stockSlots = new[] { slot.Node };
        GameFixture.SetField(t.Bin, "_myMaxStock", 20);
        GameFixture.SetField(t.Unpacker, "_myAutoReceiver", t.Bin);
        return t;
    }

    private static readonly Vector3 Base = new(0, 0, 0);
    private static readonly Vector3 Dock = new(6, 0, 5f);

    /// <summary>Walks into the base and waits until the character sits on the forklift, able to drive.</summary>
    internal static void Board(Trip t)
    {
        t.WalkTo(Base, () => !t.Player.CanWalk(), 10f);
        t.Until(() => t.Player.CanDrive(), 1f, "seated");
    }

    /// <summary>From the base to the parked truck: the forklift drives into the pallet and lifts it.</summary>
    internal static SceneObject PickUp(Trip t)
    {
        t.Until(() => t.Truck.myPad.ActiveSelf, 10f, "truck parked");
        var pallet = t.Truck.myPalette.SceneObject;
        // Along the truck's axis: aim 3 m ahead on the line through the pallet.
        var axis = pallet.Node.Position;
        t.Drive(() => new Vector3(axis.X, 0, t.Forklift.Node.Position.Z + 3f), () => t.Forklift.isLoaded, 8f, "pick-up");
        t.Until(() => !t.Forklift.isLoading, 1.5f, "lifted");
        return pallet;
    }

    /// <summary>Backs away from the truck, flips to forward, and drives the pallet into the dock until the forklift has let it go.</summary>
    internal static void SetDown(Trip t)
    {
        var west = new Vector3(-4f, 0, 8f);
        t.Drive(west, () => Vector3.Distance(t.Forklift.Node.Position, west) < 1.5f, 8f, "backing away");
        t.FlipGear();
        Assert.Equal(1f, t.Forklift.Gear);
        t.Drive(Dock, () => !t.Forklift.isLoaded, 8f, "into the dock");
        t.Until(() => !t.Forklift.isLoading, 1.5f, "set down");
    }

    [Fact]
    public void Board_lift_set_down_unpack_every_box_into_one_good_and_get_off_at_the_base()
    {
        var t = Load();
        var anim = t.Player.GetComponent<AnimationController>();
        t.Step();

        Board(t);
        Assert.True(anim.GetBool("Driving"));
        Assert.Same(t.Player.forkliftSeat, t.Player.Node.Parent);
        Assert.Equal(300f, t.Button.rect.anchoredPosition.X, 1);
        Assert.Equal(-235f, t.Button.exitSign.anchoredPosition.X, 1);

        var pallet = PickUp(t);
        var boxes = new List<Item>(t.Truck.GetItemList());
        Assert.Equal(8, boxes.Count);
        Assert.True(pallet.Node.IsChildOf(t.Forklift.lift));
        Assert.Equal(-1f, t.Forklift.Gear);
        Assert.Equal("gear-reverse", t.Button.button.sprite);
        Assert.True(t.Truck.myPad.ActiveSelf);                           // the truck waits while the pallet travels

        SetDown(t);
        Assert.Null(pallet.Node.Parent);                                 // released on the floor of the dock
        Assert.InRange(pallet.Node.Position.Y, -0.01f, 0.05f);
        Assert.True(t.World.Physics.Overlaps(pallet.GetComponent<Dockhand.Platform.Physics.Collider>(), t.Dock.GetComponent<Dockhand.Platform.Physics.Collider>()));
        Assert.False(t.Truck.myPad.ActiveSelf);                          // told its load was taken: gone
        Assert.Equal(-1f, t.Forklift.Gear);                              // flipped again at the set-down
        Assert.Same(pallet, t.Dock.receievedPalette);

        // 2 s after the pallet entered the dock the unpacker queues it; every box passes the machine.
        t.Until(() => t.Unpacker._palette == pallet, 2.5f, "pallet handed to the unpacker");
        t.Until(() => t.Bin.GetItemList().Count == 8, 15f, "eight goods received");
        Assert.All(boxes, b => Assert.False(b.SceneObject.Exists));
        Assert.All(t.Bin.GetItemList(), g => Assert.Equal(ItemTypes.unpacked, g.GetItemType()));
        Assert.Equal(8, t.Bin.GetItemList().Distinct().Count());
        t.Wait(1.1f);
        Assert.False(pallet.Exists);                                     // the emptied pallet is gone

        // The truck came back with a new pallet; nothing else holds an item: every box became one good.
        t.Until(() => t.Truck.myPad.ActiveSelf, 15f, "truck back");
        var items = t.AllItems();
        Assert.Equal(16, items.Count);
        Assert.Equal(8, items.Count(i => t.Bin.GetItemList().Contains(i)));
        Assert.Equal(8, items.Count(i => t.Truck.GetItemList().Contains(i)));

        // Back into the base (well over 5 s after boarding): on foot again, and the stick walks.
        t.Drive(Base, () => !t.Player.CanDrive(), 10f, "back to the base");
        Assert.False(anim.GetBool("Driving"));
        Assert.Null(t.Player.Node.Parent);
        t.Until(() => t.Player.CanWalk(), 0.6f, "stepped down");
        Assert.Equal(-300f, t.Button.rect.anchoredPosition.X, 1);
        var before = t.Player.Node.Position;
        t.WalkTo(before + new Vector3(-3, 0, -1), () => Vector3.Distance(t.Player.Node.Position, before) > 2f, 3f);
    }

    [Fact]
    public void Boxes_carried_from_the_truck_to_the_stocking_pad_are_unpacked_one_by_one()
    {
        var t = Load();
        t.Until(() => t.Truck.myPad.ActiveSelf, 10f, "truck parked");
        var pad = t.Truck.myPad.Node.Position;
        t.WalkTo(pad, () => t.Player.GetItemList().Count == 5, 8f);          // a full stack
        var carried = new List<Item>(t.Player.GetItemList());
        var zone = t.Unpacker.Node.Find("Stocking zone").Position;
        t.WalkTo(zone, () => t.Player.GetItemList().Count == 0, 10f);        // handed over at the pad
        Assert.True(t.Player.CanWalk());
        t.WalkTo(zone + new Vector3(0, 0, 3), () => Vector3.Distance(t.Player.Node.Position, zone) > 2.5f, 3f);
        t.Until(() => t.Bin.GetItemList().Count == 5, 12f, "five goods");
        Assert.All(carried, b => Assert.False(b.SceneObject.Exists));
        Assert.All(t.Bin.GetItemList(), g => Assert.Equal(ItemTypes.unpacked, g.GetItemType()));
        Assert.Equal("0/12", t.Unpacker.capacityText.Text);
        Assert.Equal(3, t.Truck.GetItemList().Count);
    }
}
