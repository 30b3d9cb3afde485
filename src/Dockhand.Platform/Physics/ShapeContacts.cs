using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>
/// Narrow phase: whether two shapes overlap, and if so the shortest way out — a unit normal and a
/// depth such that moving the first shape by normal × depth separates it from the second.
/// </summary>
internal static class ShapeContacts
{
    private const float Tiny = 1e-6f;

    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        switch (a.Type)
        {
            case ShapeType.Sphere:
                switch (b.Type)
                {
                    case ShapeType.Sphere: return Balls(a.Center, a.Radius, b.Center, b.Radius, Vector3.UnitY, out normal, out depth);
                    case ShapeType.Capsule:
                        {
                            var q = ClosestOnSegment(b.A, b.B, a.Center);
                            return Balls(a.Center, a.Radius, q, b.Radius, Vector3.UnitY, out normal, out depth);
                        }
                    default: return BoxBall(b, a.Center, a.Radius, out normal, out depth);
                }
            case ShapeType.Capsule:
                switch (b.Type)
                {
                    case ShapeType.Sphere:
                        {
                            var p = ClosestOnSegment(a.A, a.B, b.Center);
                            return Balls(p, a.Radius, b.Center, b.Radius, Vector3.UnitY, out normal, out depth);
                        }
                    case ShapeType.Capsule:
                        {
                            ClosestBetweenSegments(a.A, a.B, b.A, b.B, out var p, out var q);
                            var fallback = Vector3.Cross(a.B - a.A, b.B - b.A);
                            fallback = fallback.LengthSquared() > Tiny ? Vector3.Normalize(fallback) : Vector3.UnitY;
                            return Balls(p, a.Radius, q, b.Radius, fallback, out normal, out depth);
                        }
                    default: return BoxCapsule(b, a.A, a.B, a.Radius, out normal, out depth);
                }
            default:
                {
                    bool hit;
                    switch (b.Type)
                    {
                        case ShapeType.Sphere: hit = BoxBall(a, b.Center, b.Radius, out normal, out depth); break;
                        case ShapeType.Capsule: hit = BoxCapsule(a, b.A, b.B, b.Radius, out normal, out depth); break;
                        default: return BoxBox(a, b, out normal, out depth);
                    }
                    // Those give the way out for the round shape; the box leaves the other way.
                    normal = -normal;
                    return hit;
                }
        }
    }

    /// <summary>
    /// Whether <see cref="Penetration"/> finds the shapes overlapping deeper than
    /// <paramref name="tolerance"/>: the same answer, bit for bit, but the work stops as soon as
    /// it is known. Two boxes stop at the first axis that leaves them no deeper than that (the
    /// depth only falls from axis to axis); a box and a capsule whose segment keeps off the box
    /// along one of its axes by the capsule's radius, less half the tolerance, are apart without
    /// the search for the segment's closest point (every point it would look at is that far off).
    /// </summary>
    public static bool DeeperThan(in WorldShape a, in WorldShape b, float tolerance)
    {
        if (a.Type == ShapeType.Box)
        {
            if (b.Type == ShapeType.Box) return BoxBoxDeeperThan(a, b, tolerance);
            if (b.Type == ShapeType.Capsule) return BoxCapsuleDeeperThan(a, b.A, b.B, b.Radius, tolerance);
        }
        else if (a.Type == ShapeType.Capsule && b.Type == ShapeType.Box) return BoxCapsuleDeeperThan(b, a.A, a.B, a.Radius, tolerance);
        return Penetration(a, b, out _, out float depth) && depth > tolerance;
    }

    private static bool BoxBoxDeeperThan(in WorldShape a, in WorldShape b, float tolerance)
    {
        // BoxBox's axes in BoxBox's order, each taking the depth only down.
        var d = a.Center - b.Center;
        float depth = float.MaxValue;
        var normal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            if (!TryAxis(a, b, d, a.BoxAxis(i), false, ref normal, ref depth) || depth <= tolerance) return false;
            if (!TryAxis(a, b, d, b.BoxAxis(i), false, ref normal, ref depth) || depth <= tolerance) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-6f) continue;
                if (!TryAxis(a, b, d, axis / MathF.Sqrt(len2), true, ref normal, ref depth) || depth <= tolerance) return false;
            }
        return true;
    }

    private static bool BoxCapsuleDeeperThan(in WorldShape box, Vector3 a, Vector3 b, float r, float tolerance)
    {
        var h = box.Half;
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var seg = lb - la;
        if (seg.LengthSquared() >= Tiny * Tiny && !SegmentMeetsBox(la, lb, h))
        {
            // Every point of the segment is at least this far outside one of the box's slabs, and
            // so at least this far from the box; the points the search looks at too, but for a
            // rounding far below the half tolerance left over. No depth above the tolerance is left
            // (and, clear of the box by a millimetre, none of the search's inside cases either).
            float gap = MathF.Max(MathF.Max(Gap(la.X, lb.X, h.X), Gap(la.Y, lb.Y, h.Y)), Gap(la.Z, lb.Z, h.Z));
            if (gap > 1e-3f && gap >= r - tolerance * 0.5f) return false;
        }
        return BoxCapsule(box, a, b, r, out _, out float depth) && depth > tolerance;
    }

    /// <summary>How far the interval between <paramref name="p"/> and <paramref name="q"/> keeps outside [−h, h] (negative if it reaches in).</summary>
    private static float Gap(float p, float q, float h) => MathF.Max(MathF.Min(p, q) - h, -h - MathF.Max(p, q));

    /// <summary>Two balls; the normal moves the first away from the second.</summary>
    private static bool Balls(Vector3 p, float rp, Vector3 q, float rq, Vector3 fallback, out Vector3 normal, out float depth)
    {
        var d = p - q;
        float dist2 = d.LengthSquared();
        float r = rp + rq;
        if (dist2 >= r * r) { normal = default; depth = 0; return false; }
        float dist = MathF.Sqrt(dist2);
        normal = dist > Tiny ? d / dist : fallback;
        depth = r - dist;
        return true;
    }

    /// <summary>A box and a ball; the normal moves the ball out of the box.</summary>
    private static bool BoxBall(in WorldShape box, Vector3 c, float r, out Vector3 normal, out float depth)
    {
        var h = box.Half;
        var p = box.ToBoxLocal(c);
        var q = Vector3.Clamp(p, -h, h);
        var d = p - q;
        float dist2 = d.LengthSquared();
        if (dist2 > Tiny * Tiny)
        {
            if (dist2 >= r * r) { normal = default; depth = 0; return false; }
            float dist = MathF.Sqrt(dist2);
            normal = box.BoxDirectionToWorld(d / dist);
            depth = r - dist;
            return true;
        }
        // The centre is inside: leave through the nearest face.
        DeepestFace(box, p, p, r, out normal, out depth);
        return true;
    }

    /// <summary>A box and a capsule; the normal moves the capsule out of the box.</summary>
    private static bool BoxCapsule(in WorldShape box, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        var h = box.Half;
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var seg = lb - la;
        if (seg.LengthSquared() < Tiny * Tiny) return BoxBall(box, (a + b) * 0.5f, r, out normal, out depth);

        if (!SegmentMeetsBox(la, lb, h))
        {
            // The distance from a point of the segment to the box is convex along the segment:
            // a golden-section search finds the closest point.
            const float g = 0.618034f;
            float lo = 0f, hi = 1f;
            float x1 = hi - g, x2 = lo + g;
            float f1 = BoxDistanceSquared(la + seg * x1, h), f2 = BoxDistanceSquared(la + seg * x2, h);
            for (int i = 0; i < 30; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2; x2 = x1; f2 = f1;
                    x1 = hi - g * (hi - lo);
                    f1 = BoxDistanceSquared(la + seg * x1, h);
                }
                else
                {
                    lo = x1; x1 = x2; f1 = f2;
                    x2 = lo + g * (hi - lo);
                    f2 = BoxDistanceSquared(la + seg * x2, h);
                }
            }
            float t = (lo + hi) * 0.5f;
            var p = la + seg * t;
            float fa = BoxDistanceSquared(la, h), fb = BoxDistanceSquared(lb, h), ft = BoxDistanceSquared(p, h);
            if (fa < ft) { p = la; ft = fa; }
            if (fb < ft) { p = lb; ft = fb; }
            if (ft > Tiny * Tiny)
            {
                if (ft >= r * r) { normal = default; depth = 0; return false; }
                var d = p - Vector3.Clamp(p, -h, h);
                float dist = MathF.Sqrt(ft);
                normal = box.BoxDirectionToWorld(d / dist);
                depth = r - dist;
                return true;
            }
        }
        // The segment passes through the box: push the whole capsule out through the nearest face.
        DeepestFace(box, Vector3.Min(la, lb), Vector3.Max(la, lb), r, out normal, out depth);
        return true;
    }

    /// <summary>
    /// The shortest push along a box axis that brings the local interval [lo − r, hi + r] (a point,
    /// or a segment's extent, grown by the radius) out of the box.
    /// </summary>
    private static void DeepestFace(in WorldShape box, Vector3 lo, Vector3 hi, float r, out Vector3 normal, out float depth)
    {
        var h = box.Half;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            float hv = Get(h, i);
            float up = hv - (Get(lo, i) - r);     // push along +axis
            float down = (Get(hi, i) + r) + hv;   // push along −axis
            if (up < depth) { depth = up; normal = box.BoxAxis(i); }
            if (down < depth) { depth = down; normal = -box.BoxAxis(i); }
        }
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static float BoxDistanceSquared(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    /// <summary>Whether a segment (in the box's frame) touches the box [−h, h].</summary>
    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 h)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float ai = Get(a, i), di = Get(d, i), hi = Get(h, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (ai < -hi || ai > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float tn = (-hi - ai) * inv, tf = (hi - ai) * inv;
            if (tn > tf) (tn, tf) = (tf, tn);
            if (tn > t0) t0 = tn;
            if (tf < t1) t1 = tf;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal moves the first out of the second.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        var d = a.Center - b.Center;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            if (!TryAxis(a, b, d, a.BoxAxis(i), false, ref normal, ref depth)) return false;
            if (!TryAxis(a, b, d, b.BoxAxis(i), false, ref normal, ref depth)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-6f) continue;   // parallel edges: the face axes cover them
                if (!TryAxis(a, b, d, axis / MathF.Sqrt(len2), true, ref normal, ref depth)) return false;
            }
        return true;
    }

    private static bool TryAxis(in WorldShape a, in WorldShape b, Vector3 d, Vector3 axis, bool edge, ref Vector3 normal, ref float depth)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
        float s = Vector3.Dot(d, axis);
        float overlap = ra + rb - MathF.Abs(s);
        if (overlap <= 0f) return false;
        // Faces are preferred: an edge axis wins only when clearly shorter, which keeps resting
        // contacts pushing straight up.
        bool better = edge ? overlap < depth * 0.95f - 1e-4f : overlap < depth;
        if (better)
        {
            depth = overlap;
            normal = s >= 0f ? axis : -axis;
        }
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Tiny * Tiny) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments p1–q1 and p2–q2.</summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny) { c1 = p1; c2 = p2; return; }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
