/*
 * Describes a sphere by an unscaled radius and derives its world size from the node's scale.
 */
using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

public sealed class SphereCollider : Collider
{
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public float radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            // The largest axis wins: scale (1, -3, 2) with radius 0.5 gives 1.5.
            var s = Vector3.Abs(Node.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Vector4 ShapeSettings => new(radius, 0f, 0f, 0f);
}
