using System.Numerics;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Player;

namespace Dockhand.Assistants;

/// <summary>
/// A hired hand that works one station for good: it walks once to its table position (a point
/// inside the station's trigger volume), turns to its laptop and stays. Standing in the volume it
/// works the station as the player does (a work table, or a delivery counter, where it is also a
/// delivery carrier), but it never stocks, gives, pays or collects money.
/// <para>
/// Once it is there its navigation agent is stopped: a stopped agent is walked around by every
/// other agent and never pushed, so customers going past cannot shove it out of the volume. It
/// counts as there when its agent has no path left, or when someone standing on its spot has held
/// it up for a second with the station's volume already round it. On arriving it takes up the
/// station's work again if leaving another volume on the way stopped it.
/// </para>
/// </summary>
[RequiresComponent(typeof(NavAgent))]
[RequiresComponent(typeof(RigidBody))]
[RequiresComponent(typeof(Collider))]
public class Assistant : PlayerScript
{
    /// <summary>The walk animation's "Speed" while an assistant walks.</summary>
    public const float WalkAnimation = 0.4f;
    /// <summary>Held up this long close to its spot, inside the station's volume, it counts as arrived.</summary>
    public const float HeldUpSeconds = 1f;
    /// <summary>How close to its spot a held-up assistant must be to count as arrived.</summary>
    public const float HeldUpReach = 1.5f;
    private const float StandingSpeed = 0.05f;

    /// <summary>The character's own navigation agent.</summary>
    [NotSceneSet] public NavAgent agent;
    /// <summary>Where it works: a point inside the trigger volume of its station.</summary>
    [RequiredSetting] public Node myTablePosition;
    /// <summary>What it faces once it has arrived.</summary>
    [RequiredSetting] public Node laptop;
    /// <summary>The arrival at the table has not been handled yet.</summary>
    [NotSceneSet] public bool continuUpdating = true;

    private RigidBody body;
    private Collider ownCollider;
    /// <summary>The station volume entered last (for telling whether it still stands in it).</summary>
    private Collider stationVolume;
    private float heldUpFor;
    private bool settled;

    /// <summary>It has arrived and its agent stands stopped until it is sent somewhere again.</summary>
    public bool IsSettled => settled;

    // ------------------------------------------------------------ engine events

    /// <summary>Replaces the player's creation step: only the agent and the animation controller.</summary>
    protected override void OnCreate()
    {
        agent = GetComponent<NavAgent>();
        body = GetComponent<RigidBody>();
        ownCollider = GetComponent<Collider>();
        anim = GetComponentInChildren<AnimationController>();
    }

    protected override void OnStationFirstFrame() => GoToTable();

    /// <summary>Walks to the table position.</summary>
    public virtual void GoToTable()
    {
        WalkTo(myTablePosition.Position);
        SetAnimationSpeed(WalkAnimation);
    }

    /// <summary>The arrival at the table, handled once.</summary>
    protected override void OnFrame()
    {
        if (!continuUpdating || !HasArrived()) return;
        continuUpdating = false;
        SetAnimationSpeed(0f);
        FaceLaptop();
        Settle();
    }

    /// <summary>Joins a station: works it and, at a delivery counter, is one of its delivery carriers.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var station = EnterStation(other);
        if (station == null) return;
        operatable = station.GetComponent<IOperatable<PlayerScript>>();
        operatable?.StartOperating(this);
        station.GetComponent<IDeliverable<StationBehaviour>>()?.AssignDeliveryGuy(this);
    }

    // ------------------------------------------------------------ for the kinds of assistant

    /// <summary>
    /// The station whose volume <paramref name="other"/> is (its parent tagged "Station"), now the
    /// current station; null for anything else, items included.
    /// </summary>
    protected StationBehaviour EnterStation(Collider other)
    {
        var parentNode = other.Node.Parent;
        if (parentNode == null || IsItem(other)) return null;
        var parent = parentNode.SceneObject;
        if (!parent.CompareTag("Station")) return null;
        var station = parent.GetComponent<StationBehaviour>();
        if (station == null) return null;
        currentStation = station;
        stationVolume = other;
        return station;
    }

    /// <summary>Sets off for <paramref name="target"/>: the agent walks again.</summary>
    protected void WalkTo(Vector3 target)
    {
        settled = false;
        heldUpFor = 0f;
        agent.Resume();
        agent.SetDestination(target);
    }

    /// <summary>
    /// At its destination: the agent has no path left, or it stands held up close to it inside the
    /// volume of the station it entered last, or it has settled there already.
    /// </summary>
    protected bool HasArrived()
    {
        if (settled || !agent.HasPath) return true;
        if (agent.Velocity.LengthSquared() < StandingSpeed * StandingSpeed && agent.RemainingDistance <= HeldUpReach && InStationVolume())
        {
            heldUpFor += World.DeltaTime;
            return heldUpFor >= HeldUpSeconds;
        }
        heldUpFor = 0f;
        return false;
    }

    /// <summary>Stands for good where it is: its agent stopped (walked around, never pushed), the station's work taken up again.</summary>
    protected void Settle()
    {
        if (settled) return;
        settled = true;
        agent.Stop();
        Rejoin();
    }

    /// <summary>Turns to the laptop, about the vertical only, so that it stays upright whatever the laptop's height.</summary>
    protected void FaceLaptop()
    {
        var to = laptop.Position - Node.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var rotation = Platform.Scene.Angles.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        if (body != null) body.Rotation = rotation;
        else Node.Rotation = rotation;
    }

    /// <summary>Whether it still stands in the station volume it entered last.</summary>
    protected bool InStationVolume() =>
        stationVolume != null && ownCollider != null && stationVolume.IsActiveAndEnabled && ownCollider.IsActiveAndEnabled
        && World.Physics.Overlaps(ownCollider, stationVolume);

    /// <summary>
    /// Leaving any station's volume stops the roles of the station entered last, so one crossed on
    /// the way in can have stopped the work of the station it stands in: that is taken up again.
    /// </summary>
    private void Rejoin()
    {
        if (currentStation == null || !InStationVolume()) return;
        if (operatable != null && !currentStation.myOperators.Contains(this)) operatable.StartOperating(this);
        if (currentStation is TableDelivery counter && !Contains(counter.DeliveryGuys)) counter.AssignDeliveryGuy(this);
    }

    private bool Contains(IReadOnlyList<StationBehaviour> carriers)
    {
        for (int i = 0; i < carriers.Count; i++)
            if (carriers[i] == this) return true;
        return false;
    }
}
