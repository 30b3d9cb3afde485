using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Tests.Platform;

/// <summary>
/// Drawing between physics steps, as the renderer does it (each object with the offset of the
/// nearest body at or above it): what rides on a moving body shows exactly where it sits on it.
/// </summary>
public class RideAlongDrawingTests
{
    private const float Frame = 1f / 60f;

    private static Vector3 Drawn(World w, SceneObject o) =>
        o.Node.Position + (o.GetComponentInParent<RigidBody>()?.InterpolationOffset(w.PhysicsBlend) ?? Vector3.Zero);

    private static T Add<T>(SceneObject o, T component) where T : Component
    {
        o.AddComponent(component);
        return component;
    }

    public enum Rider { Pallet, BoxOnThePallet, SeatedDriver }

    /// <summary>
    /// A forklift driving at 5 units a second while its fork carriage rises (a tween, between
    /// steps): the pallet on the carriage, a box on the pallet with its own kinematic body (switched
    /// on after the forklift's), and the driver on the seat.
    /// </summary>
    [Theory]
    [InlineData(Rider.Pallet)]
    [InlineData(Rider.BoxOnThePallet)]
    [InlineData(Rider.SeatedDriver)]
    public void What_rides_on_a_driving_forklift_is_drawn_exactly_where_it_sits_on_it(Rider kind)
    {
        var w = new World(1);
        var forklift = w.CreateObject("forklift");
        var body = Add(forklift, new RigidBody { useGravity = false, velocity = new Vector3(5, 0, 0) });
        Add(forklift, new BoxCollider { size = new Vector3(1.2f, 2, 2.5f) });
        var lift = w.CreateObject("lift", forklift.Node);
        lift.Node.LocalPosition = new Vector3(0, 0.3f, 1.6f);
        var pallet = w.CreateObject("pallet", lift.Node);
        pallet.Node.LocalPosition = new Vector3(0, 0.1f, 0.4f);
        Add(pallet, new BoxCollider { isTrigger = true, size = new Vector3(1.2f, 0.15f, 1.2f) });
        var box = w.CreateObject("box", pallet.Node);
        box.Node.LocalPosition = new Vector3(0.2f, 0.35f, 0);
        Add(box, new RigidBody { isKinematic = true });
        Add(box, new BoxCollider { isTrigger = true, size = new Vector3(0.5f) });
        var seat = w.CreateObject("seat", forklift.Node);
        seat.Node.LocalPosition = new Vector3(0, 1, -0.5f);
        var driver = w.CreateObject("driver", seat.Node);
        Add(driver, new RigidBody { isKinematic = true, useGravity = false });
        var rider = kind switch { Rider.Pallet => pallet, Rider.BoxOnThePallet => box, _ => driver };

        w.Run(3, Frame);
        lift.Node.TweenLocalPositionY(1.8f, 1f).SetEase(Ease.Linear);
        var last = Drawn(w, forklift);
        for (int f = 0; f < 60; f++)
        {
            w.Step(Frame);
            var shownForklift = Drawn(w, forklift);
            var sits = rider.Node.Position - forklift.Node.Position;
            var shown = Drawn(w, rider) - shownForklift;
            Assert.True(Vector3.Distance(sits, shown) < 1e-4f, $"frame {f}: sits at {sits} on the forklift, drawn at {shown}");
            // The forklift itself is drawn moving steadily, one frame's way each frame.
            Assert.Equal(5f * Frame, shownForklift.X - last.X, 4);
            last = shownForklift;
        }
        Assert.True(body.Position.X > 5f);
    }

    [Fact]
    public void A_box_resting_on_a_platform_moved_by_a_tween_is_drawn_steady_on_it()
    {
        var w = new World(1);
        var platform = w.CreateObject("platform");
        platform.Node.Position = new Vector3(0, 0.9f, 0);
        Add(platform, new RigidBody { isKinematic = true, useGravity = false });
        Add(platform, new BoxCollider { size = new Vector3(4, 0.2f, 4) });
        var box = w.CreateObject("box");
        box.Node.Position = new Vector3(0.5f, 1.25f, 0);
        Add(box, new RigidBody());
        Add(box, new BoxCollider { size = new Vector3(0.5f) });
        w.RunFor(0.5f, Frame);

        platform.Node.TweenPositionX(6f, 2f).SetEase(Ease.Linear);
        var sits = Drawn(w, box) - Drawn(w, platform);
        float shake = 0f;
        for (int f = 0; f < 110; f++)
        {
            w.Step(Frame);
            shake = MathF.Max(shake, Vector3.Distance(sits, Drawn(w, box) - Drawn(w, platform)));
        }

        Assert.True(platform.Node.Position.X > 5f);
        Assert.True(shake < 0.01f, $"the box shook by up to {shake} against the platform");
    }
}
