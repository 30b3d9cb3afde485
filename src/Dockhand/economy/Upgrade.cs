using Dockhand.Platform.Animation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Platform.UI;
using Dockhand.Presentation;

namespace Dockhand.Economy;

/// <summary>
/// An unlock pad: a marked spot on the floor that the player pays into by standing on it, one unit
/// at a time and faster the longer it stands. Paid in full, it shows the object it unlocks, tells
/// the unlock manager, and hides itself for good. What is still to pay is kept in the preference
/// store under the pad's name (−1 once bought).
/// <para>
/// Every unit paid is written into the store's memory together with the lowered balance (see
/// <see cref="GameManager.SpendMoney"/>), so any save — also one the pad does not make — holds a
/// balance and a pad state that agree.
/// </para>
/// </summary>
[RequiresComponent(typeof(Collider))]
public class Upgrade : Component, IPadProgress
{
    public const string EnterParameter = "Enter";
    public const string PlayerTag = "Player";

    public SceneObject myObject;
    [NotSceneSet] public AnimationController anim;
    public ScreenText moneyText;
    [RequiredSetting, SaveKey] public string myName;
    [SettingRange(0, 1_000_000)] public int myCost;
    [NotSceneSet] public int remainingCost;
    [NotSceneSet] public bool isActive;
    [NotSceneSet] public GameManager gameManager;
    [SettingRange(0, 3600)] public float payInterval = 0.25f;
    [NotSceneSet] public float timer;
    [NotSceneSet] public float stayTime;
    [NotSceneSet] public float divider;
    [NotSceneSet] public bool staying;
    /// <summary>Units paid into this pad in this run (not loaded from a save): the simulator's books read it.</summary>
    [NotSceneSet] public int paidThisRun;

    public bool IsActive() => isActive;

    /// <summary>The price being paid now, of which <see cref="remainingCost"/> is still to pay (a bought pad's is its cost).</summary>
    public virtual int CurrentPrice => myCost;

    /// <summary>How much of the price being paid is in, 0 to 1 (1 once bought), for the pad's display.</summary>
    public virtual float PaidShare
    {
        get
        {
            if (isActive || remainingCost < 0) return 1f;
            int price = CurrentPrice;
            return price > 0 ? Math.Clamp(1f - (float)remainingCost / price, 0f, 1f) : 0f;
        }
    }

    public bool PlayerOnPad => staying;

    /// <summary>The pad's preference key (a level always names it; a pad made in code without one saves under "").</summary>
    protected string Key => myName ?? "";

    protected override void OnCreate()
    {
        gameManager = GameManager.instance;
        anim = GetComponent<AnimationController>();
        Load();
        UpdateText();
        if (myObject != null) myObject.SetActive(isActive);
    }

    protected override void OnEnabled() => Load();

    protected override void OnTriggerEnter(Collider other)
    {
        anim?.SetBool(EnterParameter, true);
        if (other.Tag == PlayerTag) staying = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        anim?.SetBool(EnterParameter, false);
        if (other.Tag != PlayerTag) return;
        StepOff();
    }

    protected override void OnFrame()
    {
        if (staying) Pay();
    }

    /// <summary>The player has left: the rate starts over (the divider stays), and the state is saved.</summary>
    protected void StepOff()
    {
        staying = false;
        timer = 0f;
        stayTime = 0f;
        Save();
    }

    /// <summary>
    /// One frame of standing: after a second the interval drops to a third of <see cref="payInterval"/>,
    /// after two to a sixth, after three to a tenth; at most one unit per frame, none while the balance
    /// is 0. The divider starts at 0 (no payment in the first second of the first visit) and is
    /// never reset, so later visits pay at once at the rate last reached.
    /// </summary>
    public void Pay()
    {
        float dt = World.DeltaTime;
        timer += dt;
        stayTime += dt;
        if (stayTime > 1f) divider = 3f;
        if (stayTime > 2f) divider = 6f;
        if (stayTime > 3f) divider = 10f;
        if (remainingCost < 1 || !(timer > payInterval / divider)) return;
        timer = 0f;
        var ledger = Ledger();
        if (ledger == null || ledger.GetMoney() < 1) return;
        ledger.SpendMoney();
        paidThisRun++;
        remainingCost -= 1;
        WriteState();   // beside the balance the ledger has just written: a save from here on holds both
        UpdateText();
        if (remainingCost <= 0) ActivateStation();
    }

    /// <summary>The ledger: the one found at creation, or the world's current one if there was none then.</summary>
    protected GameManager Ledger()
    {
        if (gameManager == null || !SceneObject.IsAlive(gameManager.SceneObject)) gameManager = GameManager.instance;
        return gameManager;
    }

    public virtual void UpdateText()
    {
        if (moneyText != null) moneyText.SetAmount(remainingCost, MoneyText.Suffix);
    }

    public virtual void Load()
    {
        remainingCost = World.Preferences.GetInt(Key, myCost);
        if (remainingCost == -1) ActivateStation();
    }

    /// <summary>Writes the pad's state into the store and saves it.</summary>
    public virtual void Save()
    {
        WriteState();
        World.Preferences.Save();
    }

    /// <summary>Writes the pad's state into the store's memory, without saving.</summary>
    protected virtual void WriteState() => World.Preferences.SetInt(Key, remainingCost);

    /// <summary>
    /// What the state saved in <paramref name="store"/> says has been paid into this pad (0 when
    /// nothing is saved). At every save, the saved balance and this amount summed over the level's
    /// pads make the starting money plus all money collected.
    /// </summary>
    public virtual int SavedPaidIn(PreferenceStore store)
    {
        int remaining = store.GetInt(Key, myCost);
        return remaining == -1 ? myCost : myCost - remaining;
    }

    /// <summary>The purchase: saved as bought, the unlocked object shown, the manager told, the pad hidden.</summary>
    public virtual void ActivateStation()
    {
        isActive = true;
        remainingCost = -1;
        Save();
        if (myObject != null) myObject.SetActive(true);
        // Bought while the level has no unlock manager: there is no order of groups to advance.
        UpgradeManager.instance?.CheckUpgrades();
        SceneObject.SetActive(false);
    }
}
