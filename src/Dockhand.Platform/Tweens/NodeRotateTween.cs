using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Turns a node's world or local rotation to a given rotation, the shorter way round.</summary>
internal sealed class NodeRotateTween : Tween
{
    private readonly Node node;
    private readonly bool local;
    private readonly Quaternion to;
    private Quaternion from;

    public NodeRotateTween(Node node, bool local, Quaternion to, float seconds) : base(node.SceneObject, seconds)
    {
        this.node = node;
        this.local = local;
        this.to = Quaternion.Normalize(to);
    }

    private protected override void Capture() => from = local ? node.LocalRotation : node.Rotation;

    private protected override void Apply(float eased)
    {
        var value = Slerp(from, to, eased);
        if (local) node.LocalRotation = value;
        else node.Rotation = value;
    }
}
