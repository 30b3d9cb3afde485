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

    public static WorldShape Of(Collider collider) => Of(collider, out _);

    /// <summary>
    /// <see cref="Of(Collider)"/>, with what the shape reaches out from its centre by its rotation
    /// and size alone: a box's half extents along the world axes, a capsule's segment from its
    /// middle to <see cref="B"/> (nothing for a sphere).
    /// </summary>
    private static WorldShape Of(Collider collider, out Vector3 reach)
    {
        var s = new WorldShape();
        reach = default;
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
                    reach = e;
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
                    var c = capsule.WorldCenter;
                    var d = capsule.HalfSegment;
                    s = Capsule(c - d, c + d, capsule.WorldRadius);
                    reach = d;
                    break;
                }
            default:
                throw new NotSupportedException($"collider type {collider.GetType().Name}");
        }
        return s;
    }

    /// <summary>
    /// Works out <paramref name="collider"/>'s shape again into <paramref name="s"/>, which holds
    /// the one last worked out by this, from <paramref name="settings"/> (its
    /// <see cref="Collider.ShapeSettings"/>): the same as <see cref="Of(Collider)"/>, bit for bit.
    /// A box or capsule whose world rotation, scale and settings are as then, bit for bit, has the
    /// same axes, size and reach as then (they are worked out from those alone); only its centre
    /// has moved, and the rest is worked out from it as <see cref="Of(Collider)"/> does.
    /// </summary>
    internal static void Renew(Collider collider, ref WorldShape s, Vector4 settings)
    {
        var node = collider.Node;
        var q = node.Rotation;
        var scale = node.LossyScale;
        // A capsule's direction counts in its settings as a float: two directions that give the
        // same float are both far past 2, so both stand for the default axis.
        if (collider.shapeKeyed && Bits.Same(q, collider.shapeRotation) && Bits.Same(scale, collider.shapeScale)
            && Bits.Same(settings, collider.placedSettings))
        {
            var reach = collider.shapeReach;
            if (s.Type == ShapeType.Box)
            {
                s.Center = collider.WorldCenter;
                s.Min = s.Center - reach;
                s.Max = s.Center + reach;
                return;
            }
            if (s.Type == ShapeType.Capsule)
            {
                var c = collider.WorldCenter;
                s = Capsule(c - reach, c + reach, s.Radius);
                return;
            }
        }
        s = Of(collider, out collider.shapeReach);
        collider.shapeRotation = q;
        collider.shapeScale = scale;
        collider.shapeKeyed = true;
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
