using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>A capsule along a local axis (0 = X, 1 = Y, 2 = Z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public float radius = 0.5f;
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public float height = 2f;
    [SettingRange(0, 2)] public int direction = 1;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Node.LossyScale);
            return direction switch
            {
                0 => radius * MathF.Max(s.Y, s.Z),
                2 => radius * MathF.Max(s.X, s.Y),
                _ => radius * MathF.Max(s.X, s.Z),
            };
        }
    }

    /// <summary>The end points of the capsule's inner segment in world space.</summary>
    public (Vector3 a, Vector3 b) WorldSegment
    {
        get
        {
            var c = WorldCenter;
            var d = HalfSegment;
            return (c - d, c + d);
        }
    }

    /// <summary>From the middle of the inner segment to its second end, in world space: it follows from the capsule's rotation, scale and settings alone.</summary>
    internal Vector3 HalfSegment
    {
        get
        {
            var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            var s = Vector3.Abs(Node.LossyScale);
            float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
            float half = MathF.Max(0f, height * axisScale * 0.5f - WorldRadius);
            return Vector3.Transform(axis, Node.Rotation) * half;
        }
    }

    internal override Vector4 ShapeSettings => new(radius, height, direction, 0f);
}
