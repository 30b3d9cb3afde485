using System.Numerics;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Game;

/// <summary>
/// Customers built in code. The line runs along z towards a station at the origin whose trigger
/// volume (2 × 2 × 2) surrounds the service point: appear at (0, 0, −10), wait at (0, 0, −4), be
/// served at the origin, then leave over (6, 0, 0) to (12, 0, 0), through the manager's volume at
/// (10, 0, 0).
/// </summary>
internal static class CustomerScene
{
    public static readonly Vector3[] Waypoints =
    {
        new(0, 0, -10), new(0, 0, -4), new(0, 0, 0), new(6, 0, 0), new(12, 0, 0),
    };

    public static readonly Vector3 ManagerAt = new(10, 0, 0);

    /// <summary>A goods template of a kind (a trigger box with a kinematic body, as carried items are).</summary>
    public static Template Goods(ItemTypes kind = ItemTypes.unpacked) => OutboundParts.BoxTemplate("good", kind);

    public static Template MoneyTemplate()
    {
        var o = new SceneObject("money");
        var look = o.AddComponent<Visual>();
        look.shape = ShapeKind.Model;
        look.model = "money";
        return new Template("money", o);
    }

    /// <summary>A customer template: kinematic body, trigger capsule, agent, line member, animation and a carry slot.</summary>
    public static Template Person<T>(float charge = 0.3f, float stopping = 1f, ItemTypes[] wants = null) where T : Customer, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        o.AddComponent<AnimationController>();
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 3.5f;
        agent.stoppingDistance = stopping;
        o.AddComponent<LineMember>();
        var slot = new SceneObject("carry slot");
        slot.Node.SetParent(o.Node);
        slot.Node.LocalPosition = new Vector3(0, 1, 0.55f);
        var c = o.AddComponent<T>();
        c.stockSlots = new[] { slot.Node };
        c.myStationType = StationType.customer;
        c.unpackedTemplates = new[] { Goods() };
        c.moneyTemplate = MoneyTemplate();
        if (wants != null) c.collectableItems = wants;
        GameFixture.SetField(c, "_chargeTime", charge);
        return new Template(typeof(T).Name, o);
    }

    /// <summary>A line manager with its volume and waypoints; the line starts once <paramref name="belt"/> is shown.</summary>
    public static LineManager Line(GameFixture f, SceneObject belt, Template person, int pool = 10, int max = 5)
    {
        var o = new SceneObject("line");
        o.Node.LocalPosition = ManagerAt;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 2, 2);
        box.center = new Vector3(0, 1, 0);
        var m = o.AddComponent<LineManager>();
        m.myBelt = belt;
        m.lineMemberTemplates = new[] { person };
        m.poolAmount = pool;
        m.maxCustomers = max;
        m.waypoints = new Node[Waypoints.Length];
        for (int i = 0; i < Waypoints.Length; i++)
        {
            var p = new SceneObject("waypoint " + i);
            p.Node.LocalPosition = Waypoints[i];
            f.World.Add(p);
            m.waypoints[i] = p.Node;
        }
        f.World.Add(o);
        return m;
    }

    /// <summary>The work table at the origin with its volume, and a ledger whose reference table it is.</summary>
    public static (Table table, GameManager ledger) Table(GameFixture f, int level = 0, int capacity = 20, float charge = 0.3f)
    {
        var ledger = OutboundParts.Ledger(f);
        var table = OutboundParts.Table(f, Vector3.Zero, capacity: capacity, charge: charge);
        f.Volume(table, new Vector3(2, 2, 2));
        ledger.table = table;
        table.LevelUpStation(level);
        return (table, ledger);
    }

    /// <summary>A delivery counter at <paramref name="at"/> with its volume, four money slots and a queue label; a ledger too.</summary>
    public static TableDelivery Counter(GameFixture f, Vector3 at)
    {
        OutboundParts.Ledger(f);
        var counter = f.Station<TableDelivery>("counter", at, configure: t =>
        {
            t.moneySlots = OutboundParts.MoneySlots(t.Node);
            t.queueCaller = OutboundParts.QueueLabel(t.Node);
        });
        f.Volume(counter, new Vector3(2, 2, 2));
        return counter;
    }

    /// <summary>A worker standing far from everything, to work a station by a direct call.</summary>
    public static PlayerScript Worker(GameFixture f) => f.Player(new Vector3(-30, 0, 30), 10, StationType.table);

    public static Customer Front(LineManager line) => line.lineMembers[0].customer;

    public static AnimationController Anim(Component c) => c.GetComponent<AnimationController>();
}
