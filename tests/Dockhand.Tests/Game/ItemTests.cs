/*
 * Tests how an item travels: onto a slot, to a node, or to a station that receives it on arrival.
 * MoveTo starts a flight of 0.2 s, which is 12 frames, and the tests step the world to points
 * before, at or after the landing. Receiver counts arrivals and lets a test choose where flights
 * aim; Holder stacks items and sends them off by hand. Further cases destroy the receiver in
 * mid-flight, start a new move over running ones, and use an item without a body.
 */
using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Tweens;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class ItemTests
{
    /// <summary>
    /// Aim can be changed at any moment, which lets a test tell when a flight reads it. The count
    /// goes up before the base class takes the item in.
    /// </summary>
    private sealed class Receiver : StationBehaviour
    {
        public Vector3 Aim;
        public int Received;
        public override Vector3 GetReceiverInitialLocation() => Aim;
        public override void ReceiveItem(Item item) { Received++; base.ReceiveItem(item); }
    }

    /// <summary>
    /// Compares within a thousandth of a unit, because positions reached by tweening carry rounding
    /// errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The target point is in world space even though the item becomes the slot's child: the slot
    /// is at (5, 0, 0) and the item ends at (5, 1, 2), not (10, 1, 2). The item starts tilted, so
    /// the upright landing has something to correct. With physics on, the body stops being
    /// kinematic and the box stops being a trigger; with physics off, both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Placing_on_a_slot_lands_upright_as_its_child_with_physics_as_asked(bool physics)
    {
        var f = new GameFixture();
        var item = f.Item(ItemTypes.incomingBox, new Vector3(0, 3, 0));
        item.Node.LocalEulerAngles = new Vector3(0, 40, 10);
        f.Step();
        var slot = f.World.CreateObject("slot").Node;
        slot.LocalPosition = new Vector3(5, 0, 0);
        var p = new Vector3(5, 1, 2);
        item.MoveTo(slot, p, physics);
        Assert.Same(slot, item.Node.Parent);
        f.Wait(0.25f);
        Near(p, item.Node.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, item.Node.Rotation) > 0.9999f);
        Assert.Equal(!physics, item.GetComponent<RigidBody>().isKinematic);
        Assert.Equal(!physics, item.GetComponent<BoxCollider>().isTrigger);
    }

    /// <summary>
    /// The aim is read once, when MoveTo is called, and ReceiveItem runs in the landing frame, so
    /// the receiver's list stays empty for the whole flight.
    /// </summary>
    [Fact]
    public void A_flight_to_a_station_lands_where_it_aimed_and_is_received_on_arrival()
    {
        var f = new GameFixture();
        var r = f.Station<Receiver>("r", new Vector3(4, 0, 0), configure: s => s.Aim = new Vector3(4, 2, 0));
        var item = f.Item(ItemTypes.unpacked, Vector3.Zero);
        f.Step();
        item.MoveTo(r);
        r.Aim = new Vector3(-9, -9, -9);     // moves during the flight: no matter
        f.Step(11);                           // 0.183 s
        Assert.Equal(0, r.Received);
        Assert.Empty(r.GetItemList());
        f.Step(1);                            // 0.2 s: arrived
        Assert.Equal(1, r.Received);
        Near(new Vector3(4, 2, 0), item.Node.Position);
        Assert.Same(r.Node, item.Node.Parent);
    }

    [Fact]
    public void A_flight_to_a_node_lands_where_the_node_was_then_follows_it()
    {
        var f = new GameFixture();
        var target = f.World.CreateObject("target").Node;
        target.LocalPosition = new Vector3(2, 0, 0);
        var item = f.Item(ItemTypes.unpacked, Vector3.Zero);
        f.Step();
        item.MoveTo(target);
        target.LocalPosition = new Vector3(2, 0, 5);
        f.Wait(0.2f);
        // The item lands at the node's old place, 5 units behind it, and keeps that offset as its
        // child: when the node goes from z = 5 to z = 6, the item goes from 0 to 1.
        Near(new Vector3(2, 0, 0), item.Node.Position);
        target.LocalPosition = new Vector3(2, 0, 6);
        Near(new Vector3(2, 0, 1), item.Node.Position);
    }

    /// <summary>A station that keeps its items on its first slot and sends them off by hand.</summary>
    private sealed class Holder : StationBehaviour
    {
        /// <summary>
        /// The height comes from the count before the item is added, so the add must come last: the
        /// first item sits at 0, the second at 0.5.
        /// </summary>
        public void Hold(Item item)
        {
            item.Node.SetParent(stockSlots[0], keepWorld: false);
            item.Node.LocalPosition = new Vector3(0, 0.5f * _myItems.Count, 0);
            _myItems.Add(item);
        }

        /// <summary>
        /// The item leaves the list before its flight starts. The carrier case below does it the
        /// other way round, MoveTo first and then GiveItem, so the way back has to work with either
        /// order.
        /// </summary>
        public void Send(Item item, StationBehaviour to)
        {
            _myItems.Remove(item);
            item.MoveTo(to);
        }
    }

    /// <summary>
    /// Each case picks the item and, where there is one, the giver it should return to, with home
    /// as its local position on the giver's slot. The shared part then destroys the receiver in
    /// mid-flight and checks the outcome: back on the giver's stack, or destroyed when no holder is
    /// left.
    /// </summary>
    [Theory]
    [InlineData("carrier")]      // taken off the player's stack by a stocking station
    [InlineData("station")]      // handed out by a station from its slot
    [InlineData("no holder")]    // lying loose, under no station
    [InlineData("holder gone")]  // the holder goes too while the item flies back
    public void An_item_whose_receiver_goes_during_the_flight_goes_back_to_its_holder_or_is_destroyed(string from)
    {
        var f = new GameFixture();
        f.World.Log.Expect("newStation is null");
        var receiver = f.Station<Receiver>("r", new Vector3(6, 0, 0), configure: s => s.Aim = new Vector3(6, 1, 0));
        var player = f.Player(Vector3.Zero, 5);
        var holder = f.Station<Holder>("holder", new Vector3(-4, 0, 0), label: true, configure: h => GameFixture.SetField(h, "_myMaxStock", 4));
        f.Step();
        Item item;
        StationBehaviour giver = null;
        Vector3 home = default;
        switch (from)
        {
            case "carrier":
                var load = f.Load(player, ItemTypes.unpacked, ItemTypes.unpacked, ItemTypes.unpacked);
                // Lets the stack settle before home is read; a position taken during restacking
                // would not be where the item belongs.
                f.Wait(0.1f);
                item = load[2];
                home = item.Node.LocalPosition;
                item.MoveTo(receiver);
                player.GiveItem(item);
                giver = player;
                break;
            case "no holder":
                item = f.Item(ItemTypes.unpacked, new Vector3(0, 3, 0));
                f.Step();
                item.MoveTo(receiver);
                break;
            // Serves both "station" and "holder gone", which differ only later, when the holder is
            // destroyed.
            default:
                holder.Hold(f.Item(ItemTypes.incomingBox, Vector3.Zero));
                item = f.Item(ItemTypes.incomingBox, Vector3.Zero);
                holder.Hold(item);
                f.Step();
                home = item.Node.LocalPosition;
                holder.Send(item, receiver);
                Assert.Equal("1/4", holder.capacityText.Text);
                giver = holder;
                break;
        }
        // Three frames are 0.05 s, a quarter of the flight, so the receiver goes while the item is
        // in the air.
        f.Step(3);
        receiver.SceneObject.Destroy();
        f.Wait(0.25f);                                   // landed where the receiver was: it turns back
        Assert.Equal(1, f.World.Log.Count(LogLevel.Error, "newStation is null"));
        // About 0.3 s after the start the item has turned back but not landed, so the holder
        // disappears under a return already begun.
        if (from == "holder gone") holder.SceneObject.Destroy();
        f.Wait(0.25f);
        f.Step();

        Assert.Equal(0, receiver.Received);
        bool back = giver != null && from != "holder gone";
        Assert.Equal(back, item.SceneObject.Exists);
        if (!back) return;
        Assert.Same(item, giver.GetItemList()[^1]);      // on top of its holder's stack again
        Assert.Same(giver.stockSlots[0], item.Node.Parent);
        // Adding the local offset to the slot's world position is valid because the slots here are
        // neither rotated nor scaled.
        Near(giver.stockSlots[0].Position + home, item.Node.Position);
        if (from == "carrier")
        {
            Assert.Equal(3, player.GetItemList().Count);
            Assert.True(player.GetComponent<AnimationController>().GetBool("Carry"));
        }
        else Assert.Equal("2/4", holder.capacityText.Text);
    }

    /// <summary>
    /// Three moves overlap: a 1 s tween, a placing with physics, and the flight to the receiver
    /// that must win. The checks come about 0.53 s after the first began, when the 1 s tween would
    /// still be running, so a tween count of 0 shows it was ended and did not just finish.
    /// </summary>
    [Fact]
    public void A_new_move_ends_the_moves_still_running_on_the_item()
    {
        var f = new GameFixture();
        var receiver = f.Station<Receiver>("r", new Vector3(6, 0, 0), configure: s => s.Aim = new Vector3(6, 1, 0));
        var item = f.Item(ItemTypes.unpacked, Vector3.Zero);
        f.Step();
        var shelf = f.World.CreateObject("shelf").Node;
        item.Node.TweenLocalPosition(new Vector3(0, 9, 0), 1f);         // like a carrier's restacking, but long
        item.MoveTo(shelf, new Vector3(-5, 0, 0), activateRB: true);    // a station places it ...
        f.Step(2);
        item.MoveTo(receiver);                                           // ... and another takes it on
        f.Wait(0.5f);
        Near(new Vector3(6, 1, 0), item.Node.Position);
        Assert.Equal(1, receiver.Received);
        Assert.True(item.GetComponent<RigidBody>().isKinematic);        // the placing's arrival never ran
        Assert.Equal(0, f.World.Tweens.Count);
    }

    /// <summary>
    /// Without a RigidBody on the object rb stays null, and both calls must get by without it; an
    /// exception from either fails the test.
    /// </summary>
    [Fact]
    public void An_item_without_a_body_never_changes_its_physics()
    {
        var f = new GameFixture();
        var o = f.World.CreateObject("bare");
        var item = o.AddComponent<Item>();
        f.Step();
        item.ActivateRigidbody(true);
        item.ActivateRigidbody(false);
        Assert.Null(item.rb);
    }
}
