using System.Numerics;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// A unit shape as indexed triangles, centred on the origin and fitting a 1×1×1 box. Triangles wind
/// so that the cross product of their edges points out of the shape; <see cref="MeshBatch"/> fixes
/// the winding for mirrored transforms. Corners that agree in position and normal are shared.
/// </summary>
public sealed class Primitive
{
    /// <summary>Makes a shape from a plain triangle list (three corners a triangle), sharing equal corners.</summary>
    public Primitive(IReadOnlyList<Vector3> cornerPositions, IReadOnlyList<Vector3> cornerNormals)
    {
        var unique = new Dictionary<(Vector3, Vector3), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new ushort[cornerPositions.Count];
        for (int i = 0; i < cornerPositions.Count; i++)
        {
            var key = (cornerPositions[i], cornerNormals[i]);
            if (!unique.TryGetValue(key, out var index))
            {
                index = (ushort)positions.Count;
                unique.Add(key, index);
                positions.Add(key.Item1);
                normals.Add(key.Item2);
            }
            indices[i] = index;
        }
        Positions = positions.ToArray();
        Normals = normals.ToArray();
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;

    /// <summary>Cube of side 1 with flat faces.</summary>
    public static readonly Primitive Box = MakeBox();
    /// <summary>Sphere of diameter 1, low-poly but smoothly lit.</summary>
    public static readonly Primitive Sphere = MakeSphere(8, 14);
    /// <summary>A coarser sphere for small parts (hands, joints, particles).</summary>
    public static readonly Primitive SmallSphere = MakeSphere(4, 8);
    /// <summary>The coarsest sphere, for specks (eyes, lamps, sparkles).</summary>
    public static readonly Primitive TinySphere = MakeSphere(3, 6);
    /// <summary>Cylinder along Y: diameter 1, height 1, flat caps.</summary>
    public static readonly Primitive Cylinder = MakeCylinder(16, true);
    /// <summary>Cylinder with few sides, for small parts.</summary>
    public static readonly Primitive SmallCylinder = MakeCylinder(8, true);
    /// <summary>An open tube with few sides (limbs, whose ends sit inside joints).</summary>
    public static readonly Primitive SmallTube = MakeCylinder(8, false);
    /// <summary>Cone along Y: base of diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    public static readonly Primitive Cone = MakeCone(16);
    /// <summary>Square of side 1 in the XZ plane, facing +Y.</summary>
    public static readonly Primitive Plane = MakePlane();
    /// <summary>Upper half of a sphere of diameter 1 (flat side at y = 0, dome up to y = 0.5), closed underneath.</summary>
    public static readonly Primitive Dome = MakeDome(4, 14);

    private static Primitive MakeBox()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var normal = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                // u × v = axis direction, so (u, v) is counter-clockwise seen from +axis.
                if (sign < 0) (u, v) = (v, u);
                var c = normal * 0.5f;
                var a = c - u * 0.5f - v * 0.5f;
                var b = c + u * 0.5f - v * 0.5f;
                var d = c + u * 0.5f + v * 0.5f;
                var e = c - u * 0.5f + v * 0.5f;
                Quad(p, n, a, b, d, e, normal);
            }
        return new Primitive(p, n);
    }

    private static Primitive MakeSphere(int rings, int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        Vector3 At(int ring, int slice)
        {
            float theta = MathF.PI * ring / rings;          // 0 at the top
            float phi = 2 * MathF.PI * slice / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                var a = At(r, s); var b = At(r, s + 1); var c = At(r + 1, s + 1); var d = At(r + 1, s);
                if (r > 0) Tri(p, n, a, b, d, smooth: true);
                if (r < rings - 1) Tri(p, n, b, c, d, smooth: true);
            }
        for (int i = 0; i < p.Count; i++) p[i] *= 0.5f;
        return new Primitive(p, n);
    }

    private static Primitive MakeDome(int rings, int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        Vector3 At(int ring, int slice)
        {
            float theta = 0.5f * MathF.PI * ring / rings;
            float phi = 2 * MathF.PI * slice / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                var a = At(r, s); var b = At(r, s + 1); var c = At(r + 1, s + 1); var d = At(r + 1, s);
                if (r > 0) Tri(p, n, a, b, d, smooth: true);
                Tri(p, n, b, c, d, smooth: true);
            }
        for (int s = 0; s < slices; s++)
        {
            var a = At(rings, s); var b = At(rings, s + 1);
            // Seen from below, centre → a → b runs counter-clockwise.
            AddTri(p, n, Vector3.Zero, a, b, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
        for (int i = 0; i < p.Count; i++) p[i] *= 0.5f;
        return new Primitive(p, n);
    }

    private static Primitive MakeCylinder(int slices, bool caps)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        Vector3 Rim(int s, float y)
        {
            float phi = 2 * MathF.PI * s / slices;
            return new Vector3(0.5f * MathF.Cos(phi), y, 0.5f * MathF.Sin(phi));
        }
        for (int s = 0; s < slices; s++)
        {
            var a = Rim(s, -0.5f); var b = Rim(s + 1, -0.5f); var c = Rim(s + 1, 0.5f); var d = Rim(s, 0.5f);
            var na = Vector3.Normalize(a with { Y = 0 });
            var nb = Vector3.Normalize(b with { Y = 0 });
            // Outward winding: seen from outside, a → d → c runs counter-clockwise.
            AddTri(p, n, a, d, c, na, na, nb);
            AddTri(p, n, a, c, b, na, nb, nb);
            if (caps)
            {
                Tri(p, n, new Vector3(0, 0.5f, 0), c, d, smooth: false);
                Tri(p, n, new Vector3(0, -0.5f, 0), a, b, smooth: false);
            }
        }
        return new Primitive(p, n);
    }

    private static Primitive MakeCone(int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var tip = new Vector3(0, 0.5f, 0);
        for (int s = 0; s < slices; s++)
        {
            float p0 = 2 * MathF.PI * s / slices, p1 = 2 * MathF.PI * (s + 1) / slices;
            var a = new Vector3(0.5f * MathF.Cos(p0), -0.5f, 0.5f * MathF.Sin(p0));
            var b = new Vector3(0.5f * MathF.Cos(p1), -0.5f, 0.5f * MathF.Sin(p1));
            // Side normals lean up by the slope (radius 0.5 over height 1).
            var na = Vector3.Normalize(new Vector3(MathF.Cos(p0), 0.5f, MathF.Sin(p0)));
            var nb = Vector3.Normalize(new Vector3(MathF.Cos(p1), 0.5f, MathF.Sin(p1)));
            var nt = Vector3.Normalize(na + nb);
            AddTri(p, n, a, tip, b, na, nt, nb);
            Tri(p, n, new Vector3(0, -0.5f, 0), a, b, smooth: false);
        }
        return new Primitive(p, n);
    }

    private static Primitive MakePlane()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        Quad(p, n, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return new Primitive(p, n);
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static void Quad(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        AddTri(p, n, a, b, c, normal, normal, normal);
        AddTri(p, n, a, c, d, normal, normal, normal);
    }

    /// <summary>Adds a triangle, turning it so that it faces away from the shape's centre.</summary>
    private static void Tri(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, bool smooth)
    {
        var face = Vector3.Cross(b - a, c - a);
        var centre = (a + b + c) / 3f;
        if (Vector3.Dot(face, centre) < 0) (b, c) = (c, b);
        if (smooth)
        {
            AddTri(p, n, a, b, c, Vector3.Normalize(a), Vector3.Normalize(b), Vector3.Normalize(c));
        }
        else
        {
            var fn = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            AddTri(p, n, a, b, c, fn, fn, fn);
        }
    }

    private static void AddTri(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        p.Add(a); p.Add(b); p.Add(c);
        n.Add(na); n.Add(nb); n.Add(nc);
    }
}
