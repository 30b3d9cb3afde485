using System.Numerics;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Presentation;

/// <summary>
/// A small speech bubble over a receiving customer that shows the icon of the item kind it wants.
/// It sits on the bubble's own screen object: a <see cref="ScreenRect"/> hanging at a node over the
/// customer's head (its <c>worldAnchor</c>) with the bubble's image, and a child image for the icon.
/// Whoever owns the customer fills in <see cref="wanted"/> and switches <see cref="showing"/>;
/// the bubble shows while both say so (it pops up when it appears) and is hidden otherwise. Wanting
/// several kinds, it shows each in turn. It changes nothing but looks.
/// </summary>
public sealed class WantBubble : Component
{
    /// <summary>The icon image (a child of the bubble); its sprite is set to the wanted kind's.</summary>
    [RequiredSetting] public ScreenImage icon;
    /// <summary>The bubble's own image; this object's image when empty.</summary>
    public ScreenImage frame;
    /// <summary>The item kinds wanted, in the order shown (a receiving customer's collectable items).</summary>
    public Constants.ItemTypes[] wanted = Array.Empty<Constants.ItemTypes>();
    /// <summary>On while the customer waits for its goods.</summary>
    public bool showing;
    /// <summary>
    /// A receiving customer to follow, if set: the bubble then shows its wanted kinds from the start
    /// of each trip until the first of its goods arrives.
    /// </summary>
    public CustomerReceiver receiver;
    /// <summary>How long each wanted kind is shown before the next, when there are several.</summary>
    [SettingRange(0.1, 60)] public float cycleSeconds = 1.2f;
    [SettingRange(0, 5)] public float popSeconds = 0.25f;
    public string boxSprite = "icon-box";
    public string outboxSprite = "icon-outbox";
    public string goodsSprite = "icon-goods";

    private ScreenRect frameRect, iconRect;
    private Vector2 frameSize, iconSize, iconPosition;
    private bool shown;
    private float popAge;

    /// <summary>True while the bubble is drawn.</summary>
    public bool Shown => shown;

    /// <summary>The sprite of <paramref name="kind"/>.</summary>
    public string SpriteFor(Constants.ItemTypes kind) => kind switch
    {
        Constants.ItemTypes.incomingBox => boxSprite,
        Constants.ItemTypes.outGoingBox => outboxSprite,
        _ => goodsSprite,
    };

    protected override void OnCreate()
    {
        frame ??= GetComponent<ScreenImage>();
        frameRect = frame?.GetComponent<ScreenRect>();
        iconRect = icon?.GetComponent<ScreenRect>();
        if (frameRect != null) frameSize = frameRect.size;
        if (iconRect != null)
        {
            iconSize = iconRect.size;
            iconPosition = iconRect.anchoredPosition;
        }
        Show(Wanted, pop: false);
    }

    protected override void OnEnabled() => Show(Wanted, pop: false);

    protected override void OnFrame()
    {
        if (receiver != null)
        {
            wanted = receiver.collectableItems ?? Array.Empty<Constants.ItemTypes>();
            showing = receiver.GetItemList().Count == 0;
        }
        bool want = Wanted;
        if (want != shown) Show(want, pop: true);
        if (!shown) return;
        int k = wanted.Length > 1 ? (int)(World.GameTime / cycleSeconds) % wanted.Length : 0;
        if (icon != null) icon.sprite = SpriteFor(wanted[k]);
        if (popAge < popSeconds)
        {
            popAge += World.DeltaTime;
            Scale(PopCurve(popSeconds > 0f ? popAge / popSeconds : 1f));
        }
    }

    private bool Wanted => showing && wanted != null && wanted.Length > 0;

    private void Show(bool visible, bool pop)
    {
        shown = visible;
        if (frame != null) frame.Enabled = visible;
        if (icon != null)
        {
            icon.Enabled = visible;
            if (visible) icon.sprite = SpriteFor(wanted[0]);
        }
        popAge = visible && pop ? 0f : popSeconds;
        Scale(visible && pop ? PopCurve(0f) : 1f);
    }

    /// <summary>The bubble's scale through its pop: from half size past full size and back (t from 0 to 1).</summary>
    public static float PopCurve(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // an overshoot of about 7 % a little past half way
        float c = 1.70158f * 1.3f;
        float u = t - 1f;
        return 0.5f + 0.5f * (1f + (c + 1f) * u * u * u + c * u * u);
    }

    private void Scale(float s)
    {
        if (frameRect != null) frameRect.size = frameSize * s;
        if (iconRect != null)
        {
            iconRect.size = iconSize * s;
            iconRect.anchoredPosition = iconPosition * s;
        }
    }
}
