using Dockhand.Platform.Deferred;
using Dockhand.Platform.Scene;

namespace Dockhand.Core;

/// <summary>A station's routine that gives items to one receiver.</summary>
public abstract class GivingRoutine<TOwner> : Routine<TOwner> where TOwner : Component
{
    protected StationBehaviour Receiver { get; private set; }

    public GivingRoutine<TOwner> With(StationBehaviour receiver)
    {
        Receiver = receiver;
        return this;
    }

    protected override void Forget() => Receiver = null;
}

/// <summary>A station's routine that moves a batch of <see cref="Amount"/> items, counting them in <see cref="Moved"/>.</summary>
public abstract class BatchRoutine<TOwner> : Routine<TOwner> where TOwner : Component
{
    protected int Amount, Moved;

    public BatchRoutine<TOwner> With(int amount)
    {
        Amount = amount;
        Moved = 0;
        return this;
    }
}

/// <summary>A station's routine that takes items from one carrier's stack (<see cref="Items"/> is the carrier's list as last read).</summary>
public abstract class StockingRoutine<TOwner> : Routine<TOwner> where TOwner : Component
{
    protected IItemHolder<StationBehaviour> Carrier { get; private set; }
    protected ItemList Items;

    public StockingRoutine<TOwner> With(IItemHolder<StationBehaviour> carrier)
    {
        Carrier = carrier;
        Items = carrier.GetItemList();
        Began();
        return this;
    }

    /// <summary>The run's own start, once the carrier is known.</summary>
    protected virtual void Began() { }

    protected override void Forget() => (Carrier, Items) = (null, null);
}
