namespace Dockhand.Core;

/// <summary>A station that takes items out of a carrier's stack.</summary>
public interface IStockable
{
    void StartStocking(IItemHolder<StationBehaviour> collectable);
    void StopStocking();
    Constants.StationType GetStationType();
}
