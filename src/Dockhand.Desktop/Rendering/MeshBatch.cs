using System.Numerics;
using Dockhand.Platform.Rendering;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Indexed triangles gathered on the CPU each frame, already placed in render space, with a colour
/// per vertex, and drawn with one call per 65 535 vertices. A software rasteriser pays far more per
/// draw call and per shaded vertex than per triangle, so the scene goes through a few of these
/// instead of one call per part, and shares vertices between a shape's triangles.
/// Vertices whose normal is zero are drawn unlit (lamps, sparkles).
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    private readonly List<MeshChunk> chunks = new();
    private readonly int initialVertices;
    private int active;

    public MeshBatch(int initialVertices = 1 << 14)
    {
        this.initialVertices = initialVertices;
    }

    public int VertexCount { get; private set; }

    /// <summary>The chunks in use this frame.</summary>
    public int ChunkCount => active;
    internal MeshChunk Chunk(int i) => chunks[i];
    public int TriangleCount { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < active; i++) chunks[i].Clear();
        active = 0;
        VertexCount = 0;
        TriangleCount = 0;
    }

    /// <summary>Adds a shape placed by <paramref name="transform"/> (row-vector convention, render space).</summary>
    public void Add(Primitive shape, in Matrix4x4 transform, ColorRgba color, bool unlit = false) =>
        Add(shape.Positions, shape.Normals, shape.Indices, transform, color, unlit);

    public void Add(ReadOnlySpan<Vector3> shapePositions, ReadOnlySpan<Vector3> shapeNormals, ReadOnlySpan<ushort> shapeIndices,
        in Matrix4x4 transform, ColorRgba color, bool unlit = false)
    {
        int n = shapePositions.Length;
        if (n == 0 || shapeIndices.Length == 0) return;
        var chunk = ChunkFor(n);
        chunk.Reserve(n, shapeIndices.Length);

        // Normals go through the inverse transpose; a flattened part (scaled to 0 while it pops in)
        // has none, and its normals only need a direction.
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;

        int baseVertex = chunk.VertexCount;
        float* pp = chunk.Positions + baseVertex * 3;
        float* np = chunk.Normals + baseVertex * 3;
        uint* cp = (uint*)(chunk.Colors + baseVertex * 4);
        uint packed = (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(shapePositions[i], transform);
            pp[0] = p.X; pp[1] = p.Y; pp[2] = p.Z;
            pp += 3;
            if (unlit)
            {
                np[0] = 0; np[1] = 0; np[2] = 0;
            }
            else
            {
                var q = Vector3.TransformNormal(shapeNormals[i], normalMatrix);
                float len = q.Length();
                if (len > 1e-12f) q /= len;
                np[0] = q.X; np[1] = q.Y; np[2] = q.Z;
            }
            np += 3;
            *cp++ = packed;
        }

        // A mirroring transform turns the winding around; swap two corners to keep faces front-facing.
        bool flip = Determinant3(transform) < 0;
        ushort* ip = chunk.Indices + chunk.IndexCount;
        int count = shapeIndices.Length;
        for (int t = 0; t < count; t += 3)
        {
            ip[0] = (ushort)(baseVertex + shapeIndices[t]);
            ip[1] = (ushort)(baseVertex + shapeIndices[flip ? t + 2 : t + 1]);
            ip[2] = (ushort)(baseVertex + shapeIndices[flip ? t + 1 : t + 2]);
            ip += 3;
        }
        chunk.VertexCount += n;
        chunk.IndexCount += count;
        VertexCount += n;
        TriangleCount += count / 3;
    }

    private MeshChunk ChunkFor(int vertices)
    {
        if (vertices > MeshChunk.MaxVertices) throw new ArgumentException("shape has too many vertices for one chunk");
        if (active > 0 && chunks[active - 1].Fits(vertices)) return chunks[active - 1];
        if (active == chunks.Count) chunks.Add(new MeshChunk(initialVertices, initialVertices * 2));
        return chunks[active++];
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>Sends this frame's vertices to the GPU (re-creating a chunk's buffers when it grew).</summary>
    public void Upload()
    {
        for (int i = 0; i < active; i++) chunks[i].Upload();
    }

    public void Draw(Material material)
    {
        for (int i = 0; i < active; i++) chunks[i].Draw(material);
    }

    public void Dispose()
    {
        foreach (var c in chunks) c.Dispose();
        chunks.Clear();
        active = 0;
    }
}
