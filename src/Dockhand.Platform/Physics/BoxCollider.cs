using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>An oriented box, <see cref="size"/> in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public Vector3 size = Vector3.One;

    /// <summary>Half extents in world units (scale applied).</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(size * Node.LossyScale) * 0.5f;

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var h = WorldHalfExtents;
            var m = Matrix4x4.CreateFromQuaternion(Node.Rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return (c - e, c + e);
        }
    }
}
