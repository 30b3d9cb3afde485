/*
 * Interpolates a node's position, in world or local space as Init was told, from the value read in
 * Capture to the target, and returns to the NodeMoves pool afterwards.
 */
using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Moves a node's world or local position, whole or along some axes only.</summary>
internal sealed class NodeMoveTween : TweenState
{
    private Node node;
    private bool local;
    private Axes axes;
    private Vector3 to;
    private Vector3 from;

    internal void Init(Node node, bool local, Axes axes, Vector3 to, float seconds)
    {
        Begin(node.SceneObject, seconds);
        this.node = node;
        this.local = local;
        this.axes = axes;
        this.to = to;
    }

    /// <summary>
    /// Reads the same space that Apply writes, so start and result never mix local with world
    /// coordinates.
    /// </summary>
    private Vector3 Current => local ? node.LocalPosition : node.Position;

    private protected override void Capture() => from = Current;

    private protected override void Apply(float eased)
    {
        var value = Lerp(from, to, eased);
        // The unselected axes come from the node's present position, so the zeros TweenPositionX
        // passes for y and z are not used.
        if (axes != Axes.All) value = Mix(value, Current, axes);
        if (local) node.LocalPosition = value;
        else node.Position = value;
    }

    internal override bool Places(Node n) => n == node;

    private protected override void Forget() => node = null;

    private protected override void ReturnTo(TweenManager pools) => pools.NodeMoves.Return(this);
}
