/*
 * Drives the inbound truck through its round in a simulated world: arrival, handing boxes to a
 * carrier, departure, and return with a new pallet. Make builds a truck 30 units from its parking
 * spot with a pallet template, and Parked advances the world until the truck stands ready. The
 * tests then call the driver's methods and move time on with the fixture's Wait and StepUntil,
 * which run 1/60 s frames of game time. What the truck has done is read from the pad's active
 * state, the door angle, the truck's z, the item list and the label.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Player;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class InboundTruckTests
{
    /// <summary>
    /// The pad is the tests' sign of a parked truck: it is active from the end of the arrival until
    /// the truck sets off.
    /// </summary>
    private sealed class Truck
    {
        public GameFixture F;
        public TruckDriverIn Driver;
        public SceneObject Pad;
        public Node Door;
    }

    /// <summary>
    /// Boxes lie three to a row along x, with a new row 0.5 higher after every third. Integer
    /// division picks the row: box 4 gets x = 1 * 0.5 = 0.5 and y = 0.5 + 1 * 0.5 = 1. The last
    /// child is therefore in the top row, which the top-first test relies on.
    /// </summary>
    private static Template Pallet(int boxes)
    {
        var root = new SceneObject("Pallet") { Tag = "Palette" };
        root.AddComponent<BoxCollider>().isTrigger = true;
        for (int i = 0; i < boxes; i++)
        {
            var b = new SceneObject("box" + i);
            b.Node.SetParent(root.Node);
            b.Node.LocalPosition = new Vector3(i % 3 * 0.5f, 0.5f + i / 3 * 0.5f, 0);
            b.AddComponent<RigidBody>().isKinematic = true;
            b.AddComponent<BoxCollider>().isTrigger = true;
            b.AddComponent<Item>().itemType = ItemTypes.incomingBox;
        }
        return new Template("pallet", root);
    }

    /// <summary>
    /// References and settings are filled in before World.Add, so the driver has them when it joins
    /// the world; the level is applied afterwards. The capacity of 8 differs from the default 6
    /// boxes, so a label such as "6/8" shows both numbers apart.
    /// </summary>
    private static Truck Make(int level = 0, float charge = 0.5f, int boxes = 6)
    {
        var f = new GameFixture();
        var spot = f.World.CreateObject("spot").Node;
        spot.LocalPosition = new Vector3(0, 0, 0);
        var truck = new SceneObject("truck") { Tag = "Station" };
        truck.Node.LocalPosition = new Vector3(0, 0, 30);
        var door = new SceneObject("door");
        door.Node.SetParent(truck.Node);
        var place = new SceneObject("place");
        place.Node.SetParent(truck.Node);
        place.Node.LocalPosition = new Vector3(0, 1, 0);
        var pad = new SceneObject("pad");
        pad.Node.SetParent(truck.Node);
        // Starts off, so a pad found active later was switched on by the arrival.
        pad.SetActive(false);
        var d = truck.AddComponent<TruckDriverIn>();
        d.backDoor = door.Node;
        d.palettePlace = place.Node;
        d.parkingSpot = spot;
        d.paletteTemplate = Pallet(boxes);
        d.myPad = pad;
        GameFixture.SetField(d, "_chargeTime", charge);
        GameFixture.SetField(d, "_myMaxStock", 8);
        var label = new SceneObject("label");
        label.Node.SetParent(truck.Node);
        d.capacityText = label.AddComponent<ScreenText>();
        f.World.Add(truck);
        d.LevelUpStation(level);
        return new Truck { F = f, Driver = d, Pad = pad, Door = door.Node };
    }

    /// <summary>
    /// Call it once on a truck fresh from Make: one step to get the truck going, then the six
    /// seconds of the arrival. The assertion stops a test here if the truck is late, before its
    /// later timings mislead.
    /// </summary>
    private static void Parked(Truck t)
    {
        t.F.Step();
        t.F.Wait(6f);
        Assert.True(t.Pad.ActiveSelf);
    }

    [Fact]
    public void The_truck_arrives_in_six_seconds_with_its_door_open_and_its_pad_on()
    {
        var t = Make();
        t.F.Step();
        t.F.Wait(5.5f);
        Assert.False(t.Pad.ActiveSelf);
        // The truck already stands on its spot after 5.5 s while the pad is still off, so reaching
        // the spot is not yet being ready.
        Assert.Equal(0f, t.Driver.Node.Position.Z, 3);
        t.F.Wait(0.55f);
        Assert.True(t.Pad.ActiveSelf);
        Assert.Equal(270f, t.Door.LocalEulerAngles.X, 1);   // -90 about x
        Assert.Equal(6, t.Driver.GetItemList().Count);
    }

    [Fact]
    public void Boxes_go_top_first_one_charge_time_apart_and_a_full_carrier_ends_the_giving()
    {
        var t = Make(level: 2);                 // 0.5 s charge at level 2: 0.4 s
        Parked(t);
        // A separate list, taken before the giving starts, so that boxes[5] and boxes[4] still
        // name the same boxes after they have left the truck.
        var boxes = new List<Item>(t.Driver.GetItemList());
        var carrier = t.F.Player(new Vector3(0, 0, -3), capacity: 2);
        t.Driver.StartGivingItems(carrier);
        // The first box goes within the StartGivingItems call, with no charge time before it. The
        // second is due 0.4 s later, which the waits bracket at 0.38 s and 0.42 s.
        Assert.Equal(5, t.Driver.GetItemList().Count);
        Assert.DoesNotContain(boxes[5], t.Driver.GetItemList());       // child 5 first
        t.F.Wait(0.38f);
        Assert.Equal(5, t.Driver.GetItemList().Count);
        t.F.Wait(0.04f);
        Assert.Equal(4, t.Driver.GetItemList().Count);
        Assert.DoesNotContain(boxes[4], t.Driver.GetItemList());
        // Two seconds are five charge times, enough for all four remaining boxes if the full
        // carrier did not stop the giving.
        t.F.Wait(2f);
        Assert.Equal(4, t.Driver.GetItemList().Count);                 // the carrier is full: stays parked
        Assert.Equal(2, carrier.GetItemList().Count);
        Assert.True(t.Pad.ActiveSelf);
    }

    [Fact]
    public void An_emptied_truck_waits_for_its_carrier_to_leave_then_departs_and_returns_with_a_new_pallet()
    {
        var t = Make(boxes: 2);
        Parked(t);
        // Kept now because myPalette refers to the new pallet once the truck has come back.
        var oldPallet = t.Driver.myPalette.SceneObject;
        var carrier = t.F.Player(new Vector3(0, 0, -3), capacity: 5);
        t.Driver.StartGivingItems(carrier);
        t.F.Wait(3f);
        Assert.Empty(t.Driver.GetItemList());
        Assert.True(t.Pad.ActiveSelf);                                 // the carrier is still there
        // Stands for the carrier walking away. An empty truck does not leave by itself; this call
        // is what lets it go, within 0.55 s.
        t.Driver.StopGivingItems();
        t.F.Wait(0.55f);
        Assert.False(t.Pad.ActiveSelf);
        t.F.Wait(6f);
        Assert.Equal(20f, t.Driver.Node.Position.Z, 2);
        t.F.Wait(8f);
        Assert.False(oldPallet.Exists);                                // left on the truck: destroyed on return
        Assert.Equal(2, t.Driver.GetItemList().Count);
    }

    [Fact]
    public void The_label_shows_the_pallet_on_the_truck_from_the_first_frame_and_again_when_it_returns_loaded()
    {
        var t = Make(boxes: 6);
        var label = t.Driver.capacityText;
        t.F.Step();
        Assert.Equal("6/8", label.Text);
        t.F.Wait(6f);
        var carrier = t.F.Player(new Vector3(0, 0, -3), capacity: 10);
        t.Driver.StartGivingItems(carrier);
        Assert.Equal("5/8", label.Text);
        // After the first box five remain at 0.5 s apiece, so the last leaves after about 2.5 s.
        t.F.Wait(3f);
        Assert.Equal("0/8", label.Text);
        t.Driver.StopGivingItems();
        // Both waits are needed: the pad is still on at this point, so waiting for it to be on
        // alone would end at once, before the truck had left.
        t.F.StepUntil(() => !t.Pad.ActiveSelf, 1f);                    // gone
        t.F.StepUntil(() => t.Pad.ActiveSelf, 20f);                    // back, parked with a new pallet
        Assert.Equal("6/8", label.Text);
    }

    [Fact]
    public void A_pallet_taken_by_the_forklift_is_left_alone_when_the_truck_returns()
    {
        var t = Make();
        Parked(t);
        var pallet = t.Driver.myPalette;
        // The pallet must be off the truck before LoadTaken. Its place in the hierarchy is what
        // sets this case apart from the emptied pallet, which stays on the truck and is destroyed
        // on return.
        pallet.SetParent(null);                                        // carried away to the dock
        t.Driver.LoadTaken();
        Assert.False(t.Pad.ActiveSelf);
        t.F.Wait(1f);
        Assert.Equal(0f, t.Door.LocalEulerAngles.X, 1);
        t.F.Wait(5f);
        Assert.Equal(20f, t.Driver.Node.Position.Z, 2);
        t.F.Wait(2.05f);                                               // 8 s after LoadTaken: the next arrival
        Assert.True(pallet.SceneObject.Exists);
        Assert.NotSame(pallet, t.Driver.myPalette);
        Assert.True(t.Driver.Node.Position.Z < 20f);
    }

    /// <summary>
    /// The animation lasts 0.5 s but the truck leaves after about 1 s, so the delay is not the
    /// animation's length: the pad is still on at 0.95 s and off by 1.05 s.
    /// </summary>
    [Fact]
    public void Starting_the_car_plays_its_animation_and_leaves_a_second_later()
    {
        var t = Make();
        var anim = t.Driver.SceneObject.AddComponent<Dockhand.Platform.Tweens.TweenAnimation>();
        anim.kind = Dockhand.Platform.Tweens.TweenAnimationKind.Rotate;
        anim.to = new Vector3(0, 0, 3);
        anim.duration = 0.5f;
        anim.playOnStart = false;
        t.Driver.startingAnim = anim;
        Parked(t);
        t.Driver.StartCar();
        Assert.True(anim.IsPlaying);
        t.F.Wait(0.95f);
        Assert.True(t.Pad.ActiveSelf);
        t.F.Wait(0.1f);
        Assert.False(t.Pad.ActiveSelf);
    }

    [Fact]
    public void The_truck_takes_nothing_back()
    {
        var t = Make();
        // Assert.Throws accepts the exact exception type, so a null reference failure caused by
        // the argument would not pass for the refusal.
        Assert.Throws<NotImplementedException>(() => t.Driver.GiveItem(null));
    }
}
