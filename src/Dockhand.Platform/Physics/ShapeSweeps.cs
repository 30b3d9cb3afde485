using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>
/// Contacts along the way of a shape that moved far in one step. The shape is placed at points
/// along its way, no farther apart than a given length, and the first placement that overlaps is
/// narrowed down by halving. Two convex shapes that cross each other overlap along a stretch at
/// least as long as both their smallest widths together, so points half that apart cannot miss a
/// crossing, however thin the other shape.
/// </summary>
internal static class ShapeSweeps
{
    /// <summary>Most placements tried along one way; a longer way is looked at in longer strides.</summary>
    public const int MaxSamples = 64;
    private const int Halvings = 6;

    /// <summary>
    /// Follows <paramref name="a"/> along its way relative to <paramref name="b"/>: it is where it
    /// is now at the end of the way and was <paramref name="motion"/> back at its start. Gives where
    /// along the way (0 at the start, 1 at the end) it first overlaps <paramref name="b"/> deeper
    /// than <paramref name="tolerance"/>, with the normal that moves it out there.
    /// </summary>
    public static SweepContact FirstContact(in WorldShape a, in WorldShape b, Vector3 motion, float stride, float tolerance,
        out float at, out Vector3 normal)
    {
        at = 0f;
        if (Overlap(a, b, motion, 0f, tolerance, out normal)) return SweepContact.AtStart;
        int samples = (int)Math.Clamp(MathF.Ceiling(motion.Length() / MathF.Max(stride, 1e-6f)), 1f, MaxSamples);
        float previous = 0f;
        for (int k = 1; k <= samples; k++)
        {
            float t = (float)k / samples;
            if (!Overlap(a, b, motion, t, tolerance, out normal)) { previous = t; continue; }
            float lo = previous, hi = t;
            for (int i = 0; i < Halvings; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Overlap(a, b, motion, mid, tolerance, out var n)) { hi = mid; normal = n; }
                else lo = mid;
            }
            at = hi;
            return SweepContact.OnTheWay;
        }
        normal = default;
        return SweepContact.None;
    }

    private static bool Overlap(in WorldShape a, in WorldShape b, Vector3 motion, float t, float tolerance, out Vector3 normal)
    {
        var s = a;
        s.Translate(motion * (t - 1f));
        return ShapeContacts.Penetration(s, b, out normal, out float depth) && depth > tolerance;
    }
}
