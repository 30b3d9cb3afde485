using System.Globalization;
using Dockhand.Core;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;

namespace Dockhand.Economy;

/// <summary>
/// A level pad: raises the level of one station, one price per level. It stays hidden (its visual,
/// the first child, hidden and its collider off) until the station's object is in the scene, polling
/// every 0.5 s; then it shows "Lvl N" and the price of the next level. After each level bought the
/// player has to step off and on again; at the last level the pad shows "MAX" and takes no more
/// money (the last price is never charged, so n prices sell n − 1 levels). The level is kept in the
/// preference store under the pad's name followed by "level", what is still to pay under its name.
/// </summary>
[DerivedSaveKey(nameof(myName), LevelKeySuffix)]
public sealed class UpgradeStation : Upgrade
{
    public const string LevelKeySuffix = "level";
    public const float PollSeconds = 0.5f;
    public const float EnterScale = 1.2f;
    public const float ScaleSeconds = 0.25f;

    [RequiredSetting] public StationBehaviour myStation;
    [RequiredSetting] public SceneObject myOtherStation;
    public ScreenText levelText;
    [RequiredSetting, SettingRange(1, 1_000_000)] public int[] myPrices = Array.Empty<int>();
    [NotSceneSet] public int myLevel;
    [NotSceneSet] public Collider coll;

    private string levelKey;
    private string levelLabel;
    private int levelLabelFor = -1;
    private Tween scaleTween;

    /// <summary>Levels the pad knows: the length of <see cref="myPrices"/>.</summary>
    public int LevelCount => myPrices?.Length ?? 0;

    /// <summary>At the last level: nothing more to buy.</summary>
    public bool IsMaxLevel => myLevel + 1 >= LevelCount;

    /// <summary>The price of the level being paid for now (0 for a pad without prices).</summary>
    public override int CurrentPrice => LevelCount == 0 ? 0 : PriceOf(Math.Clamp(myLevel, 0, LevelCount - 1));

    /// <summary>A pad at its last level reads full.</summary>
    public override float PaidShare => LevelCount > 0 && IsMaxLevel ? 1f : base.PaidShare;

    private string LevelKey => levelKey ??= Key + LevelKeySuffix;

    protected override void OnCreate()
    {
        gameManager = GameManager.instance;
        anim = GetComponent<Platform.Animation.AnimationController>();
        coll = GetComponent<Collider>();
        if (coll != null) coll.Enabled = false;
    }

    protected override void OnFirstFrame() => WaitForActivation();

    /// <summary>Keeps the pad hidden until its station is in the scene; polls every 0.5 s.</summary>
    public void WaitForActivation()
    {
        FirstChild()?.SetActive(false);
        if (myOtherStation == null || myOtherStation.ActiveInHierarchy) Prepare();
        else Invoke(nameof(WaitForActivation), PollSeconds);
    }

    /// <summary>The station is there: the pad shows itself with its level and price.</summary>
    public void Prepare()
    {
        FirstChild()?.SetActive(true);
        if (coll != null) coll.Enabled = true;
        Load();
        UpdateText();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Scale(EnterScale);
        if (other.Tag == PlayerTag) staying = true;
    }

    /// <summary>Any collider leaving stops the payment: the player steps on again to go on paying.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        Scale(1f);
        StepOff();
    }

    private void Scale(float to)
    {
        scaleTween.Kill();
        scaleTween = Node.TweenScale(to, ScaleSeconds);
    }

    public override void Load()
    {
        base.Load();
        // A saved level past this level's prices (a level file that lost prices) is the last level.
        myLevel = Math.Clamp(World.Preferences.GetInt(LevelKey, 0), 0, Math.Max(0, LevelCount - 1));
        if (remainingCost == 0 && LevelCount > 0) remainingCost = myPrices[myLevel];
        if (StationBehaviour.Exists(myStation)) myStation.LevelUpStation(myLevel);
    }

    protected override void WriteState()
    {
        base.WriteState();
        World.Preferences.SetInt(LevelKey, myLevel);
    }

    public override void UpdateText()
    {
        base.UpdateText();
        if (levelText != null) levelText.Text = LevelLabel();
        if (!IsMaxLevel) return;
        if (levelText != null) levelText.Text = "MAX";
        if (coll != null) coll.Enabled = false;
        if (moneyText != null) moneyText.Text = "";
    }

    public override void ActivateStation()
    {
        LevelUp();
        UpdateText();
        if (StationBehaviour.Exists(myStation)) myStation.LevelUpStation(myLevel);
    }

    /// <summary>The next level: its price, payment stopped until the player steps on again, saved.</summary>
    public void LevelUp()
    {
        myLevel += 1;
        if (myLevel >= LevelCount)
        {
            myLevel = Math.Max(0, LevelCount - 1);
            return;
        }
        remainingCost = myPrices[myLevel];
        staying = false;
        timer = 0f;
        stayTime = 0f;
        Save();
    }

    /// <summary>The prices of the levels saved as bought, and what is paid of the one saved as current.</summary>
    public override int SavedPaidIn(PreferenceStore store)
    {
        if (LevelCount == 0) return 0;
        int level = Math.Clamp(store.GetInt(LevelKey, 0), 0, LevelCount - 1);
        int remaining = store.GetInt(Key, myCost);
        if (remaining == 0) remaining = myPrices[level];
        int paid = 0;
        for (int l = 0; l < level; l++) paid += PriceOf(l);
        return paid + PriceOf(level) - remaining;
    }

    /// <summary>The price of a level: <see cref="Upgrade.myCost"/> for the first when it is set, else the level's own.</summary>
    public int PriceOf(int level) => level == 0 && myCost > 0 ? myCost : myPrices[level];

    private SceneObject FirstChild() => Node.ChildCount > 0 ? Node.GetChild(0).SceneObject : null;

    /// <summary>"Lvl " and the level shown from 1; made when the level changes, not every payment.</summary>
    private string LevelLabel()
    {
        if (levelLabelFor != myLevel)
        {
            levelLabelFor = myLevel;
            levelLabel = "Lvl " + (myLevel + 1).ToString(CultureInfo.InvariantCulture);
        }
        return levelLabel;
    }
}
