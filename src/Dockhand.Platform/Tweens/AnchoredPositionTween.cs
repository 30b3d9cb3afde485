/*
 * Interpolates a rectangle's anchored position from the value read in Capture to the target stored
 * by Init, writing only the chosen axes, and goes back to the AnchoredPositions pool through
 * ReturnTo.
 */
using System.Numerics;
using Dockhand.Platform.UI;

namespace Dockhand.Platform.Tweens;

/// <summary>Moves a screen rectangle's anchored position, whole or along one axis.</summary>
internal sealed class AnchoredPositionTween : TweenState
{
    private ScreenRect rect;
    private Axes axes;
    private Vector2 to;
    private Vector2 from;

    internal void Init(ScreenRect rect, Axes axes, Vector2 to, float seconds)
    {
        Begin(rect.SceneObject, seconds);
        this.rect = rect;
        this.axes = axes;
        this.to = to;
    }

    private protected override void Capture() => from = rect.anchoredPosition;

    private protected override void Apply(float eased)
    {
        var value = Lerp(from, to, eased);
        // An axis missing from the mask takes the rectangle's present value instead of the
        // interpolated one, so with Axes.X a Y set elsewhere between two steps survives this
        // write.
        if ((axes & Axes.X) == 0) value.X = rect.anchoredPosition.X;
        if ((axes & Axes.Y) == 0) value.Y = rect.anchoredPosition.Y;
        rect.anchoredPosition = value;
    }

    private protected override void Forget() => rect = null;

    private protected override void ReturnTo(TweenManager pools) => pools.AnchoredPositions.Return(this);
}
