using Dockhand.Core;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.Customers;

/// <summary>
/// The delivery counter: a carrier standing in its trigger volume works it and is registered as a
/// delivery carrier; receiving customers have the chosen carrier hand over the goods they want and
/// pay for them here. The money is taken and collected as at the work table, and the queue label
/// counts the customers served ("000", no upper limit). Carriers neither stock the counter nor take
/// from it.
/// <para>
/// A registration lasts only while its carrier is there: a carrier that left the volume without an
/// exit reaching the counter (its collider switched off, as when boarding the forklift; hidden or
/// gone; or the exit stopping the roles of a station it entered later) is dropped the next time a
/// customer asks, so a customer is never served from a carrier who stands elsewhere.
/// </para>
/// </summary>
public sealed class TableDelivery : PayeeStation, IOperatable<PlayerScript>, IDeliverable<StationBehaviour>
{
    /// <summary>Shows the queue number; keeps the text set in the scene until the first completed payment.</summary>
    [RequiredSetting] public WorldText queueCaller;

    [NotSceneSet] public int queueCount = 1;

    private readonly List<StationBehaviour> deliveryGuy = new();
    private readonly List<Collider> volumes = new();
    private readonly List<Collider> scratch = new();

    /// <summary>The registered delivery carriers, in order of registration (one entry per entry into the volume).</summary>
    public IReadOnlyList<StationBehaviour> DeliveryGuys => deliveryGuy;

    protected override void OnStationFirstFrame()
    {
        SceneObject.GetComponentsInChildren(volumes, includeHidden: true);
        for (int i = volumes.Count - 1; i >= 0; i--)
            if (!volumes[i].isTrigger) volumes.RemoveAt(i);
    }

    // ------------------------------------------------------------ operating and delivering

    public void StartOperating(PlayerScript myOperator)
    {
        isOperating = true;
        if (!myOperators.Contains(myOperator)) myOperators.Add(myOperator);
    }

    public void StopOperating(PlayerScript myOperator)
    {
        myOperators.Remove(myOperator);
        if (myOperators.Count == 0) isOperating = false;
    }

    public bool IsOperating()
    {
        DropAbsentCarriers();
        return isOperating;
    }

    public void AssignDeliveryGuy(StationBehaviour dg) => deliveryGuy.Add(dg);

    public void RemoveDeliveryGuy(StationBehaviour dg) => deliveryGuy.Remove(dg);

    /// <summary>
    /// The carrier to serve the next receiving customer: the only one, or of the first two the
    /// first unless its stack is empty. Carriers beyond the second are never chosen.
    /// </summary>
    public StationBehaviour GetDeliveryGuy()
    {
        DropAbsentCarriers();
        if (deliveryGuy.Count == 0) return null;
        if (deliveryGuy.Count == 1) return deliveryGuy[0];
        return deliveryGuy[0].GetItemList().Count == 0 ? deliveryGuy[1] : deliveryGuy[0];
    }

    public override void NextInQueue()
    {
        queueCount++;
        if (queueCaller != null) QueueNumbers.Show(queueCaller, queueCount);
    }

    // ------------------------------------------------------------ stale registrations

    private void DropAbsentCarriers()
    {
        for (int i = deliveryGuy.Count - 1; i >= 0; i--)
        {
            var carrier = deliveryGuy[i];
            if (!IsPresent(carrier)) Drop(carrier);
        }
        for (int i = myOperators.Count - 1; i >= 0; i--)
        {
            if (i >= myOperators.Count) continue;
            var carrier = myOperators[i];
            if (!IsPresent(carrier)) Drop(carrier);
        }
    }

    private void Drop(StationBehaviour carrier)
    {
        while (deliveryGuy.Remove(carrier)) { }
        if (carrier is PlayerScript player && myOperators.Remove(player) && myOperators.Count == 0) isOperating = false;
        if (carrier != null && carrier.SceneObject != null && MoneyCollector == carrier.Node) StopCollectingMoney();
    }

    /// <summary>The carrier exists, is active, and one of its own colliders, switched on, overlaps a trigger volume of the counter.</summary>
    private bool IsPresent(StationBehaviour carrier)
    {
        if (!Exists(carrier) || !carrier.IsActiveAndEnabled) return false;
        if (volumes.Count == 0) return true;   // nothing to measure against
        scratch.Clear();
        carrier.SceneObject.GetComponents(scratch);
        for (int c = 0; c < scratch.Count; c++)
        {
            if (!scratch[c].IsActiveAndEnabled) continue;
            for (int v = 0; v < volumes.Count; v++)
                if (volumes[v].IsActiveAndEnabled && World.Physics.Overlaps(scratch[c], volumes[v])) return true;
        }
        return false;
    }
}
