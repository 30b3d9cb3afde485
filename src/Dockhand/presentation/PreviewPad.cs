using System.Globalization;
using Dockhand.Economy;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Presentation;

/// <summary>
/// A stand-in upgrade pad for look-development levels, where the looks of a pad are tried out
/// without the rules of a real pad or the saved game: after <see cref="delay"/> seconds it pays itself one unit
/// every <see cref="interval"/> seconds as if the player stood on it, holding "Enter" on its
/// animation controller meanwhile, writes what is left on <see cref="costText"/>, and once paid
/// shows <see cref="reveal"/> and hides itself. With a money ledger in the level each unit is
/// taken from its balance, so the money label moves too. No game level uses it.
/// </summary>
public sealed class PreviewPad : Component, IPadProgress
{
    [SettingRange(1, 1_000_000)] public int cost = 20;
    [SettingRange(0, 3600)] public float delay = 0.5f;
    [SettingRange(0.001, 3600)] public float interval = 0.1f;
    public ScreenText costText;
    public SceneObject reveal;
    public bool hideWhenPaid = true;
    /// <summary>Units already paid at the start (a pad shown part paid).</summary>
    [SettingRange(0, 1_000_000)] public int startPaid;

    private int paid;
    private float timer;
    private bool paying;
    private AnimationController anim;

    public float PaidShare => (float)paid / cost;
    public bool PlayerOnPad => paying;

    protected override void OnCreate()
    {
        anim = GetComponent<AnimationController>();
        paid = Math.Min(startPaid, cost);
        reveal?.SetActive(false);
        WriteCost();
    }

    protected override void OnFrame()
    {
        if (paid >= cost) return;
        timer += World.DeltaTime;
        if (!paying)
        {
            if (timer < delay) return;
            paying = true;
            timer = 0f;
            anim?.SetBool(PadDisplay.EnterParameter, true);
        }
        if (timer < interval) return;
        timer -= interval;
        var ledger = GameManager.instance;
        if (ledger != null)
        {
            if (ledger.GetMoney() < 1) return;
            ledger.SpendMoney();
        }
        paid++;
        WriteCost();
        if (paid < cost) return;
        paying = false;
        anim?.SetBool(PadDisplay.EnterParameter, false);
        reveal?.SetActive(true);
        if (hideWhenPaid) SceneObject.SetActive(false);
    }

    private void WriteCost()
    {
        if (costText != null) costText.Text = (cost - paid).ToString(CultureInfo.InvariantCulture) + "$";
    }
}
