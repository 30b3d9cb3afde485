/*
 * Checks ShadowPad and Rotator by building a small World in each test, stepping it, and reading
 * the scale or rotation left on the nodes. The pad tests pair a trigger box carrying a ShadowPad
 * with a kinematic sphere whose tag decides whether the pad reacts. The spinner test needs no
 * colliders, only a target and a Rotator pointing at it.
 */
using System.Numerics;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Game;

/// <summary>The shell's decorations: the pad that swells under the player, and the spinner.</summary>
public class DecorationTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Station", false)]
    [InlineData("Untagged", false)]
    public void The_pad_swells_with_a_bounce_only_for_the_player_and_shrinks_back_when_it_leaves(string tag, bool swells)
    {
        var world = new World();
        var pad = new SceneObject("pad");
        pad.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 1, 2) });
        pad.AddComponent<ShadowPad>();
        world.Add(pad);
        var walker = new SceneObject("walker") { Tag = tag };
        walker.Node.LocalPosition = new Vector3(5, 0, 0);
        var body = walker.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        walker.AddComponent(new SphereCollider { radius = 0.3f });
        world.Add(walker);
        // The sphere at x = 5 reaches in to 4.7 and the pad ends at 1, so this run goes by without
        // contact and the move below is a real entry.
        world.RunFor(0.1f);

        ((RigidBody)body).MovePosition(Vector3.Zero);
        float peak = 0f;
        // Thirty frames of 1/60 s make half a second. The peak is sampled after every frame
        // because the overshoot is gone again by the time the scale is read at the end.
        for (int i = 0; i < 30; i++)
        {
            world.Step(Frame);
            peak = MathF.Max(peak, pad.Node.LocalScale.X);
        }
        Assert.Equal(swells ? 1.2f : 1f, pad.Node.LocalScale.X, 4);
        Assert.Equal(pad.Node.LocalScale.X, pad.Node.LocalScale.Z);
        if (swells) Assert.True(peak > 1.2f, "out-back easing overshoots before it settles");

        ((RigidBody)body).MovePosition(new Vector3(5, 0, 0));
        world.RunFor(0.5f);
        Assert.Equal(1f, pad.Node.LocalScale.X, 4);
    }

    [Fact]
    public void A_pad_hidden_under_the_player_is_its_own_size_when_it_is_shown_again()
    {
        var world = new World();
        var pad = new SceneObject("pad");
        pad.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 1, 2) });
        pad.AddComponent<ShadowPad>();
        world.Add(pad);
        var walker = new SceneObject("player") { Tag = ShadowPad.PlayerTag };
        walker.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        walker.AddComponent(new SphereCollider { radius = 0.3f });
        world.Add(walker);
        world.RunFor(0.5f);
        Assert.Equal(1.2f, pad.Node.LocalScale.X, 4);

        pad.SetActive(false);                     // a truck's pad leaving with the truck: no exit
        // Moved while the pad is inactive, so no overlap remains when it is shown again; a pad
        // that relied on an exit to shrink would stay at 1.2.
        walker.Node.LocalPosition = new Vector3(9, 0, 0);
        world.RunFor(0.1f);
        pad.SetActive(true);
        world.RunFor(0.5f);
        Assert.Equal(1f, pad.Node.LocalScale.X, 4);
    }

    [Fact]
    public void The_spinner_turns_its_target_about_the_targets_own_axes_in_game_time()
    {
        var world = new World();
        var target = world.CreateObject("target");
        target.Node.LocalRotation = Angles.FromEuler(0, 90, 0);   // its own z now points along world x
        var spinner = world.CreateObject("spinner").AddComponent<Rotator>();
        spinner.target = target;
        spinner.rotationAmount = new Vector3(0, 0, 90);
        world.TimeScale = 0.5f;
        world.RunFor(2f);   // one second of game time: a quarter turn about its own z

        Assert.Equal(Quaternion.Identity, spinner.Node.LocalRotation);   // only the target turns
        // The first turn leaves up at world y and forward at world x. A quarter turn about that
        // forward axis takes up to world z and leaves forward alone, whereas a turn about world z
        // would have moved both.
        var up = target.Node.Up;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), up) < 1e-3f, $"up is {up}");   // about world x, not world z
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), target.Node.Forward) < 1e-3f);
    }
}
