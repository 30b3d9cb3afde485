/*
 * Tests one ray against one world-space sphere, capsule or box, and offers a bounds check that can
 * rule a shape out. Cast picks the routine by shape type and applies the distance limit
 * afterwards, so the routines themselves look along the whole ray. The capsule test reuses the
 * sphere test for its two ends. Nothing is kept between calls. The sphere and capsule formulas
 * leave out the squared length of the direction, so they hold only for a unit vector.
 */
using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>
/// Where a ray first enters a shape. A ray that starts inside a shape does not hit it.
/// <c>dir</c> is of unit length; distances are along it.
/// </summary>
internal static class ShapeRaycasts
{
    public static bool Cast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        bool hit = s.Type switch
        {
            ShapeType.Sphere => Sphere(s.Center, s.Radius, origin, dir, out distance, out normal),
            ShapeType.Capsule => Capsule(s, origin, dir, out distance, out normal),
            _ => Box(s, origin, dir, out distance, out normal),
        };
        // Distance and normal count only when this returns true: a hit beyond the limit leaves
        // them filled in, and a missed capsule leaves distance at float.MaxValue.
        return hit && distance <= maxDistance;
    }

    /// <summary>Whether the ray's line segment up to <paramref name="maxDistance"/> can meet the bounds.</summary>
    public static bool MeetsBounds(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance)
    {
        // The stretch t0 to t1 is the part of the ray inside the slabs tried so far; each axis
        // narrows it, and an empty stretch ends the test. An origin inside the bounds passes,
        // unlike in Cast.
        float t0 = 0f, t1 = maxDistance;
        return Slab(origin.X, dir.X, s.Min.X, s.Max.X, ref t0, ref t1)
            && Slab(origin.Y, dir.Y, s.Min.Y, s.Max.Y, ref t0, ref t1)
            && Slab(origin.Z, dir.Z, s.Min.Z, s.Max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        // A parallel ray never crosses the slab's planes, so only its position counts; dividing by
        // a zero d could lead to 0 * infinity, which is NaN.
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float tn = (min - o) * inv, tf = (max - o) * inv;
        if (tn > tf) (tn, tf) = (tf, tn);
        if (tn > t0) t0 = tn;
        if (tf < t1) t1 = tf;
        return t0 <= t1;
    }

    private static bool Sphere(Vector3 c, float r, Vector3 o, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false;                 // starts inside
        float b = Vector3.Dot(oc, dir);
        if (b >= 0f) return false;                  // pointing away
        // The entry is the smaller root of t² + 2bt + cc = 0. From 5 away, aimed at the centre
        // with r = 1: cc = 24, b = -5, disc = 1, distance = 4.
        float disc = b * b - cc;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(o + dir * distance - c);
        return true;
    }

    private static bool Box(in WorldShape s, Vector3 o, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var lo = s.ToBoxLocal(o);
        var ld = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        var h = s.Half;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;   // starts inside
        float t0 = 0f, t1 = float.MaxValue;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float tn = (-hi - oi) * inv, tf = (hi - oi) * inv;
            float sign = -1f;                       // entering through the −face when moving +
            if (tn > tf) { (tn, tf) = (tf, tn); sign = 1f; }
            // The >= for the first axis accepts an origin on a face and heading in, where tn is 0;
            // later ties keep the earlier axis.
            if (tn > t0 || enterAxis < 0 && tn >= t0) { t0 = tn; enterAxis = i; enterSign = sign; }
            if (tf < t1) t1 = tf;
            if (t0 > t1) return false;
        }
        // No face is entered at or ahead of the origin, as when it lies on a face and heads out.
        if (enterAxis < 0) return false;
        distance = t0;
        normal = s.BoxAxis(enterAxis) * enterSign;
        return true;
    }

    private static bool Capsule(in WorldShape s, Vector3 o, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        float r = s.Radius;
        // Must come before the parts are tried: an origin inside one part could otherwise report
        // entering another from within.
        if ((o - ShapeContacts.ClosestOnSegment(s.A, s.B, o)).LengthSquared() <= r * r) return false;   // starts inside

        // The capsule is the union of a finite cylinder and two balls: the first entry into any of them.
        bool found = false;
        float best = float.MaxValue;
        var ba = s.B - s.A;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - s.A;
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa);
            // Near zero when the ray runs along the axis; it can then enter only through an end
            // ball.
            float a = baba - bard * bard;
            if (a > 1e-9f)
            {
                float b = baba * Vector3.Dot(oa, dir) - baoa * bard;
                float c = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
                // With A = (0,0,0), B = (0,2,0), r = 0.5 and a ray from (-3,1,0) along +X: a = 4,
                // b = -12, c = 35, disc = 4, t = 2.5.
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    // Position along the axis scaled by baba, so 0 to baba lies between the ends;
                    // hits outside belong to the infinite cylinder only.
                    float y = baoa + t * bard;
                    if (t >= 0f && y >= 0f && y <= baba)
                    {
                        best = t;
                        found = true;
                        var p = oa + dir * t - ba * (y / baba);
                        normal = Vector3.Normalize(p);
                    }
                }
            }
        }
        if (Sphere(s.A, r, o, dir, out float ta, out var na) && ta < best) { best = ta; normal = na; found = true; }
        if (Sphere(s.B, r, o, dir, out float tb, out var nb) && tb < best) { best = tb; normal = nb; found = true; }
        distance = best;
        return found;
    }
}
