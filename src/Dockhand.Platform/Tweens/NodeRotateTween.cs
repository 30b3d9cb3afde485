/*
 * Interpolates a node's world or local rotation from the one read in Capture to the target by
 * spherical interpolation, and returns to the NodeRotations pool afterwards.
 */
using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Turns a node's world or local rotation to a given rotation, the shorter way round.</summary>
internal sealed class NodeRotateTween : TweenState
{
    private Node node;
    private bool local;
    private Quaternion to;
    private Quaternion from;

    internal void Init(Node node, bool local, Quaternion to, float seconds)
    {
        Begin(node.SceneObject, seconds);
        this.node = node;
        this.local = local;
        // A quaternion stands for a pure rotation only at unit length, so a target of (0, 0, 0, 2)
        // is stored as (0, 0, 0, 1) before Slerp uses it.
        this.to = Quaternion.Normalize(to);
    }

    private protected override void Capture() => from = local ? node.LocalRotation : node.Rotation;

    private protected override void Apply(float eased)
    {
        var value = Slerp(from, to, eased);
        if (local) node.LocalRotation = value;
        else node.Rotation = value;
    }

    internal override bool Places(Node n) => n == node;

    private protected override void Forget() => node = null;

    private protected override void ReturnTo(TweenManager pools) => pools.NodeRotations.Return(this);
}
