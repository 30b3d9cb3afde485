using System.Numerics;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;

namespace Dockhand.Presentation;

/// <summary>
/// Shows an upgrade pad's progress. It sits on the pad's looks (the child object that carries the
/// pad's visual, not its trigger volume) and, every frame:
/// <list type="bullet">
/// <item>fills <see cref="fill"/> (an image) to the share of the price paid, and stretches
/// <see cref="fillVisual"/> (a flat visual on the pad) along its z from the back edge to match;</item>
/// <item>swells its own node to <see cref="swellScale"/> while the pad's animation parameter
/// "Enter" is on, and back when it goes off;</item>
/// <item>flies a coin from the player into the pad for each frame in which the paid share grows
/// while the player stands on the pad. Coins are pooled: the pool grows to <see cref="maxCoins"/>
/// on the first payments and is reused after.</item>
/// </list>
/// It reads the pad through <see cref="IPadProgress"/> and changes nothing but looks.
/// </summary>
public sealed class PadDisplay : Component
{
    public const string EnterParameter = "Enter";
    private const string CoinName = "Coin";
    /// <summary>Height above the player's node that a coin leaves from (about where the hands are).</summary>
    private const float HandHeight = 1.1f;

    /// <summary>The pad whose progress is shown.</summary>
    [RequiredSetting] public IPadProgress pad;
    /// <summary>What swells while "Enter" is on; this object's node when empty.</summary>
    public Node looks;
    /// <summary>The image that shows what the pad unlocks or levels; its sprite is set to <see cref="icon"/>.</summary>
    public ScreenImage iconImage;
    /// <summary>The sprite of <see cref="iconImage"/>, so that one pad template serves every pad.</summary>
    public string icon;
    /// <summary>An image filled to the paid share (a ring or a bar hanging over the pad).</summary>
    public ScreenImage fill;
    /// <summary>A flat visual on the pad that grows along its z, from its back edge, with the paid share.</summary>
    public Visual fillVisual;
    /// <summary>Where "Enter" is read; the pad's own animation controller when empty.</summary>
    public AnimationController anim;
    [SettingRange(0.1, 4)] public float swellScale = 1.2f;
    [SettingRange(0.01, 5)] public float swellSeconds = 0.2f;
    /// <summary>Where coins leave from; the object tagged "Player" when empty.</summary>
    public Node coinSource;
    /// <summary>Where coins land; this node when empty.</summary>
    public Node coinTarget;
    [SettingRange(0, 64)] public int maxCoins = 12;
    [SettingRange(0.05, 5)] public float coinSeconds = 0.35f;
    /// <summary>How high the coin's arc rises above the straight line, in metres.</summary>
    [SettingRange(0, 20)] public float coinArc = 1.2f;
    [SettingRange(0.01, 10)] public float coinSize = 0.32f;
    public ColorRgba coinColor = new(246, 194, 46);

    private Vector3 baseScale = Vector3.One;
    private Vector3 fillSize, fillOffset;
    private bool swollen;
    private Tween swell;
    private float lastShare;
    private bool primed;
    private Coin[] coins = Array.Empty<Coin>();
    private int coinCount;

    private struct Coin
    {
        public SceneObject Object;
        public Visual Visual;
        public Vector3 From;
        public float Age;
        public bool Flying;
    }

    /// <summary>Coins in the air now.</summary>
    public int CoinsFlying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < coinCount; i++) if (coins[i].Flying) n++;
            return n;
        }
    }

    /// <summary>Coin objects made so far (the pool's size).</summary>
    public int CoinsMade => coinCount;

    private Node Swelling => looks ?? Node;

    protected override void OnCreate()
    {
        if (iconImage != null && !string.IsNullOrEmpty(icon)) iconImage.sprite = icon;
        baseScale = Swelling.LocalScale;
        if (fillVisual != null)
        {
            fillSize = fillVisual.size;
            fillOffset = fillVisual.offset;
        }
        anim ??= (pad as Component)?.GetComponent<AnimationController>();
        coins = new Coin[maxCoins];
    }

    protected override void OnEnabled()
    {
        // A pad shown again (a level pad whose station appears) shows its state without coins for it.
        primed = false;
    }

    protected override void OnFirstFrame()
    {
        coinSource ??= FindTagged("Player")?.Node;
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < coinCount; i++) Land(ref coins[i]);
        // A pad hidden while something stands on it gets no exit: it comes back at its own size.
        swell.Kill();
        swollen = false;
        Swelling.LocalScale = baseScale;
    }

    protected override void OnFrame()
    {
        if (pad == null || (pad is Component c && !SceneObject.IsAlive(c.SceneObject))) return;
        float share = pad.PaidShare;
        if (!(share >= 0f)) share = 0f;   // NaN too
        if (share > 1f) share = 1f;

        if (fill != null) fill.FillAmount = share;
        if (fillVisual != null)
        {
            float depth = fillSize.Z * share;
            fillVisual.size = new Vector3(fillSize.X, fillSize.Y, depth);
            fillVisual.offset = new Vector3(fillOffset.X, fillOffset.Y, fillOffset.Z - (fillSize.Z - depth) / 2f);
            fillVisual.Enabled = share > 0f;
        }

        if (primed && share > lastShare && pad.PlayerOnPad) Launch();
        lastShare = share;
        primed = true;

        bool enter = anim != null && anim.GetBool(EnterParameter);
        if (enter != swollen)
        {
            swollen = enter;
            swell.Kill();
            swell = Swelling.TweenScale(enter ? baseScale * swellScale : baseScale, swellSeconds).SetEase(enter ? Ease.OutBack : Ease.OutQuad);
        }

        FlyCoins(World.DeltaTime);
    }

    private void Launch()
    {
        if (maxCoins == 0) return;
        int slot = -1;
        for (int i = 0; i < coinCount; i++)
            if (!coins[i].Flying) { slot = i; break; }
        if (slot < 0)
        {
            if (coinCount == coins.Length) return;   // all in the air: this unit goes without a coin
            slot = coinCount++;
            MakeCoin(ref coins[slot]);
        }
        ref var coin = ref coins[slot];
        coin.From = coinSource != null && SceneObject.IsAlive(coinSource.SceneObject)
            ? coinSource.Position + Vector3.UnitY * HandHeight
            : Target() + Vector3.UnitY * 2.5f;
        coin.Age = 0f;
        coin.Flying = true;
        coin.Visual.color = coinColor;
        coin.Visual.size = new Vector3(coinSize);
        coin.Object.Node.Position = coin.From;
        coin.Visual.Enabled = true;
    }

    private void MakeCoin(ref Coin coin)
    {
        coin.Object = World.CreateObject(CoinName, Node);
        coin.Visual = coin.Object.AddComponent<Visual>();
        coin.Visual.shape = ShapeKind.Model;
        coin.Visual.model = "coin";
        coin.Visual.castShadows = false;
        coin.Visual.Enabled = false;
    }

    private Vector3 Target() => (coinTarget ?? Node).Position + Vector3.UnitY * 0.1f;

    private void FlyCoins(float dt)
    {
        if (coinCount == 0) return;
        var to = Target();
        for (int i = 0; i < coinCount; i++)
        {
            ref var coin = ref coins[i];
            if (!coin.Flying) continue;
            coin.Age += dt;
            float t = coin.Age / coinSeconds;
            if (t >= 1f || !SceneObject.IsAlive(coin.Object))
            {
                Land(ref coin);
                continue;
            }
            var node = coin.Object.Node;
            node.Position = Vector3.Lerp(coin.From, to, t) + Vector3.UnitY * (4f * coinArc * t * (1f - t));
            // Flips as it flies, and shrinks a little into the pad.
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, t * MathF.PI * 3f);
            coin.Visual.size = new Vector3(coinSize * (1f - 0.35f * t * t));
        }
    }

    private static void Land(ref Coin coin)
    {
        coin.Flying = false;
        if (coin.Visual != null) coin.Visual.Enabled = false;
    }

    private SceneObject FindTagged(string tag)
    {
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTagged(roots[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var node = o.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = FindTagged(node.GetChild(i).SceneObject, tag);
            if (found != null) return found;
        }
        return null;
    }
}
