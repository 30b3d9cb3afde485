using Dockhand.Platform.MathUtil;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Presentation;

public enum HairStyle
{
    Short,
    Long,
    Bun,
    Ponytail,
    Curly,
    Bald,
}

/// <summary>What a customer wears on the head. (A work cap is the assistants' and is not among these.)</summary>
public enum Headwear
{
    None,
    Beanie,
    SunHat,
}

public enum BagKind
{
    None,
    Backpack,
    ShoulderBag,
}

/// <summary>
/// How one customer looks: skin, hair, clothes and what they carry besides the goods. On creation
/// it picks all of it from the world's random source (so a seeded run meets the same people), and
/// the renderer's "customer" model on the same object, or on one below it, draws it. Customers
/// never wear a vest, and their shirts keep clear of the player's orange and the high-visibility
/// colours, so they are not mistaken for the warehouse's own staff. Set <see cref="pickOnCreate"/>
/// off to keep the look given in the level file.
/// </summary>
public sealed class CustomerLook : Component
{
    /// <summary>Pick a new look from the world's random source when the object is created.</summary>
    public bool pickOnCreate = true;
    public ColorRgba skin = new(224, 172, 130);
    public ColorRgba hair = new(60, 42, 30);
    public HairStyle hairStyle;
    public ColorRgba shirt = new(70, 130, 190);
    /// <summary>A band across the chest in <see cref="stripeColor"/>.</summary>
    public bool stripe;
    public ColorRgba stripeColor = new(240, 240, 236);
    /// <summary>Sleeves to the wrist instead of short ones.</summary>
    public bool longSleeves;
    public ColorRgba trousers = new(50, 64, 100);
    /// <summary>Shorts, showing the shins, instead of long trousers.</summary>
    public bool shorts;
    public ColorRgba shoes = new(48, 42, 40);
    public Headwear headwear;
    public ColorRgba hatColor = new(190, 60, 60);
    public BagKind bag;
    public ColorRgba bagColor = new(120, 84, 56);
    public bool glasses;
    /// <summary>Height as a share of the standard figure's 1.75 m.</summary>
    [SettingRange(0.8, 1.2)] public float height = 1f;

    private static readonly ColorRgba[] Skins =
    {
        new(248, 214, 184), new(236, 190, 150), new(214, 160, 118), new(184, 128, 88),
        new(142, 94, 62), new(104, 68, 46),
    };

    private static readonly ColorRgba[] Hairs =
    {
        new(30, 26, 26), new(58, 40, 28), new(96, 62, 36), new(150, 76, 40),
        new(214, 176, 104), new(186, 186, 190), new(40, 34, 32), new(120, 50, 110),
    };

    // Clear of the player's orange (#f0a03c) and of high-visibility orange and yellow.
    private static readonly ColorRgba[] Shirts =
    {
        new(208, 62, 70), new(52, 120, 200), new(66, 164, 108), new(140, 88, 190),
        new(236, 236, 230), new(40, 44, 56), new(232, 120, 160), new(62, 178, 184),
        new(130, 150, 60), new(120, 40, 56), new(96, 120, 150), new(214, 196, 160),
    };

    private static readonly ColorRgba[] Trousers =
    {
        new(52, 74, 120), new(72, 100, 150), new(36, 36, 42), new(176, 154, 112),
        new(100, 100, 108), new(84, 96, 62), new(110, 76, 54), new(150, 40, 48),
    };

    private static readonly ColorRgba[] Accessories =
    {
        new(196, 56, 60), new(44, 92, 160), new(40, 40, 46), new(230, 230, 224),
        new(60, 140, 90), new(150, 100, 60), new(220, 120, 170), new(90, 70, 130),
    };

    private static readonly ColorRgba[] Shoes =
    {
        new(48, 42, 40), new(230, 230, 232), new(110, 70, 44), new(40, 60, 110),
    };

    protected override void OnCreate()
    {
        if (pickOnCreate) Pick(World.Random);
    }

    /// <summary>Picks every part of the look from <paramref name="random"/> (a reused customer may be given a new one).</summary>
    public void Pick(GameRandom random)
    {
        skin = Of(Skins, random);
        hair = Of(Hairs, random);
        hairStyle = (HairStyle)random.Range(0, 6);
        // Not too many bald heads: they read as a head without hair only up close.
        if (hairStyle == HairStyle.Bald && random.Value < 0.5f) hairStyle = HairStyle.Short;
        shirt = Of(Shirts, random);
        stripe = random.Value < 0.3f;
        stripeColor = Other(Shirts, shirt, random);
        longSleeves = random.Value < 0.35f;
        trousers = Other(Trousers, shirt, random);
        shorts = random.Value < 0.2f;
        shoes = Of(Shoes, random);
        float hat = random.Value;
        headwear = hat < 0.14f ? Headwear.Beanie : hat < 0.26f ? Headwear.SunHat : Headwear.None;
        hatColor = Other(Accessories, shirt, random);
        float carried = random.Value;
        bag = carried < 0.18f ? BagKind.Backpack : carried < 0.34f ? BagKind.ShoulderBag : BagKind.None;
        bagColor = Other(Accessories, shirt, random);
        glasses = random.Value < 0.25f;
        height = random.Range(0.92f, 1.05f);
    }

    private static ColorRgba Of(ColorRgba[] palette, GameRandom random) => palette[random.Range(0, palette.Length)];

    /// <summary>A colour of <paramref name="palette"/> other than <paramref name="not"/> (so a bag never vanishes into the shirt).</summary>
    private static ColorRgba Other(ColorRgba[] palette, ColorRgba not, GameRandom random)
    {
        var c = Of(palette, random);
        return c == not ? palette[(Array.IndexOf(palette, c) + 1) % palette.Length] : c;
    }
}
