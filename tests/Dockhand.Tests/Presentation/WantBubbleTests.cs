/*
 * Drives a WantBubble through a small world at a fixed frame length and checks when it is visible,
 * which icon it picks and how its rect grows. The tests that need a scene get it from Make, change
 * `showing` or `wanted`, then step the world, since the results are read only after a frame has
 * run. The last test needs no world and compares sprite names with the list in Looks.
 */
using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Presentation;

namespace Dockhand.Tests.Presentation;

public class WantBubbleTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A bubble hanging over a customer's head: its own rect and image, an icon on a child.</summary>
    private static (World world, WantBubble bubble, ScreenImage frame, ScreenImage icon, ScreenRect rect) Make()
    {
        var world = new World(2);
        // The customer is the root of the tree. It joins the world last, once the anchor, sizes
        // and icon are set, so the bubble's first frame finds them in place.
        var customer = new SceneObject("customer");
        var head = new SceneObject("over head");
        head.Node.SetParent(customer.Node, keepWorld: false);
        head.Node.LocalPosition = new Vector3(0, 2.3f, 0);
        var bubbleObject = new SceneObject("bubble");
        bubbleObject.Node.SetParent(customer.Node, keepWorld: false);
        var rect = bubbleObject.AddComponent<ScreenRect>();
        rect.worldAnchor = head.Node;
        rect.size = new Vector2(96, 104);
        var frame = bubbleObject.AddComponent<ScreenImage>();
        frame.sprite = "bubble";
        var iconObject = new SceneObject("icon");
        iconObject.Node.SetParent(bubbleObject.Node, keepWorld: false);
        var iconRect = iconObject.AddComponent<ScreenRect>();
        iconRect.size = new Vector2(64, 64);
        var icon = iconObject.AddComponent<ScreenImage>();
        var bubble = bubbleObject.AddComponent<WantBubble>();
        bubble.icon = icon;
        world.Add(customer);
        return (world, bubble, frame, icon, rect);
    }

    [Fact]
    public void The_bubble_shows_only_while_it_is_showing_something_wanted()
    {
        var (world, bubble, frame, icon, _) = Make();
        world.Step(Frame);
        // Asserting that the "or" is false requires both images to be off, not just one.
        Assert.False(frame.Enabled || icon.Enabled);      // nothing said yet

        bubble.showing = true;
        world.Step(Frame);
        Assert.False(frame.Enabled || icon.Enabled);      // showing, but wanting nothing

        bubble.wanted = new[] { Constants.ItemTypes.unpacked };
        world.Step(Frame);
        Assert.True(frame.Enabled && icon.Enabled && bubble.Shown);
        Assert.Equal("icon-goods", icon.sprite);

        bubble.showing = false;
        world.Step(Frame);
        Assert.False(frame.Enabled || icon.Enabled || bubble.Shown);
    }

    [Fact]
    public void Wanting_several_kinds_it_shows_each_in_turn()
    {
        var (world, bubble, _, icon, _) = Make();
        bubble.wanted = new[] { Constants.ItemTypes.incomingBox, Constants.ItemTypes.unpacked, Constants.ItemTypes.outGoingBox };
        bubble.showing = true;
        var shown = new HashSet<string>();
        // Runs for one full turn of the three kinds. The cast drops any fraction of a frame, and
        // the two extra steps make up for it.
        for (int i = 0; i < (int)(3 * bubble.cycleSeconds / Frame) + 2; i++)
        {
            world.Step(Frame);
            shown.Add(icon.sprite);
        }
        // Sorted, so this proves which icons appeared but not their sequence. Any other sprite
        // name seen on any frame would fail it too.
        Assert.Equal(new[] { "icon-box", "icon-goods", "icon-outbox" }, shown.Order());
    }

    [Fact]
    public void It_pops_up_when_it_appears_and_settles_at_its_own_size()
    {
        var (world, bubble, _, _, rect) = Make();
        bubble.wanted = new[] { Constants.ItemTypes.unpacked };
        // One hidden frame with something already wanted, so that flipping `showing` alone
        // triggers the pop.
        world.Step(Frame);
        bubble.showing = true;
        world.Step(Frame);
        // After one frame the width must still be under 76.8.
        Assert.True(rect.size.X < 96 * 0.8f);
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            world.Step(Frame);
            peak = MathF.Max(peak, rect.size.X);
        }
        Assert.True(peak > 96f);                          // past its size on the way
        Assert.Equal(new Vector2(96, 104), rect.size);    // and exactly its size after
        // shown and hidden again and again, it never drifts from its size
        for (int i = 0; i < 5; i++)
        {
            // From true, five flips end on false, each cutting the previous change short after one
            // frame. The size checked below is therefore that of a hidden bubble.
            bubble.showing = !bubble.showing;
            world.Step(Frame);
        }
        world.Run(60, Frame);
        Assert.Equal(new Vector2(96, 104), rect.size);
    }

    [Fact]
    public void Its_sprites_are_ones_the_screen_draws()
    {
        var bubble = new WantBubble();
        // Goes through the whole enum, so a new item type without a drawable sprite fails here.
        foreach (var kind in Enum.GetValues<Constants.ItemTypes>())
            Assert.Contains(bubble.SpriteFor(kind), Looks.Sprites);
        Assert.Contains("bubble", Looks.Sprites);
    }
}
