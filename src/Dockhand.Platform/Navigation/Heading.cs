using System.Numerics;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// An agent's turning sums, each kept for the last numbers it was asked for: the rotation that
/// faces along a direction on the floor and the angle between two rotations. An agent that walks
/// on in exactly the same direction (the common case on a straight stretch, or while it is pushed)
/// takes them again instead of their trigonometry. The numbers are matched by their bits, not by
/// value: 0 and −0 face different ways, and NaN is never equal to itself.
/// </summary>
internal struct Heading
{
    private bool lookKnown, angleKnown;
    private float lookX, lookZ;
    private Quaternion look;
    private Quaternion angleFrom, angleTo;
    private float angle;

    /// <summary>What <see cref="Look"/> gives for (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public Quaternion LookAlong(float x, float z)
    {
        if (lookKnown && Bits.Same(x, lookX) && Bits.Same(z, lookZ)) return look;
        look = Look(x, z);
        lookX = x;
        lookZ = z;
        lookKnown = true;
        return look;
    }

    /// <summary>What <see cref="Angle"/> gives for <paramref name="from"/> and <paramref name="to"/>.</summary>
    public float AngleBetween(Quaternion from, Quaternion to)
    {
        if (angleKnown && Bits.Same(from, angleFrom) && Bits.Same(to, angleTo)) return angle;
        angle = Angle(from, to);
        angleFrom = from;
        angleTo = to;
        angleKnown = true;
        return angle;
    }

    /// <summary>The rotation about the vertical that faces along (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public static Quaternion Look(float x, float z) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(x, z));

    /// <summary>The angle (radians) of the turn from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot);
    }
}
