using System.Numerics;

namespace Dockhand.Core;

/// <summary>A station that customers pay into and from which a carrier collects the money.</summary>
public interface IPayable<T>
{
    /// <summary>Take over one money object, already on its way to <see cref="GetMoneySlotLocation"/>.</summary>
    void Pay(T money);
    Vector3 GetMoneySlotLocation();
    /// <summary>A collecting carrier (given by its node) has arrived.</summary>
    void AssignCollector(T collector);
    /// <summary>The current payer has sent its last money object.</summary>
    void MoneyTransactionCompleted();
    void StopCollectingMoney();
    /// <summary>The carrier given has left: collecting stops if it is the one collecting now (another that stays keeps it).</summary>
    void StopCollectingMoney(T collector) => StopCollectingMoney();
    bool IsPayable();
}
