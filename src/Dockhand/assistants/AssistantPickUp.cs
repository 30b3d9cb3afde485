using Dockhand.Core;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Player;

namespace Dockhand.Assistants;

/// <summary>
/// A shuttle: fetches items at its collector point (inside the volume of a station that gives
/// items, such as a shelf), carries them to its table position (at the delivery counter, where
/// receiving customers take their goods from its stack) and, once its stack is empty, walks back.
/// It leaves the collector 2 s after the first item arrives, with whatever it holds by then.
/// <para>
/// Waiting at an empty collector it asks the station again when stock has come but nothing has
/// reached it for <see cref="AskAgainSeconds"/>: somebody else leaving the station (the player,
/// passing) switches the station's giving off for everybody, and the shuttle would otherwise wait
/// there for good.
/// </para>
/// </summary>
public class AssistantPickUp : Assistant
{
    public enum State
    {
        /// <summary>At the table, or waiting to leave the collector.</summary>
        serving = 0,
        /// <summary>On the way to the table.</summary>
        moving = 1,
        /// <summary>On the way to, or waiting at, the collector.</summary>
        collecting = 2,
    }

    /// <summary>It leaves the collector this long after it first holds an item.</summary>
    public const float LeaveAfter = 2f;
    /// <summary>Waiting at a stocked collector with nothing arriving this long, it asks the station again.</summary>
    public const float AskAgainSeconds = 2f;

    /// <summary>Where it fetches items: a point inside the trigger volume of a station that gives items.</summary>
    [RequiredSetting] public Node collectorPoint;
    [NotSceneSet] public State state = State.moving;

    private double quietSince;

    /// <summary>Walks to the collector.</summary>
    public void GoToCollector()
    {
        WalkTo(collectorPoint.Position);
        state = State.collecting;
        SetAnimationSpeed(WalkAnimation);
        quietSince = World.GameTime;
    }

    /// <summary>Walks to the table (also the delayed call "GoToTable" from the collector).</summary>
    public override void GoToTable()
    {
        WalkTo(myTablePosition.Position);
        state = State.moving;
        SetAnimationSpeed(WalkAnimation);
    }

    /// <summary>The shuttle; the assistant's own arrival step does not run.</summary>
    protected override void OnFrame()
    {
        if (HasArrived())
        {
            switch (state)
            {
                case State.collecting:
                    SetAnimationSpeed(0f);
                    Settle();
                    if (_myItems.Count > 0)
                    {
                        state = State.moving;
                        Invoke(nameof(GoToTable), LeaveAfter);
                    }
                    else AskAgainIfForgotten();
                    break;
                case State.moving:
                    SetAnimationSpeed(0f);
                    FaceLaptop();
                    Settle();
                    state = State.serving;
                    break;
            }
        }
        if (state == State.serving && _myItems.Count == 0) GoToCollector();
    }

    /// <summary>Joins a station: works it, is given its items, and delivers for it, as far as it offers each.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var station = EnterStation(other);
        if (station == null) return;
        operatable = station.GetComponent<IOperatable<PlayerScript>>();
        operatable?.StartOperating(this);
        itemHolder = station.GetComponent<IItemHolder<StationBehaviour>>();
        itemHolder?.StartGivingItems(this);
        deliverable = station.GetComponent<IDeliverable<StationBehaviour>>();
        deliverable?.AssignDeliveryGuy(this);
    }

    public override void ReceiveItem(Item item)
    {
        base.ReceiveItem(item);
        quietSince = World.GameTime;
    }

    /// <summary>The station has stock and it stands in the station's volume, yet nothing has come for a while: ask again.</summary>
    private void AskAgainIfForgotten()
    {
        if (itemHolder == null || currentStation == null || World.GameTime - quietSince < AskAgainSeconds) return;
        if (currentStation.GetItemList().Count == 0 || !InStationVolume()) return;
        quietSince = World.GameTime;
        itemHolder.StartGivingItems(this);
    }
}
