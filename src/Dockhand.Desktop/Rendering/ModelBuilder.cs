using System.Numerics;
using Dockhand.Platform.Rendering;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Places primitive parts of a model into a <see cref="MeshBatch"/>. Parts are given in the
/// model's own space (metres, +Y up, +Z forward); <see cref="Base"/> takes that space to render
/// space, and <see cref="Push"/>/<see cref="Pop"/> nest joints (a leg swinging at the hip).
/// </summary>
public sealed class ModelBuilder
{
    private readonly Vector3[] scratchPositions = new Vector3[BeveledBox.VertexCount];
    private readonly Vector3[] scratchNormals = new Vector3[BeveledBox.VertexCount];

    public MeshBatch Target;
    /// <summary>Where thin surface details (tape, labels, stripes) go: they are drawn but cast no shadow.</summary>
    public MeshBatch DetailTarget;
    private const float DetailThickness = 0.025f;
    public Matrix4x4 Base = Matrix4x4.Identity;
    /// <summary>Game time in seconds, for moving parts.</summary>
    public float Time;

    /// <summary>Enters a joint: parts added until <see cref="Pop"/> are placed by <paramref name="local"/> first.</summary>
    public Matrix4x4 Push(in Matrix4x4 local)
    {
        var saved = Base;
        Base = local * Base;
        return saved;
    }

    public void Pop(in Matrix4x4 saved) => Base = saved;

    public Matrix4x4 Joint(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>A box with chamfered edges (a plain box when <paramref name="bevel"/> is 0).</summary>
    public void Box(Vector3 center, Vector3 size, ColorRgba color, float bevel = 0.02f) =>
        Box(center, size, Quaternion.Identity, color, bevel);

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, ColorRgba color, float bevel = 0.02f)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * Base;
        var target = MathF.Min(MathF.Abs(size.X), MathF.Min(MathF.Abs(size.Y), MathF.Abs(size.Z))) < DetailThickness
            ? DetailTarget ?? Target : Target;
        if (bevel <= 0f)
        {
            var scaled = Matrix4x4.CreateScale(size) * m;
            target.Add(Primitive.Box, scaled, color);
            return;
        }
        BeveledBox.Write(size, bevel, scratchPositions, scratchNormals);
        target.Add(scratchPositions, scratchNormals, BeveledBox.Indices, m, color);
    }

    /// <summary>Any unit primitive stretched to <paramref name="size"/>.</summary>
    public void Shape(Primitive shape, Vector3 center, Vector3 size, ColorRgba color, bool unlit = false) =>
        Shape(shape, center, size, Quaternion.Identity, color, unlit);

    public void Shape(Primitive shape, Vector3 center, Vector3 size, Quaternion rotation, ColorRgba color, bool unlit = false)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * Base;
        Target.Add(shape, m, color, unlit);
    }

    public void Sphere(Vector3 center, float diameter, ColorRgba color) =>
        Shape(diameter < 0.07f ? Primitive.TinySphere : diameter < 0.2f ? Primitive.SmallSphere : Primitive.Sphere, center, new Vector3(diameter), color);

    /// <summary>An upright cylinder.</summary>
    public void Cylinder(Vector3 center, float diameter, float height, ColorRgba color, bool small = false) =>
        Shape(small ? Primitive.SmallCylinder : Primitive.Cylinder, center, new Vector3(diameter, height, diameter), color);

    /// <summary>A cylinder lying along X (a wheel, a roller).</summary>
    public void CylinderX(Vector3 center, float diameter, float length, ColorRgba color, bool small = false) =>
        Shape(small ? Primitive.SmallCylinder : Primitive.Cylinder, center, new Vector3(diameter, length, diameter), RollZ90, color);

    /// <summary>A rounded rod from <paramref name="a"/> to <paramref name="b"/> (limbs, posts).</summary>
    public void Capsule(Vector3 a, Vector3 b, float diameter, ColorRgba color, bool caps = true) =>
        Capsule(a, b, diameter, color, caps, caps);

    /// <summary>A rod with a round cap at either end or none (leave out caps that are hidden inside other parts).</summary>
    public void Capsule(Vector3 a, Vector3 b, float diameter, ColorRgba color, bool capA, bool capB)
    {
        var axis = b - a;
        float length = axis.Length();
        if (length > 1e-5f)
        {
            var rotation = FromUp(axis / length);
            // Capped ends hide the tube's ends; open ends are meant to sit inside another part.
            var tube = diameter < 0.2f ? (capA || capB ? Primitive.SmallCylinder : Primitive.SmallTube) : Primitive.Cylinder;
            Shape(tube, (a + b) * 0.5f, new Vector3(diameter, length, diameter), rotation, color);
        }
        if (capA) Sphere(a, diameter, color);
        if (capB) Sphere(b, diameter, color);
    }

    /// <summary>A glowing part that ignores the light.</summary>
    public void Lamp(Primitive shape, Vector3 center, Vector3 size, ColorRgba color) =>
        Shape(shape, center, size, Quaternion.Identity, color, unlit: true);

    /// <summary>
    /// The most copies of a repeated part (seams, joints, slats, legs) a model lays along one of its
    /// sizes. Beyond, the parts spread out: a model's geometry is bounded whatever its size.
    /// </summary>
    public const int MaxRepeats = 200;

    /// <summary>
    /// The spacing of a part repeated every <paramref name="spacing"/> metres along
    /// <paramref name="length"/>, widened so that no more than <see cref="MaxRepeats"/> fit.
    /// </summary>
    public static float RepeatSpacing(float length, float spacing) =>
        float.IsFinite(length) ? MathF.Max(spacing, MathF.Abs(length) / MaxRepeats) : float.PositiveInfinity;

    /// <summary>A number of repeated parts worked out from a size, held to 0 … <see cref="MaxRepeats"/> (0 for NaN).</summary>
    public static int Repeats(float count) => float.IsNaN(count) ? 0 : (int)Math.Clamp(count, 0f, MaxRepeats);

    public static readonly Quaternion RollZ90 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>Rotation about X that swings a part hanging along −Y forward (towards +Z) by <paramref name="degrees"/>.</summary>
    public static Quaternion PitchForward(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);

    /// <summary>Rotation about Y by <paramref name="degrees"/> (turns +Z towards +X).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Rotation about Z that tilts a part hanging along −Y outwards to +X by <paramref name="degrees"/>.</summary>
    public static Quaternion RollOut(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The rotation that takes +Y to <paramref name="direction"/> (unit length).</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        float d = Vector3.Dot(Vector3.UnitY, direction);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // ---------------------------------------------------------------- colours

    public static ColorRgba Mix(ColorRgba a, ColorRgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorRgba(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Towards white by <paramref name="t"/>, keeping alpha.</summary>
    public static ColorRgba Lighter(ColorRgba c, float t) => Mix(c, new ColorRgba(255, 255, 255, c.A), t);

    /// <summary>Towards black by <paramref name="t"/>, keeping alpha.</summary>
    public static ColorRgba Darker(ColorRgba c, float t) => Mix(c, new ColorRgba(0, 0, 0, c.A), t);

    /// <summary>A fixed colour that takes on the alpha of <paramref name="like"/> (so see-through models stay see-through).</summary>
    public static ColorRgba Fixed(byte r, byte g, byte b, ColorRgba like) => new(r, g, b, like.A);
}
