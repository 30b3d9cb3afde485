namespace Dockhand.Core;

/// <summary>A station where a carrier delivers goods to waiting customers.</summary>
public interface IDeliverable<T>
{
    void AssignDeliveryGuy(T dg);
    void RemoveDeliveryGuy(T dg);
}
