using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>An oriented box, <see cref="size"/> in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public Vector3 size = Vector3.One;

    /// <summary>Half extents in world units (scale applied).</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(size * Node.LossyScale) * 0.5f;

    internal override Vector4 ShapeSettings => new(size, 0f);
}
