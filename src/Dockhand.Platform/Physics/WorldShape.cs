using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>
/// A collider's shape placed in the world for one physics step: an oriented box, a sphere or a
/// capsule (a segment with a radius), with its axis-aligned bounds.
/// </summary>
internal struct WorldShape
{
    public ShapeType Type;
    /// <summary>Box or sphere centre; the middle of a capsule's segment.</summary>
    public Vector3 Center;
    /// <summary>Box axes in the world (unit length).</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents in world units.</summary>
    public Vector3 Half;
    public float Radius;
    /// <summary>Capsule segment end points.</summary>
    public Vector3 A, B;
    public Vector3 Min, Max;

    public static WorldShape Of(Collider collider)
    {
        var s = new WorldShape();
        switch (collider)
        {
            case BoxCollider box:
                {
                    s.Type = ShapeType.Box;
                    s.Center = box.WorldCenter;
                    var q = box.Node.Rotation;
                    s.AxisX = Vector3.Transform(Vector3.UnitX, q);
                    s.AxisY = Vector3.Transform(Vector3.UnitY, q);
                    s.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
                    s.Half = box.WorldHalfExtents;
                    var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
                    s.Min = s.Center - e;
                    s.Max = s.Center + e;
                    break;
                }
            case SphereCollider sphere:
                {
                    s.Type = ShapeType.Sphere;
                    s.Center = sphere.WorldCenter;
                    s.Radius = sphere.WorldRadius;
                    var r = new Vector3(s.Radius);
                    s.Min = s.Center - r;
                    s.Max = s.Center + r;
                    break;
                }
            case CapsuleCollider capsule:
                {
                    var (a, b) = capsule.WorldSegment;
                    s = Capsule(a, b, capsule.WorldRadius);
                    break;
                }
            default:
                throw new NotSupportedException($"collider type {collider.GetType().Name}");
        }
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Type = ShapeType.Sphere, Center = center, Radius = radius, Min = center - r, Max = center + r };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Type = ShapeType.Capsule,
            A = a,
            B = b,
            Center = (a + b) * 0.5f,
            Radius = radius,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
        };
    }

    public void Translate(Vector3 d)
    {
        Center += d;
        A += d;
        B += d;
        Min += d;
        Max += d;
    }

    public void Inflate(float margin)
    {
        var m = new Vector3(margin);
        Min -= m;
        Max += m;
    }

    /// <summary>Grows the bounds to also cover the shape moved back by <paramref name="d"/> (where it came from).</summary>
    public void SweepBack(Vector3 d)
    {
        Min = Vector3.Min(Min, Min - d);
        Max = Vector3.Max(Max, Max - d);
    }

    /// <summary>The shape's smallest width: what a thin wall must be crossed by before the shape is through it.</summary>
    public readonly float Thickness => Type switch
    {
        ShapeType.Box => 2f * MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)),
        _ => 2f * Radius,
    };

    /// <summary>How far the shape reaches from its centre.</summary>
    public readonly float Reach => Type switch
    {
        ShapeType.Box => Half.Length(),
        ShapeType.Capsule => Vector3.Distance(A, B) * 0.5f + Radius,
        _ => Radius,
    };

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X &&
        Min.Y <= o.Max.Y && o.Min.Y <= Max.Y &&
        Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    /// <summary>A world point in the box's own frame (centre at the origin).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 BoxDirectionToWorld(Vector3 d) => AxisX * d.X + AxisY * d.Y + AxisZ * d.Z;

    public readonly Vector3 BoxAxis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}
