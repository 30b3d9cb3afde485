using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.App;

/// <summary>Spins <see cref="target"/> by <see cref="rotationAmount"/> degrees per second about its own axes.</summary>
public sealed class Rotator : Component
{
    [RequiredSetting] public SceneObject target;
    /// <summary>Degrees per second about the target's local x, y and z axes.</summary>
    public Vector3 rotationAmount;

    protected override void OnFrame()
    {
        if (!SceneObject.IsAlive(target)) return;
        var node = target.Node;
        node.LocalRotation = Quaternion.Normalize(node.LocalRotation * Angles.FromEuler(rotationAmount * World.DeltaTime));
    }
}
