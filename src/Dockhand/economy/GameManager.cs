using Dockhand.Core;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Economy;

/// <summary>
/// The money ledger: the balance in whole units, shown on the money label as "75$" and kept in the
/// preference store under "activatedsystems" (75 on a first start). Collected money adds a unit and
/// is saved at once; an upgrade pad spends a unit at a time.
/// <para>
/// Money never appears or vanishes through a kill: a spent unit is written into the store's
/// memory at once (not saved), and the pad it went into writes what it still costs beside it in
/// the same step. Whatever saves the store next — collected money, a pad the player steps off, the
/// ledger's disabling, the host at exit — therefore writes a balance and pad states that agree,
/// and the file on disk always holds one such save.
/// </para>
/// </summary>
public sealed class GameManager : Component
{
    public const int StartingMoney = 75;

    public static GameManager instance { get => WorldSingleton<GameManager>.Instance; set => WorldSingleton<GameManager>.Instance = value; }

    public ScreenText text;
    public StationBehaviour table;
    [NotSceneSet] public int myMoney;

    protected override void OnCreate()
    {
        instance = this;
        myMoney = World.Preferences.GetInt(Constants.ACTIVATEDSYSTEMS, StartingMoney);
        UpdateMoneyText();
    }

    /// <summary>One unit more; the balance is saved at once.</summary>
    public void AddMoney()
    {
        myMoney += 1;
        UpdateMoneyText();
        World.Preferences.SetInt(Constants.ACTIVATEDSYSTEMS, myMoney);
        World.Preferences.Save();
    }

    /// <summary>
    /// One unit less. The lowered balance goes into the store's memory, not to disk: the caller (an
    /// upgrade pad) writes where the unit went before anything saves, and the next save takes both.
    /// </summary>
    public void SpendMoney()
    {
        myMoney -= 1;
        UpdateMoneyText();
        World.Preferences.SetInt(Constants.ACTIVATEDSYSTEMS, myMoney);
    }

    public int GetMoney() => myMoney;

    public int GetTableLevel() => StationBehaviour.Exists(table) ? table.GetMyLevel() : 0;

    protected override void OnDisabled()
    {
        World.Preferences.SetInt(Constants.ACTIVATEDSYSTEMS, myMoney);
        World.Preferences.Save();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private void UpdateMoneyText()
    {
        if (text != null) text.SetAmount(myMoney, MoneyText.Suffix);
    }
}
