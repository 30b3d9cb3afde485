using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Dockhand.Platform;

/// <summary>
/// Numbers compared by their bits, not by value, for work kept while its inputs stay the same:
/// 0 and −0 differ (they can lead to different results), and NaN is equal to itself.
/// </summary>
internal static class Bits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Vector4 a, Vector4 b) =>
        Unsafe.BitCast<Vector4, Vector128<int>>(a) == Unsafe.BitCast<Vector4, Vector128<int>>(b);

    public static bool Same(Quaternion a, Quaternion b) =>
        Unsafe.BitCast<Quaternion, Vector128<int>>(a) == Unsafe.BitCast<Quaternion, Vector128<int>>(b);
}
