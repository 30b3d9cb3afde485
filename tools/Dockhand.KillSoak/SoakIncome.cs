using Dockhand.Economy;
using Dockhand.Platform.Scene;

namespace Dockhand.KillSoak;

/// <summary>
/// Collects money as a table does, a unit at a time at random intervals, and counts every unit in
/// the store under <see cref="EarnedKey"/> before the ledger saves it: every save then holds the
/// count of the money it holds.
/// </summary>
public sealed class SoakIncome : Component
{
    public const string EarnedKey = "soak.earned";

    [SettingRange(0.001, 60)] public float minInterval = 0.05f;
    [SettingRange(0.001, 60)] public float maxInterval = 0.3f;
    private float wait;

    protected override void OnFrame()
    {
        wait -= World.DeltaTime;
        if (wait > 0f) return;
        wait = World.Random.Range(minInterval, maxInterval);
        var ledger = GameManager.instance;
        if (ledger == null) return;
        World.Preferences.SetInt(EarnedKey, World.Preferences.GetInt(EarnedKey) + 1);
        ledger.AddMoney();
    }
}
