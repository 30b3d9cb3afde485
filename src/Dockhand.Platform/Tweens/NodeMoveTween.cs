using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Moves a node's world or local position, whole or along some axes only.</summary>
internal sealed class NodeMoveTween : Tween
{
    private readonly Node node;
    private readonly bool local;
    private readonly Axes axes;
    private readonly Vector3 to;
    private Vector3 from;

    public NodeMoveTween(Node node, bool local, Axes axes, Vector3 to, float seconds) : base(node.SceneObject, seconds)
    {
        this.node = node;
        this.local = local;
        this.axes = axes;
        this.to = to;
    }

    private Vector3 Current => local ? node.LocalPosition : node.Position;

    private protected override void Capture() => from = Current;

    private protected override void Apply(float eased)
    {
        var value = Lerp(from, to, eased);
        if (axes != Axes.All) value = Mix(value, Current, axes);
        if (local) node.LocalPosition = value;
        else node.Position = value;
    }
}
