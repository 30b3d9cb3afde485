using System.Numerics;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Sim;

/// <summary>
/// A player that plays the warehouse through the game's own input only: the stick's direction
/// (turned back from the camera's heading, as the character controller turns it forward) and, on
/// the forklift, the stick's sideways axis and the action button for its gear. Walks are planned
/// with the level's navigation and steered corner by corner; the forklift is steered by a
/// <see cref="ForkliftDriver"/>. Between errands it picks the next one by a fixed priority: buy a
/// pad it can pay, empty its hands where the load is taken, take in the money piling up on the
/// table, bring the truck's pallet to the dock by forklift when the goods run low (or, without a
/// forklift, feed the unpacker from the truck by hand), take the belt's boxes to the shelf, the
/// goods to the counter, and otherwise work the table. Every errand has a time limit, so it waits
/// nowhere for ever; a forklift that cannot be boarded or driven is left alone for a while.
/// </summary>
public sealed class Autopilot
{
    /// <summary>What one leg of an errand does once the character stands on its spot.</summary>
    public enum Leg
    {
        None,
        BuyPad,
        TakeFromTruck,
        FeedUnpacker,
        WorkTable,
        TakeFromBelt,
        StockShelf,
        TakeGoods,
        ServeCounter,
        Trash,
        /// <summary>Standing at the table to take in the money piled on it.</summary>
        CollectMoney,
        /// <summary>Walking into the forklift's base to board it (or out of it first, to walk in).</summary>
        BoardForklift,
        /// <summary>On the forklift.</summary>
        Driving,
    }

    /// <summary>Game seconds spent on each kind of leg (walking to it and standing there), by <see cref="Leg"/>.</summary>
    public readonly double[] SecondsBy = new double[(int)Leg.Driving + 1];

    private const float AgentRadius = 0.35f;
    private const float CornerReach = 0.35f;
    private const float WalkLimitSeconds = 25f;
    private const float ReplanSeconds = 1.5f;

    private static readonly ItemTypes[] Goods = { ItemTypes.unpacked };
    private static readonly ItemTypes[] Boxes = { ItemTypes.incomingBox };
    private static readonly ItemTypes[] Outgoing = { ItemTypes.outGoingBox };

    private readonly World world;
    private readonly List<Upgrade> pads = new();
    private readonly List<Vector3> corners = new(32);
    private readonly (Leg leg, Vector3 at, float seconds, Upgrade pad)[] plan = new (Leg, Vector3, float, Upgrade)[6];
    private int planCount, planIndex;

    private Vector3 standAt;
    private bool walking;
    private int corner;
    private double legStart, standStart, lastReplan;
    private Vector3 progressAt;
    private double progressTime;
    private bool wasSeated;
    private double gotOffAt = -10, forkliftRestUntil;
    private int givenUpBefore, failedBoardings;
    private int padLevel, padRemaining;
    /// <summary>Pads that took nothing while the character stood on them, and till when they are left alone.</summary>
    private readonly Dictionary<Upgrade, double> refused;

    public readonly PlayerScript Player;
    private readonly PlayerControllerInfinity controller;
    private readonly Table table;
    private readonly Belt packer;
    private readonly Shelf shelf, goodsShelf;
    private readonly Unpacker unpacker;
    private readonly TruckDriverIn truck;
    private readonly TableDelivery counter;
    private readonly LineManager tableLine;
    private readonly Node trash;
    private readonly BoxCollider forkliftBase;
    private readonly Forklift forklift;
    private readonly OffloadDock dock;

    /// <summary>The forklift's driver; null in a level without a forklift.</summary>
    public readonly ForkliftDriver Driver;

    /// <summary>The errand leg under way, for reports.</summary>
    public Leg Current => planIndex < planCount ? plan[planIndex].leg : Leg.None;

    /// <summary>Game time of the last leg finished (walking or driving) or the last 0.5 walked: the stall watch reads it.</summary>
    public double LastProgress { get; private set; }

    /// <summary>Seconds without a forklift trip after one was given up (or boarding failed): the boxes go by hand meanwhile.</summary>
    public const double RestAfterGivingUp = 90;

    /// <summary>Money objects lying on the table that are worth a walk there to take them in.</summary>
    public const int MoneyWorthAWalk = 20;

    public Autopilot(World world)
    {
        this.world = world;
        Player = Find<PlayerScript>("player") ?? throw new InvalidOperationException("the level has no player");
        controller = Player.GetComponent<PlayerControllerInfinity>();
        table = Find<Table>("table");
        packer = Find<Belt>("packer");
        shelf = Find<Shelf>("shelf");
        goodsShelf = Find<Shelf>("goodsShelf");
        unpacker = Find<Unpacker>("unpacker");
        truck = Find<TruckDriverIn>("truckIn");
        counter = Find<TableDelivery>("counter");
        tableLine = Find<LineManager>("tableLine");
        trash = world.FindById("trash")?.Node;
        var bases = new List<ForkliftBase>();
        world.FindComponents(bases);
        forkliftBase = bases.Count > 0 ? bases[0].GetComponent<BoxCollider>() : null;
        forklift = Player.forklift;
        dock = world.FindById("dock")?.GetComponent<OffloadDock>();
        if (forklift != null && forkliftBase != null && dock != null && unpacker != null)
            Driver = new ForkliftDriver(world, forklift, forkliftBase, dock, unpacker);
        world.FindComponents(pads);
        refused = new Dictionary<Upgrade, double>(pads.Count);   // room for every pad: refusing one never grows it
        progressAt = Player.Node.Position;
    }

    private T Find<T>(string id) where T : class => world.FindById(id)?.GetComponent<T>();

    private static bool On(Component c) => c != null && c.SceneObject.ActiveInHierarchy;

    private Vector3 Spot(Component station, string child)
    {
        var n = station.Node.Find(child);
        return n != null ? n.Position : station.Node.Position;
    }

    /// <summary>Sets this frame's input; call before each world step.</summary>
    public void BeforeStep()
    {
        double now = world.GameTime;
        var at = Player.Node.Position;
        bool seated = Player.CanDrive() || !Player.CanWalk();
        if (!seated && Vector3.DistanceSquared(at, progressAt) > 0.25f)
        {
            progressAt = at;
            LastProgress = now;
        }
        if (seated)
        {
            wasSeated = true;
            failedBoardings = 0;
            planIndex = planCount;   // the errand is the drive now; a fresh choice once on foot
            SecondsBy[(int)Leg.Driving] += world.DeltaTime;
            Drive(now);
            return;
        }
        if (wasSeated)
        {
            wasSeated = false;
            gotOffAt = now;
            LastProgress = now;
            if (Driver != null && Driver.GivenUp != givenUpBefore)
            {
                givenUpBefore = Driver.GivenUp;
                forkliftRestUntil = now + RestAfterGivingUp;
            }
        }
        SecondsBy[(int)Current] += world.DeltaTime;
        if (planIndex >= planCount) Choose(now);
        if (planIndex >= planCount)
        {
            Push(Vector2.Zero, false);
            return;
        }
        ref var leg = ref plan[planIndex];
        if (walking)
        {
            if (Walk(now, at, leg.at)) return;
            walking = false;
            standStart = now;
        }
        if (StandDone(leg.leg, leg.pad) || now - standStart > leg.seconds)
        {
            if (leg.pad != null && leg.pad.remainingCost == padRemaining && Offered(leg.pad)) refused[leg.pad] = now + 60;
            if (leg.leg == Leg.BoardForklift && planIndex == planCount - 1 && Player.CanWalk()) BoardingFailed(now);
            LastProgress = now;
            NextLeg(now);
        }
        Push(Vector2.Zero, false);
    }

    private void NextLeg(double now)
    {
        planIndex++;
        if (planIndex < planCount) StartWalk(now);
    }

    private void StartWalk(double now)
    {
        padLevel = plan[planIndex].pad is UpgradeStation s ? s.myLevel : 0;
        padRemaining = plan[planIndex].pad?.remainingCost ?? 0;
        walking = true;
        legStart = now;
        standAt = plan[planIndex].at;
        Replan(now);
    }

    private void Replan(double now)
    {
        lastReplan = now;
        corner = 1;
        if (!world.Navigation.FindPath(Player.Node.Position, standAt, AgentRadius, corners) || corners.Count < 2)
        {
            corners.Clear();
            corners.Add(Player.Node.Position);
            corners.Add(standAt);
        }
    }

    /// <summary>Steers towards the next corner; false once the character stands on the leg's spot (or gives up the walk).</summary>
    private bool Walk(double now, Vector3 at, Vector3 goal)
    {
        var d = goal - at;
        d.Y = 0;
        if (d.Length() < 0.3f) return false;
        if (now - legStart > WalkLimitSeconds)
        {
            // Unreachable this time: drop the errand and choose anew.
            if (plan[planIndex].leg == Leg.BoardForklift) BoardingFailed(now);
            planIndex = planCount;
            return true;
        }
        if (now - LastProgress > ReplanSeconds && now - lastReplan > ReplanSeconds) Replan(now);
        while (corner < corners.Count - 1)
        {
            var c = corners[corner] - at;
            c.Y = 0;
            if (c.Length() > CornerReach) break;
            corner++;
        }
        var next = corner < corners.Count ? corners[corner] : goal;
        var dir = next - at;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) dir = d;
        dir = Vector3.Normalize(dir);
        if (Player.GetItemList().Count == 0 && plan[planIndex].leg != Leg.BoardForklift) dir = AroundTheForklift(at, dir);
        Push(Stick(dir), false);
        return true;
    }

    /// <summary>
    /// Empty-handed, the character boards the forklift by walking over its base: where the next
    /// stride would enter the base (with a margin), it walks along the base's edge instead, on the
    /// side away from its middle.
    /// </summary>
    private Vector3 AroundTheForklift(Vector3 at, Vector3 dir)
    {
        if (forkliftBase == null || !forkliftBase.SceneObject.ActiveInHierarchy) return dir;
        var half = forkliftBase.WorldHalfExtents + new Vector3(0.9f);
        var centre = forkliftBase.Node.Position;
        var ahead = at + dir * 0.9f - centre;
        if (MathF.Abs(ahead.X) > half.X || MathF.Abs(ahead.Z) > half.Z) return dir;
        var away = at - centre;
        away.Y = 0;
        var tangent = new Vector3(-dir.Z, 0f, dir.X);
        if (Vector3.Dot(tangent, away) < 0) tangent = -tangent;
        var turned = tangent + (away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) * 0.4f : Vector3.Zero);
        return Vector3.Normalize(turned);
    }

    /// <summary>The stick's reading that walks the character along <paramref name="world"/> (the controller turns the stick by the camera's heading).</summary>
    private Vector2 Stick(Vector3 worldDir)
    {
        float angle = controller != null ? controller.camAngle * MathF.PI / 180f : 0f;
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        var s = Vector3.Transform(worldDir, back);
        return new Vector2(s.X, s.Z);
    }

    private void Push(Vector2 stick, bool action) => world.Input.Update(false, Vector2.Zero, stick, action);

    /// <summary>
    /// On the forklift (boarded on purpose, or by walking over its base empty-handed): the driver
    /// makes the trip it finds worth making and comes back into the base to get off. A level
    /// without a driver only holds the stick still.
    /// </summary>
    private void Drive(double now)
    {
        if (Driver == null)
        {
            Push(Vector2.Zero, false);
            return;
        }
        Driver.Drive(now, out var stick, out bool action);
        if (Driver.LastProgress > LastProgress) LastProgress = Driver.LastProgress;
        Push(stick, action);
    }

    /// <summary>The forklift is in the hall and worth a trip: a pallet to fetch (or one on the fork), and an unpacker to take it.</summary>
    private bool ForkliftTrip(double now) => ForkliftAvailable(now) && now - gotOffAt > 3.5 && Driver.TripWanted;

    /// <summary>Bought, and not resting after a trip given up: the truck's load then goes by forklift only.</summary>
    private bool ForkliftAvailable(double now) => Driver != null && On(forklift) && On(forkliftBase) && now >= forkliftRestUntil;

    /// <summary>A walk into the base that seated nobody; after a few in a row the boxes go by hand for a while.</summary>
    private void BoardingFailed(double now)
    {
        if (++failedBoardings < 3) return;
        failedBoardings = 0;
        forkliftRestUntil = now + RestAfterGivingUp;
    }

    /// <summary>
    /// Boarding: walk into the base from the side nearest the character that the forklift leaves
    /// free; standing inside the base already, walk out first (only walking in seats the driver).
    /// </summary>
    private void PlanBoarding()
    {
        var centre = forkliftBase.Node.Position;
        var half = forkliftBase.WorldHalfExtents;
        var at = Player.Node.Position;
        var rel = at - centre;
        if (MathF.Abs(rel.X) < half.X + AgentRadius && MathF.Abs(rel.Z) < half.Z + AgentRadius)
        {
            var outside = MathF.Abs(rel.X) / half.X > MathF.Abs(rel.Z) / half.Z
                ? centre + new Vector3(rel.X >= 0 ? half.X + 1.2f : -half.X - 1.2f, 0f, 0f)
                : centre + new Vector3(0f, 0f, rel.Z >= 0 ? half.Z + 1.2f : -half.Z - 1.2f);
            outside.Y = at.Y;
            Add(Leg.BoardForklift, outside, 0f);
            at = outside;
        }
        // Just inside the middle of one edge, on a side the forklift leaves free.
        var body = forklift.GetComponent<BoxCollider>();
        var clearance = (body != null ? body.WorldHalfExtents : new Vector3(0.65f, 1f, 1.15f)) + new Vector3(AgentRadius + 0.1f);
        var toLocal = Quaternion.Inverse(forklift.Node.Rotation);
        var bodyCentre = body != null ? body.Node.Position + Vector3.Transform(body.center, forklift.Node.Rotation) : forklift.Node.Position;
        Vector3 best = centre;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var side = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var entry = centre + side * ((side.X != 0 ? half.X : half.Z) - 0.3f);
            entry.Y = at.Y;
            var local = Vector3.Transform(entry - bodyCentre, toLocal);
            if (MathF.Abs(local.X) < clearance.X && MathF.Abs(local.Z) < clearance.Z) continue;
            float d = Vector3.Distance(entry, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = entry;
            }
        }
        Add(Leg.BoardForklift, best, 4f);
    }

    // ------------------------------------------------------------------ choosing

    private void Add(Leg leg, Vector3 at, float seconds, Upgrade pad = null)
    {
        if (planCount < plan.Length) plan[planCount++] = (leg, at, seconds, pad);
    }

    private void Choose(double now)
    {
        planCount = planIndex = 0;
        int money = GameManager.instance?.GetMoney() ?? 0;
        int carrying = Player.GetItemList().Count;

        // 1. A pad it can pay: unlock pads before level pads.
        var pad = Affordable(money, levelPads: false) ?? Affordable(money, levelPads: true);
        if (pad != null && carrying == 0) Add(Leg.BuyPad, pad.Node.Position, 20f, pad);

        // 2. Hands full: where the load is taken.
        else if (carrying > 0) Unload();

        // 3. Money piling up at the table (an assistant works it, but only the player takes the money in).
        else if (On(table) && table.MoneyStock.Count >= MoneyWorthAWalk) Add(Leg.CollectMoney, Spot(table, "Work pad"), 10f);

        // 4. Goods running low: the truck's pallet to the dock by forklift, or its boxes into the unpacker by hand.
        else if (GoodsLow() && ForkliftTrip(now)) PlanBoarding();
        else if (GoodsLow() && On(truck) && truck.myPad != null && truck.myPad.ActiveInHierarchy && truck.GetItemList().Count > 0
                 && !ForkliftAvailable(now) && (Driver == null || Driver.PalletOnTruck) && unpacker.itemsOnPalette.Count == 0)
        {
            Add(Leg.TakeFromTruck, truck.myPad.Node.Position, 8f);
            Add(Leg.FeedUnpacker, Spot(unpacker, "Stocking zone"), 8f);
        }

        // 5. The belt's outgoing boxes to the shelf.
        else if (On(packer) && packer.GetItemList().Count >= 3 && (TableIdle() || packer.GetItemList().Count >= 6))
        {
            Add(Leg.TakeFromBelt, Spot(packer, "Pick-up pad"), 6f);
            if (On(shelf)) Add(Leg.StockShelf, Spot(shelf, "Stock pad"), 6f);
        }

        // 6. Goods to the counter's customers.
        else if (On(counter) && On(goodsShelf) && goodsShelf.GetItemList().Count > 0 && (TableIdle() || goodsShelf.GetItemList().Count >= 4))
        {
            Add(Leg.TakeGoods, Spot(goodsShelf, "Stock pad"), 5f);
            Add(Leg.ServeCounter, Spot(counter, "Work pad"), 40f);
        }

        // 7. The table, a spell at a time.
        else if (On(table)) Add(Leg.WorkTable, Spot(table, "Work pad"), 15f);

        // Nothing yet (no table bought and no money): stand where the first pad is.
        else if (pad == null && FirstOffered() is { } offered) Add(Leg.BuyPad, offered.Node.Position, 5f, offered);

        if (planCount > 0) StartWalk(now);
    }

    private bool GoodsLow() => On(unpacker) && (!On(goodsShelf) || goodsShelf.GetItemList().Count < 6);

    private bool TableIdle() => !On(table) || tableLine == null || tableLine.lineMembers.Count == 0 || table.GetItemList().Count > 0 && tableLine.lineMembers.Count < 2;

    private void Unload()
    {
        if (Player.GetAmountOfItemsOfType(Boxes) > 0 && On(unpacker)) Add(Leg.FeedUnpacker, Spot(unpacker, "Stocking zone"), 8f);
        else if (Player.GetAmountOfItemsOfType(Outgoing) > 0 && On(shelf) && shelf.RemainingSlots() > 0) Add(Leg.StockShelf, Spot(shelf, "Stock pad"), 6f);
        else if (Player.GetAmountOfItemsOfType(Goods) > 0 && On(counter)) Add(Leg.ServeCounter, Spot(counter, "Work pad"), 30f);
        if (trash != null) Add(Leg.Trash, trash.Position + new Vector3(0f, 0f, -1.2f), 6f);
    }

    private Upgrade Affordable(int money, bool levelPads)
    {
        Upgrade best = null;
        foreach (var p in pads)
        {
            if (!Offered(p) || (p is UpgradeStation) != levelPads) continue;
            if (refused.TryGetValue(p, out double until) && world.GameTime < until) continue;
            if (p.remainingCost > money) continue;
            if (best == null || p.remainingCost < best.remainingCost) best = p;
        }
        return best;
    }

    private Upgrade FirstOffered()
    {
        foreach (var p in pads)
            if (Offered(p) && p is not UpgradeStation) return p;
        return null;
    }

    /// <summary>A pad standing in the hall with something still to pay.</summary>
    public static bool Offered(Upgrade p)
    {
        if (!p.SceneObject.ActiveInHierarchy || p.remainingCost <= 0) return false;
        return p is not UpgradeStation s || !s.IsMaxLevel && s.myStation != null && s.myStation.SceneObject.ActiveInHierarchy;
    }

    // ------------------------------------------------------------------ standing

    private bool StandDone(Leg leg, Upgrade pad)
    {
        var items = Player.GetItemList().Count;
        switch (leg)
        {
            case Leg.BuyPad:
                return pad == null || !Offered(pad) || (GameManager.instance?.GetMoney() ?? 0) == 0 || pad is UpgradeStation s && s.myLevel != padLevel;
            case Leg.TakeFromTruck:
                return truck.GetItemList().Count == 0 || Player.RemainingSlots() == 0;
            case Leg.FeedUnpacker:
                return Player.GetAmountOfItemsOfType(Boxes) == 0;
            case Leg.WorkTable:
                return tableLine != null && tableLine.lineMembers.Count == 0 && table.GetItemList().Count == 0 && world.GameTime - standStart > 2;
            case Leg.TakeFromBelt:
                return packer.GetItemList().Count == 0 || Player.RemainingSlots() == 0;
            case Leg.StockShelf:
                return Player.GetAmountOfItemsOfType(Outgoing) == 0 || shelf.RemainingSlots() == 0 && world.GameTime - standStart > 1;
            case Leg.TakeGoods:
                return goodsShelf.GetItemList().Count == 0 || Player.RemainingSlots() == 0;
            case Leg.ServeCounter:
                return Player.GetAmountOfItemsOfType(Goods) == 0 && world.GameTime - standStart > 1.5;
            case Leg.Trash:
                return items == 0;
            case Leg.CollectMoney:
                return table.MoneyStock.Count == 0 && world.GameTime - standStart > 1;
            case Leg.BoardForklift:
                return !Player.CanWalk();
            default:
                return true;
        }
    }
}
