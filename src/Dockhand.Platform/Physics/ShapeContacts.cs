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
    /// it is known. Two boxes plainly deep in each other are so without their axes (see
    /// <see cref="BoxesSurelyDeeper"/>), and otherwise stop at the first axis that leaves them no
    /// deeper than the tolerance (the depth only falls from axis to axis). A box and a capsule skip
    /// the search for the segment's closest point where the answer is plain either way (see
    /// <see cref="BoxCapsuleDeeperThan"/>).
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
        if (BoxesSurelyDeeper(a, b, tolerance)) return true;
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

    /// <summary>
    /// Whether two boxes overlap so deeply that <see cref="BoxBox"/> surely finds them deeper than
    /// the tolerance, known from one point c and how far it lies in from each box's faces:
    /// ρa = min over a's axes of (half − |(c − centre)·axis|), and ρb likewise. For any unit
    /// direction n, a's half width along n is Σ half_k |a_k·n| ≥ |(c − centre_a)·n| + ρa Σ |a_k·n|
    /// ≥ |(c − centre_a)·n| + ρa (the a_k are orthonormal, so Σ |a_k·n| ≥ 1); adding b's and taking
    /// away |(centre_a − centre_b)·n| ≤ |(c − centre_a)·n| + |(c − centre_b)·n|, the overlap along
    /// n is at least ρa + ρb. BoxBox's depth is the least overlap of its axes, or more (an edge
    /// axis wins only when clearly shorter), so it is at least ρa + ρb too, and no axis separates.
    /// Any c will do; the middle of the bounds' common part is inside both boxes when they are deep.
    /// Every difference either test takes is of points close together (c and the centres, the two
    /// centres), so what their float sums lose is a few millionths of the boxes' sizes, wherever
    /// the boxes stand; the axes are unit and at right angles to a few ten-millionths. The margin,
    /// a thousandth of the sizes and a millimetre, is far above both. Pairs this close to the
    /// tolerance go the full way.
    /// </summary>
    private static bool BoxesSurelyDeeper(in WorldShape a, in WorldShape b, float tolerance)
    {
        var c = (Vector3.Max(a.Min, b.Min) + Vector3.Min(a.Max, b.Max)) * 0.5f;
        float inA = InsideBy(a, c);
        if (inA < 0f) return false;
        float inB = InsideBy(b, c);
        var sizes = a.Half + b.Half;
        float margin = 1e-3f * (1f + sizes.X + sizes.Y + sizes.Z);
        return inB >= 0f && inA + inB > tolerance + margin;
    }

    /// <summary>How far the point lies in from the box's faces (negative outside).</summary>
    private static float InsideBy(in WorldShape box, Vector3 p)
    {
        var e = box.Half - Vector3.Abs(box.ToBoxLocal(p));
        return MathF.Min(e.X, MathF.Min(e.Y, e.Z));
    }

    /// <summary>
    /// <see cref="BoxCapsule"/>'s answer without its search where it is plain. The work is in the
    /// box's frame, on the very end points BoxCapsule takes, so its roundings are of the local
    /// coordinates (their sum with a metre is the scale below), not of where the box stands.
    /// <para>Apart: a segment that keeps off the box by a gap along some unit direction (one of
    /// the box's axes, or the way from the box to a point of the segment near it) has every point
    /// at least that far from the box, the points the search looks at too, but for a few roundings.
    /// Clear of it by a millimetre and by the radius less half the tolerance, and not taken for
    /// meeting the box, it leaves BoxCapsule no depth above the tolerance and none of its inside
    /// cases. Along the axes the roundings are far below the half tolerance left over; along a
    /// slanted direction, a millionth of the scale is taken off the gap for them.</para>
    /// <para>Deep: a point of the segment (an end, or where the segment comes near the box: from
    /// its point nearest the box's centre, projected to the box and back twice) closer to the box
    /// than the radius less the tolerance, by a thousandth of the scale, leaves no doubt either. A
    /// segment taken for meeting the box comes out at least the radius deep (but for roundings);
    /// one that does not, by its search, no further off than that point: on a distance convex
    /// along the segment, the search's bracket ends within a millionth of the segment of the
    /// closest point, and a step misled by rounding loses no more than a few roundings.</para>
    /// Everything between goes the full way.
    /// </summary>
    private static bool BoxCapsuleDeeperThan(in WorldShape box, Vector3 a, Vector3 b, float r, float tolerance)
    {
        var h = box.Half;
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var seg = lb - la;
        float len2 = seg.LengthSquared();
        if (len2 >= Tiny * Tiny)
        {
            float gap = MathF.Max(MathF.Max(Gap(la.X, lb.X, h.X), Gap(la.Y, lb.Y, h.Y)), Gap(la.Z, lb.Z, h.Z));
            if (gap > 1e-3f && gap >= r - tolerance * 0.5f && !SegmentMeetsBox(la, lb, h)) return false;
            var far = Vector3.Abs(la) + Vector3.Abs(lb);
            float scale = 1f + far.X + far.Y + far.Z;
            float reach = r - tolerance - 1e-3f * scale;
            float reach2 = reach > 0f ? reach * reach : -1f;
            if (BoxDistanceSquared(la, h) < reach2 || BoxDistanceSquared(lb, h) < reach2) return true;
            float inv = 1f / len2;
            float t = Math.Clamp(-Vector3.Dot(la, seg) * inv, 0f, 1f);
            var p = la + seg * t;
            for (int k = 0; k < 2; k++)
            {
                t = Math.Clamp(Vector3.Dot(Vector3.Clamp(p, -h, h) - la, seg) * inv, 0f, 1f);
                p = la + seg * t;
            }
            var off = p - Vector3.Clamp(p, -h, h);
            float d2 = off.LengthSquared();
            if (d2 < reach2) return true;
            if (d2 > 1e-6f)
            {
                var n = off / MathF.Sqrt(d2);
                float along = Gap(Vector3.Dot(n, la), Vector3.Dot(n, lb), Vector3.Dot(h, Vector3.Abs(n))) - 1e-6f * scale;
                if (along > 1e-3f && along >= r - tolerance * 0.5f && !SegmentMeetsBox(la, lb, h)) return false;
            }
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
