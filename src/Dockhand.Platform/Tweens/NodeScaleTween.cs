using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Scales a node's local scale to a given scale.</summary>
internal sealed class NodeScaleTween : Tween
{
    private readonly Node node;
    private readonly Vector3 to;
    private Vector3 from;

    public NodeScaleTween(Node node, Vector3 to, float seconds) : base(node.SceneObject, seconds)
    {
        this.node = node;
        this.to = to;
    }

    private protected override void Capture() => from = node.LocalScale;

    private protected override void Apply(float eased) => node.LocalScale = Lerp(from, to, eased);
}
