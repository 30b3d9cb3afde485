using System.Numerics;
using Dockhand.Platform.Physics;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// What a static collider covers of the floor, seen from above: an oriented rectangle (an upright
/// box; any other box by its bounds), a circle (a sphere, a standing capsule) or a flat capsule,
/// with its bounds and the heights it spans.
/// </summary>
internal struct Footprint
{
    public const byte Rectangle = 0, Circle = 1, Stadium = 2;

    public byte Kind;
    /// <summary>Rectangle centre; a stadium's segment runs from <see cref="Center"/> to <see cref="End"/>.</summary>
    public Vector2 Center, End;
    /// <summary>Rectangle axes (unit length) and half extents along them.</summary>
    public Vector2 AxisU, AxisV, Half;
    public float Radius;
    public Vector2 Min, Max;
    public float Bottom, Top;

    public static Footprint Of(Collider collider)
    {
        var s = WorldShape.Of(collider);
        var f = new Footprint
        {
            Min = new Vector2(s.Min.X, s.Min.Z),
            Max = new Vector2(s.Max.X, s.Max.Z),
            Bottom = s.Min.Y,
            Top = s.Max.Y,
        };
        switch (s.Type)
        {
            case ShapeType.Box when MathF.Abs(s.AxisY.Y) > 0.9999f:
                f.Kind = Rectangle;
                f.Center = Flat(s.Center);
                f.AxisU = Vector2.Normalize(Flat(s.AxisX));
                f.AxisV = new Vector2(-f.AxisU.Y, f.AxisU.X);
                f.Half = new Vector2(s.Half.X, s.Half.Z);
                break;
            case ShapeType.Box:
                // A tipped box: its bounds stand for it.
                f.Kind = Rectangle;
                f.Center = (f.Min + f.Max) * 0.5f;
                f.AxisU = Vector2.UnitX;
                f.AxisV = Vector2.UnitY;
                f.Half = (f.Max - f.Min) * 0.5f;
                break;
            case ShapeType.Sphere:
                f.Kind = Circle;
                f.Center = Flat(s.Center);
                f.Radius = s.Radius;
                break;
            default:
                f.Kind = Stadium;
                f.Center = Flat(s.A);
                f.End = Flat(s.B);
                f.Radius = s.Radius;
                break;
        }
        return f;
    }

    /// <summary>How far <paramref name="p"/> lies outside the footprint (0 or less inside).</summary>
    public readonly float Distance(Vector2 p)
    {
        switch (Kind)
        {
            case Rectangle:
                {
                    var d = p - Center;
                    float u = MathF.Abs(Vector2.Dot(d, AxisU)) - Half.X;
                    float v = MathF.Abs(Vector2.Dot(d, AxisV)) - Half.Y;
                    if (u <= 0 && v <= 0) return MathF.Max(u, v);
                    return MathF.Sqrt(MathF.Max(u, 0) * MathF.Max(u, 0) + MathF.Max(v, 0) * MathF.Max(v, 0));
                }
            case Circle:
                return Vector2.Distance(p, Center) - Radius;
            default:
                {
                    var ab = End - Center;
                    float len2 = ab.LengthSquared();
                    float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - Center, ab) / len2, 0f, 1f) : 0f;
                    return Vector2.Distance(p, Center + ab * t) - Radius;
                }
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
