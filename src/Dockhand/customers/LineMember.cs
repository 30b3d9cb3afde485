using System.Numerics;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Customers;

/// <summary>
/// A customer's place in its line: steers the navigation agent from waypoint to waypoint, waits at
/// the waiting point until it has the turn, walks up to the service point, and after its payment
/// walks away past the manager's volume. The avoidance priority is its place in line (0 at the
/// front, the most important), so waiting customers give way to those ahead.
/// </summary>
[RequiresComponent(typeof(NavAgent))]
[RequiresComponent(typeof(Customer))]
[RequiresComponent(typeof(RigidBody))]
[RequiresComponent(typeof(Collider))]
public sealed class LineMember : Component
{
    public const float TurnDistance = 2f;
    public const float LeaveDistance = 1f;
    public const int WaitingPoint = 1;
    public const int ServicePoint = 2;
    public const int FirstWayOut = 3;

    [NotSceneSet] public Customer customer;
    [NotSceneSet] public NavAgent agent;
    [NotSceneSet] public LineManager lineManager;
    [NotSceneSet] public int myWaypoint;
    [NotSceneSet] public bool isMyTurn;

    protected override void OnCreate()
    {
        customer = GetComponent<Customer>();
        agent = GetComponent<NavAgent>();
    }

    /// <summary>Puts the customer down at <paramref name="position"/> without walking there.</summary>
    public void Place(Vector3 position) => agent?.Warp(position);

    /// <summary>Prepares a new trip: goods made (or last trip's goods dropped), heading for the waiting point.</summary>
    public void Reset(LineManager lm, int priority)
    {
        lineManager = lm;
        myWaypoint = 0;
        isMyTurn = false;
        ChangePriority(priority);
        customer.SetAnimationCarry(true);
        customer.CreateItems();
        customer.RemoveItemsInHand();
        GoToNextWaypoint();
    }

    public void ChangePriority(int p) => agent.avoidancePriority = Math.Clamp(p, 0, 99);

    /// <summary>The front of the line: it walks right onto its points from now on.</summary>
    public void SetIsMyTurn()
    {
        agent.stoppingDistance = 0f;
        isMyTurn = true;
    }

    public void GoToNextWaypoint()
    {
        myWaypoint++;
        agent.SetDestination(lineManager.GetWaypoint(myWaypoint));
    }

    /// <summary>
    /// The payment is done: out of the line, and away. It heads for the first point of the way out
    /// wherever it was served (a customer served short of its service point would otherwise head
    /// for the service point and never leave).
    /// </summary>
    public void TransactionComplete()
    {
        customer.SetAnimationCarry(false);
        lineManager.MemberFinished(this);
        myWaypoint = FirstWayOut - 1;
        GoToNextWaypoint();
        agent.Resume();
    }

    public void TogglePause(bool state)
    {
        if (state) agent.Stop();
        else agent.Resume();
    }

    protected override void OnFrame()
    {
        if (lineManager == null) return;
        if (myWaypoint == WaitingPoint && isMyTurn && agent.RemainingDistance < TurnDistance) GoToNextWaypoint();
        float full = agent.speed;
        customer.SetAnimationSpeed(full > 0f ? agent.Velocity.Length() / (2f * full) : 0f);
        if (myWaypoint == FirstWayOut && agent.RemainingDistance < LeaveDistance) GoToNextWaypoint();
    }
}
