using System.Numerics;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Platform.UI;

namespace Dockhand.Tests.Game;

/// <summary>
/// A small economy built in code: the ledger with its money label, pads, the stations they unlock
/// or level, the unlock manager and a player that is put onto pads and off them. Everything is made
/// detached and brought in as one scene load (<see cref="Start"/>), ledger and manager first, as a
/// level file's create-first list does; a second scene on the same store is a restart.
/// </summary>
internal sealed class EconomyScene
{
    public const float Frame = GameFixture.Frame;
    private static readonly Vector3 Away = new(0, 0, -30);

    public readonly World World;
    private readonly List<SceneObject> roots = new();
    private int padCount;

    public GameManager Ledger;
    public ScreenText MoneyLabel;
    public UpgradeManager Manager;
    public SceneObject Player;

    public EconomyScene(PreferenceStore store = null, bool ledger = true)
    {
        World = new World(7);
        if (store != null) World.Preferences = store;
        if (ledger)
        {
            var o = new SceneObject("Ledger");
            var label = new SceneObject("Money label");
            label.Node.SetParent(o.Node);
            MoneyLabel = label.AddComponent<ScreenText>();
            Ledger = o.AddComponent<GameManager>();
            Ledger.text = MoneyLabel;
            roots.Add(o);
        }
        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Node.LocalPosition = Away;
        var rb = Player.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        roots.Add(Player);
    }

    public PreferenceStore Store => World.Preferences;

    /// <summary>Something a pad unlocks: a root object, shown in the file.</summary>
    public SceneObject Thing(string name, bool shown = true)
    {
        var o = new SceneObject(name);
        if (!shown) o.SetActive(false);
        roots.Add(o);
        return o;
    }

    /// <summary>A station (a level pad's), on a root object of its own.</summary>
    public Bare Station(string name, bool shown = true)
    {
        var o = Thing(name, shown);
        var slot = new SceneObject("slot");
        slot.Node.SetParent(o.Node);
        var s = o.AddComponent<Bare>();
        s.stockSlots = new[] { slot.Node };
        GameFixture.SetField(s, "_myMaxStock", 4);
        return s;
    }

    /// <summary>An unlock pad in a row of pads 6 units apart, with its trigger volume, "Enter" animation and cost text.</summary>
    public Upgrade Pad(string name, int cost, SceneObject unlocks = null, bool shown = true, Func<Upgrade> make = null)
    {
        var o = PadObject(name, shown, out var text);
        var pad = (Upgrade)o.AddComponent(make?.Invoke() ?? new Upgrade());
        pad.myName = name;
        pad.myCost = cost;
        pad.myObject = unlocks ?? Thing("unlocked by " + name);
        pad.moneyText = text;
        return pad;
    }

    /// <summary>A level pad: its visual (the first child) carries the cost and level texts.</summary>
    public UpgradeStation LevelPad(string name, int[] prices, StationBehaviour station, int cost = 0, SceneObject waitsFor = null)
    {
        var o = PadObject(name, true, out var text);
        var levelLabel = new SceneObject("level");
        levelLabel.Node.SetParent(o.Node.GetChild(0));
        var pad = o.AddComponent<UpgradeStation>();
        pad.myName = name;
        pad.myCost = cost;
        pad.myPrices = prices;
        pad.myStation = station;
        pad.myOtherStation = waitsFor ?? station.SceneObject;
        pad.moneyText = text;
        pad.levelText = levelLabel.AddComponent<ScreenText>();
        return pad;
    }

    private SceneObject PadObject(string name, bool shown, out ScreenText text)
    {
        var o = new SceneObject("pad " + name);
        o.Node.LocalPosition = new Vector3(6 * padCount++, 0, 0);
        if (!shown) o.SetActive(false);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 2, 2);
        box.center = new Vector3(0, 1, 0);
        o.AddComponent<AnimationController>();
        var visual = new SceneObject("visual");
        visual.Node.SetParent(o.Node);
        var cost = new SceneObject("cost");
        cost.Node.SetParent(visual.Node);
        text = cost.AddComponent<ScreenText>();
        roots.Add(o);
        return o;
    }

    public UpgradeManager WithManager(params Upgrade[][] groups)
    {
        var o = new SceneObject("Unlock manager");
        Manager = o.AddComponent<UpgradeManager>();
        foreach (var g in groups) Manager.upgradeGroups.Add(new UpgradeManager.UpgradeGroup { upgrades = g.ToList() });
        roots.Add(o);
        return Manager;
    }

    /// <summary>The scene load: every creation step, ledger and manager first.</summary>
    public EconomyScene Start()
    {
        World.AddAll(roots, new[] { typeof(GameManager), typeof(UpgradeManager) });
        return this;
    }

    public void Step(int frames = 1) => World.Run(frames, Frame);

    public void Wait(float seconds)
    {
        var end = World.GameTime + seconds - 1e-6;
        while (World.GameTime < end) World.Step(Frame);
    }

    /// <summary>Puts the player on the pad; two frames hold a physics step, which sees it come in.</summary>
    public void StandOn(Upgrade pad)
    {
        Player.Node.Position = pad.Node.Position;
        Step(2);
    }

    public void StepOffPads()
    {
        Player.Node.Position = Away;
        Step(2);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var start = World.GameTime;
        while (!condition())
        {
            if (World.GameTime - start > maxSeconds) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s");
            World.Step(Frame);
        }
    }

    /// <summary>A station with no behaviour of its own.</summary>
    internal sealed class Bare : StationBehaviour { }
}
