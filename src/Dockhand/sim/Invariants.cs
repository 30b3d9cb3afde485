using System.Numerics;
using Dockhand.Assistants;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using static Dockhand.Core.Constants;

namespace Dockhand.Sim;

/// <summary>The first broken rule of a run: which, in which frame, on which object, and how.</summary>
public sealed record Violation(string Invariant, long Frame, double GameTime, string Subject, string Detail)
{
    public override string ToString() => $"{Invariant} broken in frame {Frame} ({GameTime:F2} s) by {Subject}: {Detail}";
}

/// <summary>
/// The rules a run of the warehouse must keep, checked after every frame:
/// <list type="bullet">
/// <item><c>money</c>: the balance is the start's plus one unit for every money object a customer
/// paid that has since been collected, less every unit paid into a pad;</item>
/// <item><c>position</c>: no character or item stands at a NaN or outside the walkable floor's
/// extent plus a margin (items get a wide one: they ride the trucks outside);</item>
/// <item><c>stuck</c>: no customer, assistant or the autopilot stays put for over a minute of game
/// time while it means to move (a customer waiting for service nobody gives does not count);</item>
/// <item><c>items</c>: every item about is in play in the item books, and none left play
/// unnoticed.</item>
/// </list>
/// </summary>
public sealed class Invariants
{
    public const double StuckSeconds = 60;
    public const float CharacterMargin = 8f;
    public const float ItemMargin = 40f;

    private static readonly ItemTypes[] Kinds = { ItemTypes.incomingBox, ItemTypes.outGoingBox, ItemTypes.unpacked };

    private readonly World world;
    private readonly Autopilot pilot;
    private readonly ItemTally tally;
    private readonly int startBalance;
    private readonly List<Upgrade> pads = new();
    private readonly List<LineManager> lines = new();
    private readonly List<Assistant> assistants = new();
    private readonly List<Item> items = new(256);
    private readonly HashSet<Node> seenMoney = new();
    private readonly List<Node> lyingMoney = new();
    private readonly Dictionary<Component, (Vector3 at, int waypoint, double since)> progress = new();
    private readonly float minX, maxX, minZ, maxZ;
    private int framesSinceScan;

    /// <summary>Money objects paid by customers and since collected.</summary>
    public int MoneyCollected { get; private set; }
    /// <summary>Units paid into pads this run.</summary>
    public int MoneySpent { get; private set; }
    public IReadOnlyList<LineManager> Lines => lines;

    public Invariants(World world, Autopilot pilot)
    {
        this.world = world;
        this.pilot = pilot;
        tally = ItemTally.Of(world);
        startBalance = GameManager.instance?.GetMoney() ?? 0;
        world.FindComponents(pads);
        (minX, maxX, minZ, maxZ) = FloorExtent(world);
        Scan();
    }

    /// <summary>The walkable floor's extent on the ground: the union of the level's navigation surfaces (their box colliders where they give no size).</summary>
    public static (float minX, float maxX, float minZ, float maxZ) FloorExtent(World world)
    {
        var surfaces = new List<NavSurface>();
        world.FindComponents(surfaces);
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var s in surfaces)
        {
            Vector3 centre, half;
            if (s.size != Vector2.Zero)
            {
                centre = s.Node.Position + s.center;
                half = new Vector3(s.size.X, 0, s.size.Y) * 0.5f;
            }
            else if (s.GetComponent<BoxCollider>() is { } box)
            {
                centre = box.Node.Position;
                half = box.WorldHalfExtents;
            }
            else continue;
            x0 = MathF.Min(x0, centre.X - half.X);
            x1 = MathF.Max(x1, centre.X + half.X);
            z0 = MathF.Min(z0, centre.Z - half.Z);
            z1 = MathF.Max(z1, centre.Z + half.Z);
        }
        if (x0 > x1) return (-50f, 50f, -50f, 50f);
        return (x0, x1, z0, z1);
    }

    private void Scan()
    {
        lines.Clear();
        assistants.Clear();
        world.FindComponents(lines);
        world.FindComponents(assistants);
    }

    /// <summary>Checks every rule after a frame; the first broken one, or null.</summary>
    public Violation Check(long frame)
    {
        if (++framesSinceScan >= 60)
        {
            framesSinceScan = 0;
            Scan();
        }
        return CheckMoney(frame) ?? CheckCharacters(frame) ?? CheckItems(frame);
    }

    private Violation Broken(string rule, long frame, string subject, string detail) => new(rule, frame, world.GameTime, subject, detail);

    private Violation CheckMoney(long frame)
    {
        foreach (var line in lines)
            foreach (var member in line.memberPool)
            {
                var paid = member.customer?.MoneyList;
                if (paid == null) continue;
                for (int i = 0; i < paid.Count; i++)
                    if (paid[i].SceneObject.Exists && seenMoney.Add(paid[i])) lyingMoney.Add(paid[i]);
            }
        for (int i = lyingMoney.Count - 1; i >= 0; i--)
        {
            if (lyingMoney[i].SceneObject.Exists) continue;
            // Gone: its object may come back as a new note (a reused copy), to be counted again.
            seenMoney.Remove(lyingMoney[i]);
            lyingMoney.RemoveAt(i);
            MoneyCollected++;
        }
        int spent = 0;
        foreach (var p in pads) spent += p.paidThisRun;
        MoneySpent = spent;
        int balance = GameManager.instance?.GetMoney() ?? 0;
        int expected = startBalance + MoneyCollected - spent;
        if (balance != expected)
            return Broken("money", frame, "Money ledger",
                $"balance {balance}, but {startBalance} + {MoneyCollected} collected - {spent} paid into pads = {expected}");
        return null;
    }

    private bool Inside(Vector3 p, float margin) =>
        p.X >= minX - margin && p.X <= maxX + margin && p.Z >= minZ - margin && p.Z <= maxZ + margin && p.Y > -2f && p.Y < 12f;

    private static bool NaN(Vector3 p) => float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z) || float.IsInfinity(p.X) || float.IsInfinity(p.Y) || float.IsInfinity(p.Z);

    private Violation Place(long frame, SceneObject who, Vector3 at, float margin)
    {
        if (NaN(at)) return Broken("position", frame, who.Name, $"at {at}");
        if (!Inside(at, margin)) return Broken("position", frame, who.Name, $"at {at}, outside x {minX - margin}..{maxX + margin}, z {minZ - margin}..{maxZ + margin}");
        return null;
    }

    private Violation CheckCharacters(long frame)
    {
        double now = world.GameTime;
        var player = pilot.Player;
        if (Place(frame, player.SceneObject, player.Node.Position, CharacterMargin) is { } off) return off;
        if (now - pilot.LastProgress > StuckSeconds)
            return Broken("stuck", frame, "the autopilot", $"at {player.Node.Position} on its errand {pilot.Current} since {pilot.LastProgress:F1} s");

        foreach (var line in lines)
        {
            bool held = Held(line);
            foreach (var member in line.memberPool)
            {
                if (!member.SceneObject.ActiveSelf)
                {
                    progress.Remove(member);
                    continue;
                }
                var at = member.Node.Position;
                if (Place(frame, member.SceneObject, at, CharacterMargin) is { } bad) return bad;
                if (!progress.TryGetValue(member, out var p) || p.waypoint != member.myWaypoint || Vector3.Distance(p.at, at) > 0.5f
                    || held && line.lineMembers.Contains(member))
                {
                    progress[member] = (at, member.myWaypoint, now);
                    continue;
                }
                if (now - p.since > StuckSeconds)
                    return Broken("stuck", frame, $"{member.SceneObject.Name} of {line.SceneObject.Name}",
                        $"at {at} heading for waypoint {member.myWaypoint} ({line.GetWaypoint(member.myWaypoint)}) since {p.since:F1} s, in line {line.lineMembers.IndexOf(member)} of {line.lineMembers.Count}, agent stopped {member.agent?.isStopped}, has path {member.agent?.HasPath}; the autopilot at {player.Node.Position} on {pilot.Current}");
            }
        }

        foreach (var a in assistants)
        {
            if (!a.SceneObject.ActiveInHierarchy) continue;
            var at = a.Node.Position;
            if (Place(frame, a.SceneObject, at, CharacterMargin) is { } bad) return bad;
            bool meansToMove = a.agent != null && !a.agent.isStopped && a.agent.HasPath && a.agent.RemainingDistance > 0.5f;
            if (!progress.TryGetValue(a, out var p) || Vector3.Distance(p.at, at) > 0.5f || !meansToMove)
            {
                progress[a] = (at, 0, now);
                continue;
            }
            if (now - p.since > StuckSeconds)
                return Broken("stuck", frame, a.SceneObject.Name, $"at {at} walking to {a.agent.Destination} since {p.since:F1} s");
        }
        return null;
    }

    /// <summary>The line's front customer waits at its station for service nobody gives, which holds the whole line.</summary>
    private static bool Held(LineManager line)
    {
        if (line.lineMembers.Count == 0) return false;
        var front = line.lineMembers[0].customer;
        if (front is CustomerReceiver receiver) return !receiver.IsReceiving;
        return front != null && front.GetItemList().Count > 0;
    }

    private Violation CheckItems(long frame)
    {
        world.FindComponents(items);
        try
        {
            foreach (var kind in Kinds)
            {
                int found = 0;
                foreach (var item in items)
                {
                    if (item.GetItemType() != kind || item.SceneObject.IsBeingDestroyed || !item.SceneObject.Exists) continue;
                    found++;
                    if (Place(frame, item.SceneObject, item.Node.Position, ItemMargin) is { } bad) return bad;
                }
                if (found != tally.InPlay(kind))
                    return Broken("items", frame, kind.ToString(), $"{found} in the world, {tally.InPlay(kind)} in play in the books (made {tally.Made(kind)}, ended {tally.Ended(kind)})");
                if (tally.Ended(kind, ItemEnd.Other) != 0)
                    return Broken("items", frame, kind.ToString(), $"{tally.Ended(kind, ItemEnd.Other)} left play other than by a sink");
            }
            return null;
        }
        finally
        {
            items.Clear();
        }
    }
}
