using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Presentation;

namespace Dockhand.Tests.Presentation;

/// <summary>A pad as its display sees it: a paid share and the player on it, set by the test.</summary>
internal sealed class PadStub : Component, IPadProgress
{
    public float Share;
    public bool OnPad;
    public float PaidShare => Share;
    public bool PlayerOnPad => OnPad;
}

/// <summary>A pad at (4, 0, 0) with its looks child carrying the display, a fill image and a fill plate; the player at the origin.</summary>
internal sealed class PadScene
{
    public const float Frame = 1f / 60f;
    public readonly World World = new(5);
    public readonly PadStub Pad;
    public readonly AnimationController Anim;
    public readonly PadDisplay Display;
    public readonly ScreenImage Fill;
    public readonly Visual Plate;
    public readonly SceneObject Player;

    public PadScene(float share = 0f, Vector3? looksScale = null, Action<PadDisplay> configure = null)
    {
        Player = new SceneObject("Player") { Tag = "Player" };
        World.Add(Player);

        var pad = new SceneObject("pad");
        pad.Node.LocalPosition = new Vector3(4, 0, 0);
        Pad = pad.AddComponent<PadStub>();
        Pad.Share = share;
        Anim = pad.AddComponent<AnimationController>();
        var looks = new SceneObject("looks");
        looks.Node.SetParent(pad.Node, keepWorld: false);
        looks.Node.LocalScale = looksScale ?? Vector3.One;
        var plateObject = new SceneObject("fill plate");
        plateObject.Node.SetParent(looks.Node, keepWorld: false);
        Plate = plateObject.AddComponent<Visual>();
        Plate.size = new Vector3(1.6f, 0.01f, 1.6f);
        Plate.offset = new Vector3(0, 0.09f, 0);
        var badge = new SceneObject("badge");
        badge.Node.SetParent(looks.Node, keepWorld: false);
        Fill = badge.AddComponent<ScreenImage>();
        Display = looks.AddComponent<PadDisplay>();
        Display.pad = Pad;
        Display.fill = Fill;
        Display.fillVisual = Plate;
        configure?.Invoke(Display);
        World.Add(pad);
        World.Step(Frame);
    }

    public void Step(int frames = 1) => World.Run(frames, Frame);

    public List<SceneObject> Coins()
    {
        var list = new List<SceneObject>();
        var node = Display.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var o = node.GetChild(i).SceneObject;
            if (o.Name == "Coin") list.Add(o);
        }
        return list;
    }

    public int CoinsShown()
    {
        int n = 0;
        foreach (var c in Coins()) if (c.GetComponent<Visual>().IsActiveAndEnabled) n++;
        return n;
    }
}

[Collection(AllocationMeasurements.Name)]
public class PadDisplayTests
{
    public static TheoryData<float, float> Shares() => new()
    {
        { 0f, 0f }, { 0.25f, 0.25f }, { 1f, 1f }, { 1.5f, 1f }, { -0.5f, 0f }, { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_fill_image_and_the_fill_plate_show_the_share_of_the_price_paid(float share, float shown)
    {
        var s = new PadScene();
        s.Pad.Share = share;
        s.Step();
        Assert.Equal(shown, s.Fill.fillAmount, 5);
        // The plate grows from its back edge: its back stays at -0.8 and its front reaches the share.
        float back = s.Plate.offset.Z - s.Plate.size.Z / 2, front = s.Plate.offset.Z + s.Plate.size.Z / 2;
        Assert.Equal(shown > 0f, s.Plate.IsActiveAndEnabled);
        if (shown > 0f) Assert.Equal(-0.8f, back, 4);
        Assert.Equal(-0.8f + 1.6f * shown, front, 4);
        Assert.Equal(1.6f, s.Plate.size.X);
    }

    [Fact]
    public void Each_unit_paid_with_the_player_on_the_pad_flies_a_coin_from_the_player_into_the_pad()
    {
        var s = new PadScene();
        s.Pad.OnPad = true;
        s.Pad.Share = 0.1f;
        s.Step();
        var coin = Assert.Single(s.Coins());
        Assert.Equal(1, s.CoinsShown());
        // It leaves from the player's hands and rises on its way over.
        Assert.True(coin.Node.Position.X < 1f && coin.Node.Position.Y > 1f, coin.Node.Position.ToString());
        s.Step(10);
        Assert.True(coin.Node.Position.X > 1.5f && coin.Node.Position.Y > 1.1f, coin.Node.Position.ToString());
        s.Step(12);
        Assert.Equal(0, s.CoinsShown());                     // landed within 0.35 s
        Assert.Equal(0, s.Display.CoinsFlying);

        s.Pad.Share = 0.2f;                                   // the next unit reuses the coin
        s.Step();
        Assert.Single(s.Coins());
        Assert.Equal(1, s.CoinsShown());
    }

    [Theory]
    [InlineData(false, true)]   // the share moved without the player paying (a level pad's new price, a restore)
    [InlineData(true, false)]   // the share fell: a level pad starts the next level's price
    public void No_coin_flies_unless_the_player_pays(bool onPad, bool rises)
    {
        var s = new PadScene(share: 0.5f);
        s.Pad.OnPad = onPad;
        s.Pad.Share = rises ? 0.6f : 0.1f;
        s.Step(3);
        Assert.Equal(0, s.Display.CoinsFlying);
        Assert.Empty(s.Coins());
    }

    [Fact]
    public void A_pad_that_appears_part_paid_shows_its_fill_without_a_coin()
    {
        // A level pad hidden until its station appears is shown with the share it had all along.
        var s = new PadScene();
        s.Display.SceneObject.SetActive(false);
        s.Pad.OnPad = true;
        s.Pad.Share = 0.7f;
        s.Display.SceneObject.SetActive(true);
        s.Step();
        Assert.Equal(0.7f, s.Fill.fillAmount, 5);
        Assert.Equal(0, s.Display.CoinsFlying);
    }

    [Fact]
    public void Coins_are_pooled_up_to_their_limit_and_a_hidden_pad_puts_its_coins_away()
    {
        var s = new PadScene(configure: d => d.maxCoins = 4);
        s.Pad.OnPad = true;
        for (int i = 1; i <= 10; i++)
        {
            s.Pad.Share = i * 0.05f;
            s.Step();
        }
        Assert.Equal(4, s.Coins().Count);
        Assert.Equal(4, s.Display.CoinsFlying);
        s.Display.SceneObject.SetActive(false);
        s.Display.SceneObject.SetActive(true);
        Assert.Equal(0, s.CoinsShown());
        Assert.Equal(0, s.Display.CoinsFlying);
    }

    [Fact]
    public void Enter_swells_the_looks_and_leaving_brings_them_back_to_their_own_scale()
    {
        var s = new PadScene(looksScale: new Vector3(1.5f));
        var looks = s.Display.Node;
        s.Anim.SetBool("Enter", true);
        float peak = 0;
        for (int i = 0; i < 20; i++)
        {
            s.Step();
            peak = MathF.Max(peak, looks.LocalScale.X);
        }
        Assert.Equal(1.8f, looks.LocalScale.X, 4);             // 1.2 × its own 1.5
        Assert.True(peak > 1.8f, "the swell overshoots a little before it settles");
        Assert.Equal(Vector3.One, s.Pad.Node.LocalScale);      // the pad itself (its trigger volume) keeps its size
        s.Anim.SetBool("Enter", false);
        s.Step(20);
        Assert.Equal(new Vector3(1.5f), looks.LocalScale);
    }

    [Fact]
    public void A_pad_hidden_while_swollen_comes_back_at_its_own_scale()
    {
        // Hiding ends the pad's contacts without exit events, so "Enter" can stay on while it is hidden.
        var s = new PadScene();
        s.Anim.SetBool("Enter", true);
        s.Step(20);
        s.Display.SceneObject.SetActive(false);
        s.Anim.SetBool("Enter", false);
        s.Display.SceneObject.SetActive(true);
        s.Step();
        Assert.Equal(Vector3.One, s.Display.Node.LocalScale);  // at once, not shrinking into view
    }

    [Fact]
    public void Paying_into_a_pad_allocates_nothing_once_its_coins_are_made()
    {
        var s = new PadScene();
        s.Pad.OnPad = true;
        float share = 0f;
        void Pay(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                share = share >= 1f ? 0f : share + 0.01f;
                s.Pad.Share = share;
                s.Anim.SetBool("Enter", i % 40 < 20);
                s.Step();
            }
        }
        Pay(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pay(3000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_display_on_the_pad_itself_swells_its_looks_and_shows_its_own_icon()
    {
        // One pad template serves every pad: the display sits on the pad's root, where an instance
        // can set its icon, and swells the looks child named for it.
        var world = new World(5);
        var pad = new SceneObject("pad");
        var stub = pad.AddComponent<PadStub>();
        var anim = pad.AddComponent<AnimationController>();
        var looks = new SceneObject("looks");
        looks.Node.SetParent(pad.Node, keepWorld: false);
        var icon = new SceneObject("icon").AddComponent<ScreenImage>();
        icon.SceneObject.Node.SetParent(looks.Node, keepWorld: false);
        var display = pad.AddComponent<PadDisplay>();
        display.pad = stub;
        display.looks = looks.Node;
        display.iconImage = icon;
        display.icon = "icon-belt";
        world.Add(pad);
        world.Step(1f / 60f);
        Assert.Equal("icon-belt", icon.sprite);

        anim.SetBool("Enter", true);
        world.RunFor(0.5f);
        Assert.Equal(1.2f, looks.Node.LocalScale.X, 2);
        Assert.Equal(Vector3.One, pad.Node.LocalScale);
    }
}
