using Dockhand.Core;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Economy;

/// <summary>
/// The money ledger: the balance in whole units, shown on the money label as "75$" and kept in the
/// preference store under "activatedsystems" (75 on a first start). Collected money adds a unit and
/// is flushed at once; an upgrade pad spends a unit at a time.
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

    public void AddMoney()
    {
        myMoney += 1;
        UpdateMoneyText();
        World.Preferences.SetInt(Constants.ACTIVATEDSYSTEMS, myMoney);
        World.Preferences.Save();
    }

    public void SpendMoney()
    {
        myMoney -= 1;
        UpdateMoneyText();
    }

    public int GetMoney() => myMoney;

    public int GetTableLevel() => table != null ? table.GetMyLevel() : 0;

    protected override void OnDisabled()
    {
        World.Preferences.SetInt(Constants.ACTIVATEDSYSTEMS, myMoney);
        World.Preferences.Save();
    }

    private void UpdateMoneyText()
    {
        if (text != null) text.Text = myMoney.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";
    }
}
