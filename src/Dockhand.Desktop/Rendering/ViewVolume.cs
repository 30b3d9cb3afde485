using System.Numerics;

namespace Dockhand.Desktop.Rendering;

/// <summary>The camera's view pyramid in world space, for a quick "could this be seen" test of a sphere.</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 position, forward, up, right;
    private readonly float sinV, cosV, sinH, cosH, far;

    public ViewVolume(Vector3 position, Vector3 forward, Vector3 up, Vector3 right, float fovYDegrees, int width, int height, float far)
    {
        this.position = position;
        this.forward = forward;
        this.up = up;
        this.right = right;
        this.far = far;
        float halfV = fovYDegrees * MathF.PI / 360f;
        float aspect = height > 0 ? (float)width / height : 1f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        (sinV, cosV) = MathF.SinCos(halfV);
        (sinH, cosH) = MathF.SinCos(halfH);
    }

    /// <summary>False only when the sphere lies wholly outside one side of the pyramid.</summary>
    public bool Contains(Vector3 center, float radius)
    {
        var d = center - position;
        float z = Vector3.Dot(d, forward);
        if (z < -radius || z > far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, right));
        if (x * cosH - z * sinH > radius) return false;
        float y = MathF.Abs(Vector3.Dot(d, up));
        return y * cosV - z * sinV <= radius;
    }
}
