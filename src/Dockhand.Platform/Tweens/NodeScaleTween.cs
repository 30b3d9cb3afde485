/*
 * Interpolates all three components of a node's local scale from the value read in Capture to the
 * target stored by Init, then returns to the NodeScales pool.
 */
using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Scales a node's local scale to a given scale.</summary>
internal sealed class NodeScaleTween : TweenState
{
    private Node node;
    private Vector3 to;
    private Vector3 from;

    internal void Init(Node node, Vector3 to, float seconds)
    {
        Begin(node.SceneObject, seconds);
        this.node = node;
        this.to = to;
    }

    private protected override void Capture() => from = node.LocalScale;

    private protected override void Apply(float eased) => node.LocalScale = Lerp(from, to, eased);

    /// <summary>
    /// Drops the reference so that an idle pooled tween does not keep the node reachable.
    /// </summary>
    private protected override void Forget() => node = null;

    private protected override void ReturnTo(TweenManager pools) => pools.NodeScales.Return(this);
}
