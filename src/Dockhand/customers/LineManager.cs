using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Customers;

/// <summary>
/// Brings customers to a station one after another. Once the station's object (<see cref="myBelt"/>)
/// is shown, it makes a pool of customers from the templates and sends one along the waypoints
/// every three seconds while fewer than <see cref="maxCustomers"/> are in line. Waypoint 0 is where
/// a customer appears, 1 the waiting point, 2 the service point at the station, 3 and 4 lead away.
/// A customer that walks into the manager's own trigger volume on its way out is switched off and
/// waits in the pool for its next trip.
/// </summary>
[RequiresComponent(typeof(Collider))]
public sealed class LineManager : Component
{
    public const float customerCallFrequency = 3f;
    public const float ActivationPoll = 0.5f;

    /// <summary>The queue starts once this object is shown in the scene.</summary>
    [RequiredSetting] public SceneObject myBelt;
    /// <summary>Customer templates, each with a line member, a customer and a navigation agent.</summary>
    [RequiredSetting] public Template[] lineMemberTemplates = Array.Empty<Template>();
    /// <summary>
    /// Customers made for the pool. It must be larger than the number that can be in line or on
    /// their way out at once; a customer still walking out is skipped, not called back.
    /// </summary>
    [SettingRange(1, 1000)] public int poolAmount = 10;
    /// <summary>The path: appear, wait, serve, and two points leading away.</summary>
    [RequiredSetting(MinCount = 5)] public Node[] waypoints = Array.Empty<Node>();
    /// <summary>The most customers in line at once.</summary>
    [SettingRange(1, 1000)] public int maxCustomers = 5;

    [NotSceneSet] public readonly List<LineMember> memberPool = new();
    [NotSceneSet] public readonly List<LineMember> lineMembers = new();
    [NotSceneSet] public int customerIndex;
    [NotSceneSet] public float timer;
    [NotSceneSet] public bool isActive;

    protected override void OnFirstFrame()
    {
        isActive = false;
        WaitForActivation();
    }

    /// <summary>Starts the queue once the station is shown; until then asks again every half second.</summary>
    public void WaitForActivation()
    {
        if (isActive) return;
        if (myBelt == null || !myBelt.ActiveInHierarchy)
        {
            Invoke(nameof(WaitForActivation), ActivationPoll);
            return;
        }
        isActive = true;
        FillPool();
        // The first customer finds the line empty, so it gets the turn as it is sent.
        AddToLine();
    }

    private void FillPool()
    {
        for (int i = 0; i < poolAmount; i++)
        {
            var template = lineMemberTemplates[World.Random.Range(0, lineMemberTemplates.Length)];
            var customer = World.Instantiate(template, Node.Position, Quaternion.Identity);
            var member = customer.GetComponent<LineMember>();
            if (member == null)
            {
                World.Log.Error($"{Name}: template \"{template.Name}\" has no LineMember; it is left out of the pool");
                customer.Destroy();
                continue;
            }
            memberPool.Add(member);
        }
        for (int i = 0; i < memberPool.Count; i++) memberPool[i].SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!isActive) return;
        timer += World.DeltaTime;
        if (timer > customerCallFrequency)
        {
            timer = 0f;
            if (lineMembers.Count < maxCustomers) AddToLine();
        }
    }

    /// <summary>
    /// Sends the next pooled customer: it appears at waypoint 0, joins the back of the line and
    /// heads for the waiting point. A customer still on its way out of its last trip is skipped
    /// for the next one switched off in the pool (yanking it back would leave its trip half done);
    /// with none free, nobody is sent this time.
    /// </summary>
    public void AddToLine()
    {
        int count = memberPool.Count;
        if (count == 0) return;
        LineMember member = null;
        for (int k = 0; k < count; k++)
        {
            int index = (customerIndex + k) % count;
            if (memberPool[index].SceneObject.ActiveSelf) continue;
            member = memberPool[index];
            customerIndex = (index + 1) % count;
            break;
        }
        if (member == null) return;
        var start = GetWaypoint(0);
        member.Node.Position = start;
        member.SceneObject.SetActive(true);
        member.Place(start);
        lineMembers.Add(member);
        member.Reset(this, lineMembers.Count - 1);
        // The turn passes only when a member finishes: one sent into an empty line would wait for
        // ever, so the front of the line gets it on arrival.
        if (lineMembers[0] == member) member.SetIsMyTurn();
    }

    /// <summary>Takes a member that has paid out of the line; the others move up and the new front gets the turn.</summary>
    public void MemberFinished(LineMember lm)
    {
        lineMembers.Remove(lm);
        for (int i = 0; i < lineMembers.Count; i++) lineMembers[i].ChangePriority(i);
        if (lineMembers.Count > 0) lineMembers[0].SetIsMyTurn();
    }

    /// <summary>The world position of waypoint <paramref name="no"/> (the last one past the end).</summary>
    public Vector3 GetWaypoint(int no) => waypoints[Math.Clamp(no, 0, waypoints.Length - 1)].Position;

    /// <summary>
    /// A customer on its way out reaches the manager's volume: it is switched off, its carried
    /// things with it. One still in line is left walking (it has not paid), so the line never
    /// waits on a customer that is gone.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var member = other.SceneObject.GetComponent<LineMember>();
        if (member == null || lineMembers.Contains(member)) return;
        member.SceneObject.SetActive(false);
    }
}
