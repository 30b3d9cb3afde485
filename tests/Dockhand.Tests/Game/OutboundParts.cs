using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>The stations of the outgoing line, built in code for small scenes.</summary>
internal static class OutboundParts
{
    /// <summary>Four money slots in a row on <paramref name="station"/>, the bases of its money stacks.</summary>
    public static Node[] MoneySlots(Node station)
    {
        var slots = new Node[4];
        for (int i = 0; i < 4; i++)
        {
            var m = new SceneObject("money slot " + i);
            m.Node.SetParent(station);
            m.Node.LocalPosition = new Vector3(i * 0.4f, 1.1f, -0.6f);
            slots[i] = m.Node;
        }
        return slots;
    }

    /// <summary>A queue-number label on <paramref name="station"/>, showing "---" until the station writes it.</summary>
    public static WorldText QueueLabel(Node station)
    {
        var label = new SceneObject("queue label");
        label.Node.SetParent(station);
        var text = label.AddComponent<WorldText>();
        text.Text = "---";
        return text;
    }

    /// <summary>An outbound truck standing at its parking spot (the first drive takes 5 s and goes nowhere), door and label included.</summary>
    public static TruckDriver Truck(GameFixture f, Vector3 at, int capacity = 4, int level = 0, Vector3? from = null)
    {
        var spot = f.World.CreateObject("truck spot").Node;
        spot.LocalPosition = at;
        return f.Station<TruckDriver>("truck", from ?? at, slots: 4, label: true, configure: t =>
        {
            var door = new SceneObject("door");
            door.Node.SetParent(t.Node);
            door.Node.LocalPosition = new Vector3(0, 3, -3);
            t.backDoor = door.Node;
            t.parkingSpot = spot;
            t.isStockOverloadable = true;
            GameFixture.SetField(t, "_myMaxStock", capacity);
        }).Also(t => t.LevelUpStation(level));
    }

    /// <summary>A box template: kinematic body, trigger box, an Item of the given kind.</summary>
    public static Template BoxTemplate(string name = "outbox", ItemTypes kind = ItemTypes.incomingBox)
    {
        var o = new SceneObject(name);
        o.AddComponent<RigidBody>().isKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.45f);
        o.AddComponent<Item>().itemType = kind;
        return new Template(name, o);
    }

    /// <summary>
    /// A belt whose path runs through <paramref name="path"/> (world points), with its stock slot at
    /// <paramref name="at"/> + (0, 1, 0). With <paramref name="pressAt"/> it is a packing line: a
    /// press head, a cloud, a box template and a "Packager" volume there.
    /// </summary>
    public static Belt Belt(GameFixture f, Vector3 at, Vector3[] path, Vector3? pressAt = null, TruckDriver truck = null,
        int capacity = 10, float charge = 0.3f, int slots = 1, Action<Belt> configure = null)
    {
        return f.Station<Belt>(truck == null ? "packing belt" : "feed belt", at, slots: slots, label: true, configure: b =>
        {
            b.myStationType = StationType.belt;
            b.isStockOverloadable = true;
            b.pathway = new Node[path.Length];
            for (int i = 0; i < path.Length; i++)
            {
                var p = new SceneObject("point" + i);
                p.Node.SetParent(b.Node);
                p.Node.LocalPosition = path[i] - at;
                b.pathway[i] = p.Node;
            }
            if (pressAt is { } press)
            {
                var frame = new SceneObject("press frame");
                frame.Node.SetParent(b.Node);
                frame.Node.LocalPosition = press + new Vector3(0, 2, 0) - at;
                var head = new SceneObject("press head");
                head.Node.SetParent(frame.Node);
                b.press = head.Node;
                b.cloud = head.AddComponent<ParticleEffect>();
                b.boxes = new[] { BoxTemplate() };
                var volume = new SceneObject("press volume") { Tag = "Packager" };
                volume.Node.SetParent(b.Node);
                volume.Node.LocalPosition = press - at;
                var box = volume.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(0.5f);
            }
            b.truck = truck;
            if (truck != null) GameFixture.SetField(b, "_myAutoReceiver", truck);
            GameFixture.SetField(b, "_myMaxStock", capacity);
            GameFixture.SetField(b, "_chargeTime", charge);
            configure?.Invoke(b);
        });
    }

    /// <summary>A work table taking unpacked goods, with two stock slots, four money slots and a queue label.</summary>
    public static Table Table(GameFixture f, Vector3 at, StationBehaviour receiver = null, int capacity = 6, float charge = 0.3f,
        float frequency = 0.5f, Action<Table> configure = null)
    {
        return f.Station<Table>("table", at, slots: 2, label: true, configure: t =>
        {
            t.myStationType = StationType.table;
            t.stockableItems = new[] { ItemTypes.unpacked };
            t.moneySlots = MoneySlots(t.Node);
            t.queueCaller = QueueLabel(t.Node);
            if (receiver != null) GameFixture.SetField(t, "_myAutoReceiver", receiver);
            GameFixture.SetField(t, "_myMaxStock", capacity);
            GameFixture.SetField(t, "_chargeTime", charge);
            GameFixture.SetField(t, "_operationFrequency", frequency);
            configure?.Invoke(t);
        });
    }

    /// <summary>A shelf of kind "stock" taking outgoing boxes; with a truck it loads it through <paramref name="receiver"/>.</summary>
    public static Shelf Shelf(GameFixture f, Vector3 at, TruckDriver truck = null, StationBehaviour receiver = null, int capacity = 8,
        float charge = 0.25f, float frequency = 0.5f, Action<Shelf> configure = null)
    {
        return f.Station<Shelf>("shelf", at, slots: 2, label: true, configure: s =>
        {
            s.myStationType = StationType.stock;
            s.stockableItems = new[] { ItemTypes.outGoingBox };
            s.isStockOverloadable = true;
            s.truck = truck;
            if (receiver != null) GameFixture.SetField(s, "_myAutoReceiver", receiver);
            GameFixture.SetField(s, "_myMaxStock", capacity);
            GameFixture.SetField(s, "_chargeTime", charge);
            GameFixture.SetField(s, "_operationFrequency", frequency);
            configure?.Invoke(s);
        });
    }

    /// <summary>The money ledger, on an object of its own.</summary>
    public static GameManager Ledger(GameFixture f)
    {
        var o = new SceneObject("ledger");
        var ledger = o.AddComponent<GameManager>();
        f.World.Add(o);
        return ledger;
    }

    /// <summary>A money object as a customer makes it: a scene object with the "money" model.</summary>
    public static Node Money(GameFixture f, Vector3 at)
    {
        var o = new SceneObject("money");
        o.Node.LocalPosition = at;
        var look = o.AddComponent<Visual>();
        look.shape = ShapeKind.Model;
        look.model = "money";
        f.World.Add(o);
        return o.Node;
    }

    /// <summary>
    /// Pays <paramref name="count"/> money objects the way a customer does: each flies to the slot
    /// location asked for before <c>Pay</c>, one every <paramref name="interval"/>; then the
    /// transaction is completed. Returns the money nodes.
    /// </summary>
    public static List<Node> Pay(GameFixture f, IPayable<Node> payee, Vector3 from, int count, float interval = 0.1f)
    {
        Assert.True(payee.IsPayable());
        var paid = new List<Node>();
        for (int i = 0; i < count; i++)
        {
            var money = Money(f, from);
            money.TweenPosition(payee.GetMoneySlotLocation(), 0.25f);
            payee.Pay(money);
            paid.Add(money);
            f.Wait(interval);
        }
        payee.MoneyTransactionCompleted();
        return paid;
    }

    private static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
