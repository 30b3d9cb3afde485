using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Physics;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

public class ItemTests
{
    private sealed class Receiver : StationBehaviour
    {
        public Vector3 Aim;
        public int Received;
        public override Vector3 GetReceiverInitialLocation() => Aim;
        public override void ReceiveItem(Item item) { Received++; base.ReceiveItem(item); }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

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
        Near(new Vector3(2, 0, 0), item.Node.Position);
        target.LocalPosition = new Vector3(2, 0, 6);
        Near(new Vector3(2, 0, 1), item.Node.Position);
    }

    [Fact]
    public void A_station_destroyed_during_the_flight_gives_one_error_line_and_no_receipt()
    {
        var f = new GameFixture();
        f.World.Log.Expect("newStation is null");
        var r = f.Station<Receiver>("r", new Vector3(4, 0, 0));
        var item = f.Item(ItemTypes.unpacked, Vector3.Zero);
        f.Step();
        item.MoveTo(r);
        f.Step(3);
        r.SceneObject.Destroy();
        f.Wait(0.3f);
        Assert.Equal(0, r.Received);
        Assert.Equal(1, f.World.Log.Count(LogLevel.Error, "newStation is null"));
        Assert.True(item.SceneObject.Exists);
        Assert.Null(item.Node.Parent);
    }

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
