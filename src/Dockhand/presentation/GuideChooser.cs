using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Presentation;

/// <summary>What the guide's arrow can point at, most useful first (the order is the choice's).</summary>
public enum GuideGoalKind
{
    None = 0,
    /// <summary>An unlock or level pad the balance can pay.</summary>
    Pad,
    /// <summary>A table with a customer waiting and nobody else working it.</summary>
    Table,
    /// <summary>A station with a stack of money lying on it.</summary>
    Money,
    /// <summary>The parked inbound truck, with boxes to carry to the unpacker.</summary>
    Truck,
    /// <summary>On the forklift: the parked truck's pallet to lift.</summary>
    Pallet,
    /// <summary>On the forklift with a pallet on the fork: the offload dock.</summary>
    Dock,
}

/// <summary>One place the guide could send the player to.</summary>
public struct GuideCandidate
{
    public GuideGoalKind Kind;
    /// <summary>What the goal is (a pad, a station, a truck): the same goal keeps the same target from one choice to the next.</summary>
    public object Target;
    /// <summary>Where to go: read anew every frame (a truck's pad moves with the truck).</summary>
    public Node Spot;
    /// <summary>For pads, what is still to pay; otherwise 0.</summary>
    public int Cost;
    /// <summary>
    /// Still worth keeping as the goal, but not worth choosing afresh (a money stack that was
    /// collected down to a few): a goal does not flicker on and off at the edge of its condition.
    /// </summary>
    public bool KeepOnly;

    public GuideCandidate(GuideGoalKind kind, object target, Node spot, int cost = 0, bool keepOnly = false)
    {
        Kind = kind;
        Target = target;
        Spot = spot;
        Cost = cost;
        KeepOnly = keepOnly;
    }
}

/// <summary>
/// Picks the goal among the candidates, and keeps it steady. The best candidate is the one of the
/// most useful kind; among pads the cheapest (then the nearest), among others the nearest. The
/// current goal stays while it is among the candidates, unless another one beats it — a more
/// useful kind, a cheaper pad, or one of the same kind at least <see cref="SwitchMargin"/> nearer —
/// at <see cref="ConfirmChoices"/> choices in a row. A goal that is no longer a candidate gives way
/// at once.
/// </summary>
public sealed class GuideChooser
{
    public const float SwitchMargin = 3f;
    public const int ConfirmChoices = 2;

    private object pending;
    private int pendingCount;

    /// <summary>The goal (Kind None when there is none).</summary>
    public GuideCandidate Current { get; private set; }

    public void Reset()
    {
        Current = default;
        pending = null;
        pendingCount = 0;
    }

    /// <summary>Chooses among <paramref name="candidates"/> for a player standing at <paramref name="from"/>.</summary>
    public void Choose(Vector3 from, List<GuideCandidate> candidates)
    {
        int best = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.KeepOnly || c.Spot == null) continue;
            if (best < 0 || Beats(from, c, candidates[best], 0f)) best = i;
        }
        int current = -1;
        if (Current.Target != null)
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i].Target == Current.Target && candidates[i].Kind == Current.Kind && candidates[i].Spot != null)
                {
                    current = i;
                    break;
                }
            }
        }
        if (current < 0)
        {
            Take(best >= 0 ? candidates[best] : default);
            return;
        }
        Current = candidates[current];
        if (best < 0 || best == current || !Beats(from, candidates[best], Current, SwitchMargin))
        {
            pending = null;
            pendingCount = 0;
            return;
        }
        var challenger = candidates[best];
        if (pending == challenger.Target) pendingCount++;
        else
        {
            pending = challenger.Target;
            pendingCount = 1;
        }
        if (pendingCount >= ConfirmChoices) Take(challenger);
    }

    private void Take(GuideCandidate goal)
    {
        Current = goal;
        pending = null;
        pendingCount = 0;
    }

    /// <summary>True when <paramref name="a"/> is the better goal than <paramref name="b"/>; of one kind, nearer by more than <paramref name="margin"/>.</summary>
    private static bool Beats(Vector3 from, in GuideCandidate a, in GuideCandidate b, float margin)
    {
        if (a.Kind != b.Kind) return a.Kind < b.Kind;
        if (a.Kind == GuideGoalKind.Pad && a.Cost != b.Cost) return a.Cost < b.Cost;
        return Flat(a.Spot.Position - from) + margin < Flat(b.Spot.Position - from);
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
