using System.Numerics;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// A box with chamfered edges and corners, flat-shaded, made for its real size so the chamfer keeps
/// its width however the box is stretched: 6 faces, 12 edge strips and 8 corner triangles. The
/// chamfers catch the light and give low-poly props their soft, toy-like edges.
/// </summary>
public static class BeveledBox
{
    private const int CornerCount = (6 * 2 + 12 * 2 + 8) * 3;

    // Per shared vertex: which corner (signs), which axes are pulled in by the chamfer, and the normal.
    private static readonly Vector3[] signs;
    private static readonly Vector3[] insets;
    private static readonly Vector3[] faceNormals;

    /// <summary>The triangles, as indices into the vertices that <see cref="Write"/> produces.</summary>
    public static readonly ushort[] Indices;

    /// <summary>How many vertices <see cref="Write"/> produces.</summary>
    public static int VertexCount => signs.Length;

    static BeveledBox()
    {
        var cornerSigns = new Vector3[CornerCount];
        var cornerInsets = new Vector3[CornerCount];
        var cornerNormals = new Vector3[CornerCount];
        int v = 0;
        // The vertex of corner s that lies on the face across axis a.
        (Vector3 s, Vector3 m) Corner(Vector3 s, int a) => (s, Vector3.One - Unit(a));

        void Emit((Vector3 s, Vector3 m) p0, (Vector3 s, Vector3 m) p1, (Vector3 s, Vector3 m) p2, Vector3 normal)
        {
            // Orient with a sample size so the face points along its normal.
            var h = new Vector3(1, 1, 1); const float r = 0.2f;
            Vector3 P((Vector3 s, Vector3 m) x) => x.s * (h - x.m * r);
            if (Vector3.Dot(Vector3.Cross(P(p1) - P(p0), P(p2) - P(p0)), normal) < 0) (p1, p2) = (p2, p1);
            foreach (var p in new[] { p0, p1, p2 })
            {
                cornerSigns[v] = p.s; cornerInsets[v] = p.m; cornerNormals[v] = normal; v++;
            }
        }

        void Quad((Vector3, Vector3) a, (Vector3, Vector3) b, (Vector3, Vector3) c, (Vector3, Vector3) d, Vector3 normal)
        {
            Emit(a, b, c, normal);
            Emit(a, c, d, normal);
        }

        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, c = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            {
                // Face across axis a: its four corners, in order around the face.
                Vector3 S(int ua, int ub, int uc) => Unit(a) * ua + Unit(b) * ub + Unit(c) * uc;
                Quad(Corner(S(sa, -1, -1), a), Corner(S(sa, 1, -1), a), Corner(S(sa, 1, 1), a), Corner(S(sa, -1, 1), a), Unit(a) * sa);
                // Edge strip between the faces across a and b, running along c.
                for (int sb = -1; sb <= 1; sb += 2)
                {
                    var normal = Vector3.Normalize(Unit(a) * sa + Unit(b) * sb);
                    Quad(Corner(S(sa, sb, -1), a), Corner(S(sa, sb, 1), a), Corner(S(sa, sb, 1), b), Corner(S(sa, sb, -1), b), normal);
                }
            }
        }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    Emit(Corner(s, 0), Corner(s, 1), Corner(s, 2), Vector3.Normalize(s));
                }
        if (v != CornerCount) throw new InvalidOperationException("beveled box template is incomplete");

        // Share the corners that coincide (same corner, same face).
        var unique = new Dictionary<(Vector3, Vector3, Vector3), ushort>();
        var us = new List<Vector3>(); var um = new List<Vector3>(); var un = new List<Vector3>();
        Indices = new ushort[CornerCount];
        for (int i = 0; i < CornerCount; i++)
        {
            var key = (cornerSigns[i], cornerInsets[i], cornerNormals[i]);
            if (!unique.TryGetValue(key, out var index))
            {
                index = (ushort)us.Count;
                unique.Add(key, index);
                us.Add(key.Item1); um.Add(key.Item2); un.Add(key.Item3);
            }
            Indices[i] = index;
        }
        signs = us.ToArray();
        insets = um.ToArray();
        faceNormals = un.ToArray();
    }

    private static Vector3 Unit(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>Writes a box of <paramref name="size"/> centred on the origin, chamfered by <paramref name="bevel"/>.</summary>
    public static void Write(Vector3 size, float bevel, Span<Vector3> positions, Span<Vector3> normals)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = MathF.Min(bevel, 0.45f * MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 2f * 0.5f);
        r = MathF.Max(r, 0f);
        for (int i = 0; i < signs.Length; i++)
        {
            positions[i] = signs[i] * (h - insets[i] * r);
            normals[i] = faceNormals[i];
        }
    }
}
