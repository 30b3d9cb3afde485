using System.Numerics;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.Presentation;

/// <summary>
/// The player's guide: a reader of the game's state that says where to go next (for the floor
/// arrow) and which first-start hint to show. It changes nothing in the game but the hints' keys
/// in the preference store. A few times a second (<see cref="ChooseSeconds"/>) it looks the hall
/// over and lists what is useful now, most useful first:
/// <list type="number">
/// <item>the cheapest pad in the hall, not yet bought, that the balance can pay (unlock pads before level pads);</item>
/// <item>a table (or, with goods in hand, the delivery counter) with a customer in line and nobody
/// else working it;</item>
/// <item>a station with at least a layer of money lying on it and nobody collecting it;</item>
/// <item>the parked inbound truck with boxes on it, while the unpacker is in the hall and the
/// character has room.</item>
/// </list>
/// On the forklift only what the forklift is for counts: the offload dock with a pallet on the
/// fork, else the parked truck's pallet. <see cref="GuideChooser"/> keeps the choice steady. Every
/// frame the arrow is placed a little ahead of the character, flat, towards the goal; it hides
/// within <see cref="ArriveRadius"/> of the goal (and on the goal: on the pad, working the table),
/// and shows again past <see cref="LeaveRadius"/>.
/// </summary>
public sealed class Guide
{
    public const float ChooseSeconds = 0.25f;
    public const float ArriveRadius = 1.3f;
    public const float LeaveRadius = 1.9f;
    /// <summary>
    /// How far ahead of the character the arrow's middle lies, walking and on the forklift (seen from
    /// the follow camera, the forklift's mast hides the floor up to some 3 m ahead of the seat).
    /// </summary>
    public const float AheadWalking = 1.5f;
    public const float AheadDriving = 4.5f;
    /// <summary>A step longer than this in one frame is a jump (a warp, a level change), not a walk.</summary>
    private const float LongestStride = 1.5f;

    private static readonly Constants.ItemTypes[] Goods = { Constants.ItemTypes.unpacked };

    private readonly World world;
    private readonly List<Upgrade> pads = new(32);
    private readonly List<PayeeStation> payees = new(8);
    private readonly List<LineManager> lines = new(8);
    private readonly List<TruckDriverIn> trucks = new(4);
    private readonly List<Unpacker> unpackers = new(4);
    private readonly List<OffloadDock> docks = new(4);
    private readonly List<Component> everything = new(1024);
    private readonly List<GuideCandidate> candidates = new(32);
    private readonly Dictionary<PayeeStation, Node> workSpots = new();
    private readonly GuideChooser chooser = new();

    private PlayerScript player;
    private float untilChoice;
    private Vector3 lastAt;
    private bool lastAtKnown;
    private float floorY;

    public Guide(World world, GuideHints hints)
    {
        this.world = world;
        Hints = hints;
    }

    public GuideHints Hints { get; }

    /// <summary>The goal chosen last (Kind None for none).</summary>
    public GuideCandidate Goal => chooser.Current;

    /// <summary>The character the guide reads, once the level has one.</summary>
    public PlayerScript Player => player;

    /// <summary>The arrow is to be drawn this frame.</summary>
    public bool ArrowShown { get; private set; }
    /// <summary>The middle of the arrow, on the floor.</summary>
    public Vector3 ArrowAt { get; private set; }
    /// <summary>Where the arrow points: level, unit length.</summary>
    public Vector3 ArrowDirection { get; private set; }
    /// <summary>The hint to show this frame, or null.</summary>
    public string HintText { get; private set; }

    /// <summary>
    /// One frame, after the world's step. <paramref name="on"/> is the player's guide setting, read
    /// every frame: while it is off nothing is shown (the hints still notice what is done).
    /// </summary>
    public void Update(bool on)
    {
        FollowWalk();
        untilChoice -= world.UnscaledDeltaTime;
        if (untilChoice <= 0f)
        {
            untilChoice = ChooseSeconds;
            Sort();
            if (!SceneObject.IsAlive(player?.SceneObject)) FindPlayer();
            Scan(on);
            everything.Clear();
        }
        // On the forklift the walking hints would only confuse: the exit sign says what to do there.
        HintText = on && player != null && !Seated ? Hints.Text : null;
        Place(on);
    }

    // ---------------------------------------------------------------- the character

    private void FindPlayer()
    {
        player = null;
        lastAtKnown = false;
        chooser.Reset();
        workSpots.Clear();
        for (int i = 0; i < everything.Count; i++)
        {
            if (everything[i] is PlayerScript p && p.SceneObject.Tag == Upgrade.PlayerTag)
            {
                player = p;
                break;
            }
        }
    }

    private bool Seated => player != null && (player.CanDrive() || !player.CanWalk());

    /// <summary>Adds the ground walked since the last frame to the walking hint.</summary>
    private void FollowWalk()
    {
        if (!SceneObject.IsAlive(player?.SceneObject) || !player.SceneObject.ActiveInHierarchy)
        {
            lastAtKnown = false;
            return;
        }
        var at = player.Node.Position;
        if (Seated)
        {
            lastAtKnown = false;
            return;
        }
        floorY = at.Y;
        if (lastAtKnown)
        {
            var d = at - lastAt;
            float step = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (step < LongestStride) Hints.Walked(step);
        }
        lastAt = at;
        lastAtKnown = true;
    }

    // ---------------------------------------------------------------- looking the hall over

    /// <summary>One walk over the scene (hidden parts skipped) for everything the guide reads.</summary>
    private void Sort()
    {
        everything.Clear();
        world.FindComponents(everything);
        pads.Clear(); payees.Clear(); lines.Clear(); trucks.Clear(); unpackers.Clear(); docks.Clear();
        for (int i = 0; i < everything.Count; i++)
        {
            switch (everything[i])
            {
                case Upgrade p: pads.Add(p); break;
                case PayeeStation s: payees.Add(s); break;
                case LineManager l: lines.Add(l); break;
                case TruckDriverIn t: trucks.Add(t); break;
                case Unpacker u: unpackers.Add(u); break;
                case OffloadDock d: docks.Add(d); break;
            }
        }
    }

    private void Scan(bool on)
    {
        candidates.Clear();
        if (player == null || !player.SceneObject.ActiveInHierarchy)
        {
            chooser.Reset();
            return;
        }
        if (!Hints.PadDone) CheckPaid();
        if (!on)
        {
            chooser.Reset();
            return;
        }
        if (Seated) ForkliftGoals();
        else WalkingGoals();
        chooser.Choose(player.Node.Position, candidates);
    }

    /// <summary>The pad hint is done once the saved state holds anything paid into any pad (also from an earlier game).</summary>
    private void CheckPaid()
    {
        var store = world.Preferences;
        if (store == null) return;
        for (int i = 0; i < pads.Count; i++)
        {
            if (pads[i].paidThisRun > 0 || pads[i].SavedPaidIn(store) > 0)
            {
                Hints.PaidIntoPad();
                return;
            }
        }
    }

    /// <summary>Added to a level pad's price when pads are ranked, so every affordable unlock pad comes first.</summary>
    private const int LevelPadRank = 1_000_000;

    private void WalkingGoals()
    {
        int money = GameManager.instance?.GetMoney() ?? 0;
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (!Shown(p)) continue;
            // Paying lowers the balance and the price alike: a pad being paid stays affordable.
            // An unlock pad opens something new, a level pad only betters it: unlock pads lead.
            int rank = p is UpgradeStation ? LevelPadRank + p.remainingCost : p.remainingCost;
            if (p.remainingCost <= money) candidates.Add(new GuideCandidate(GuideGoalKind.Pad, p, p.Node, rank));
            else if (p.PlayerOnPad && money > 0) candidates.Add(new GuideCandidate(GuideGoalKind.Pad, p, p.Node, rank, keepOnly: true));
        }

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.isActive || line.lineMembers.Count == 0 || line.myBelt == null) continue;
            var station = line.myBelt.GetComponent<PayeeStation>();
            if (station == null || !station.SceneObject.ActiveInHierarchy || WorkedByOthers(station)) continue;
            // The counter's customers want goods from the character's stack: without any, it is no use there.
            if (station is TableDelivery && player.GetAmountOfItemsOfType(Goods) == 0) continue;
            candidates.Add(new GuideCandidate(GuideGoalKind.Table, station, WorkSpot(station)));
        }

        for (int i = 0; i < payees.Count; i++)
        {
            var s = payees[i];
            if (!s.SceneObject.ActiveInHierarchy) continue;
            int lying = s.MoneyStock.Count;
            if (lying == 0) continue;
            var collector = s.MoneyCollector;
            if (collector != null && collector != player.Node) continue;
            bool full = lying >= Math.Max(1, s.moneySlots.Length);
            candidates.Add(new GuideCandidate(GuideGoalKind.Money, s, WorkSpot(s), keepOnly: !full));
        }

        if (player.RemainingSlots() > 0 && UnpackerInHall())
        {
            for (int i = 0; i < trucks.Count; i++)
            {
                var t = trucks[i];
                if (t.myPad == null || !t.myPad.ActiveInHierarchy || t.GetItemList().Count == 0) continue;
                candidates.Add(new GuideCandidate(GuideGoalKind.Truck, t, t.myPad.Node));
            }
        }
    }

    private void ForkliftGoals()
    {
        var forklift = player.forklift;
        if (forklift == null) return;
        if (forklift.isLoaded)
        {
            for (int i = 0; i < docks.Count; i++)
                if (docks[i].SceneObject.ActiveInHierarchy) candidates.Add(new GuideCandidate(GuideGoalKind.Dock, docks[i], docks[i].Node));
            return;
        }
        for (int i = 0; i < trucks.Count; i++)
        {
            var t = trucks[i];
            if (t.myPad == null || !t.myPad.ActiveInHierarchy || t.myPalette == null || !SceneObject.IsAlive(t.myPalette.SceneObject)) continue;
            candidates.Add(new GuideCandidate(GuideGoalKind.Pallet, t, t.myPalette));
        }
    }

    /// <summary>A pad standing in the hall, with something still to pay (a level pad once its station is there, below its top level).</summary>
    public static bool Shown(Upgrade p)
    {
        if (!p.SceneObject.ActiveInHierarchy || p.remainingCost <= 0) return false;
        if (p is not UpgradeStation s) return true;
        return !s.IsMaxLevel && s.coll != null && s.coll.Enabled;
    }

    /// <summary>Another carrier (an assistant) works the station: the character is not needed there.</summary>
    private bool WorkedByOthers(StationBehaviour station)
    {
        var operators = station.myOperators;
        for (int i = 0; i < operators.Count; i++)
            if (operators[i] != player && StationBehaviour.Exists(operators[i])) return true;
        return false;
    }

    private bool UnpackerInHall()
    {
        for (int i = 0; i < unpackers.Count; i++)
            if (unpackers[i].SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Where the character works a station: its "Work pad" child, else the station itself (found once).</summary>
    private Node WorkSpot(PayeeStation station)
    {
        if (!workSpots.TryGetValue(station, out var spot))
        {
            spot = station.Node.Find("Work pad") ?? station.Node;
            workSpots[station] = spot;
        }
        return spot;
    }

    // ---------------------------------------------------------------- the arrow

    private void Place(bool on)
    {
        var goal = chooser.Current;
        if (!on || player == null || goal.Kind == GuideGoalKind.None || !SceneObject.IsAlive(goal.Spot?.SceneObject))
        {
            ArrowShown = false;
            return;
        }
        var from = player.Node.Position;
        var d = goal.Spot.Position - from;
        d.Y = 0f;
        float distance = d.Length();
        bool standingOnIt = goal.Target is Upgrade pad && pad.PlayerOnPad
                            || goal.Kind == GuideGoalKind.Table && goal.Target is StationBehaviour s && s.myOperators.Contains(player);
        if (standingOnIt || distance < ArriveRadius || (!ArrowShown && distance < LeaveRadius))
        {
            ArrowShown = false;
            return;
        }
        var direction = d / distance;
        float ahead = MathF.Min(Seated ? AheadDriving : AheadWalking, distance * 0.5f);
        var at = from + direction * ahead;
        at.Y = floorY;
        ArrowAt = at;
        ArrowDirection = direction;
        ArrowShown = true;
    }
}
