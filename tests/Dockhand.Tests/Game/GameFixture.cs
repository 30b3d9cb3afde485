using System.Numerics;
using Dockhand.Core;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Player;

namespace Dockhand.Tests.Game;

/// <summary>Small scenes built in code: carriers, stations, items.</summary>
internal sealed class GameFixture
{
    public const float Frame = 1f / 60f;
    public readonly World World;

    public GameFixture(int seed = 7) { World = new World(seed); }

    public static void SetField(object target, string name, object value)
    {
        var f = SettingsFields.Find(target.GetType(), name) ?? throw new ArgumentException($"no setting {name} on {target.GetType().Name}");
        f.SetValue(target, value);
    }

    /// <summary>A detached object with <paramref name="count"/> slot children 1 unit apart along x.</summary>
    public static (SceneObject obj, Node[] slots) WithSlots(string name, int count, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Node.LocalPosition = position;
        var slots = new Node[count];
        for (int i = 0; i < count; i++)
        {
            var s = new SceneObject("slot" + i);
            s.Node.SetParent(o.Node);
            s.Node.LocalPosition = new Vector3(i, 1, 0);
            slots[i] = s.Node;
        }
        return (o, slots);
    }

    /// <summary>A station of type <typeparamref name="T"/>, tagged "Station", configured before it joins the world.</summary>
    public T Station<T>(string name, Vector3 position, int slots = 1, Action<T> configure = null, bool label = false, string tag = "Station")
        where T : StationBehaviour, new()
    {
        var (o, nodes) = WithSlots(name, slots, position);
        o.Tag = tag;
        var s = o.AddComponent<T>();
        s.stockSlots = nodes;
        if (label)
        {
            var l = new SceneObject("label");
            l.Node.SetParent(o.Node);
            s.capacityText = l.AddComponent<ScreenText>();
        }
        configure?.Invoke(s);
        World.Add(o);
        return s;
    }

    /// <summary>The player character: kinematic body, solid capsule tagged "Player", carry slot, animation controller.</summary>
    public PlayerScript Player(Vector3 position, int capacity = 10, params Constants.StationType[] stockTypes)
    {
        var (o, slots) = WithSlots("Player", 1, position);
        o.Tag = "Player";
        var rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        o.AddComponent<AnimationController>();
        var p = o.AddComponent<PlayerScript>();
        p.stockSlots = slots;
        SetField(p, "_myMaxStock", capacity);
        SetField(p, "myStockStationTypes", stockTypes);
        World.Add(o);
        return p;
    }

    /// <summary>A trigger volume as a child of a station's object, the shape carriers walk into.</summary>
    public BoxCollider Volume(StationBehaviour station, Vector3 size)
    {
        var v = new SceneObject("volume");
        var box = v.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0, size.Y / 2, 0);
        World.Add(v, station.Node);
        return box;
    }

    /// <summary>An item of a kind, with a kinematic body and a trigger box, at a world position.</summary>
    public Item Item(Constants.ItemTypes kind, Vector3 position, Node parent = null)
    {
        var o = new SceneObject(kind.ToString());
        o.Node.LocalPosition = position;
        var rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.45f);
        var item = o.AddComponent<Item>();
        item.itemType = kind;
        World.Add(o, parent);
        return item;
    }

    /// <summary>Gives the carrier items directly, as if they had arrived.</summary>
    public List<Item> Load(StationBehaviour carrier, params Constants.ItemTypes[] kinds)
    {
        var list = new List<Item>();
        foreach (var k in kinds)
        {
            var item = Item(k, carrier.GetReceiverInitialLocation());
            carrier.ReceiveItem(item);
            list.Add(item);
        }
        Step();
        return list;
    }

    public void Step(int frames = 1) => World.Run(frames, Frame);

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds)
    {
        var end = World.GameTime + seconds - 1e-6;
        while (World.GameTime < end) World.Step(Frame);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public double StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var start = World.GameTime;
        while (!condition())
        {
            if (World.GameTime - start > maxSeconds) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s");
            World.Step(Frame);
        }
        return World.GameTime - start;
    }
}
