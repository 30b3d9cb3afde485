using System.Numerics;
using System.Runtime.InteropServices;
using Dockhand.Platform.Rendering;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Triangles gathered on the CPU each frame, already placed in render space, with a colour per
/// vertex, and drawn with a single call. Software GL pays per draw call far more than per vertex,
/// so the whole scene goes through a few of these instead of one call per part.
/// Vertices whose normal is zero are drawn unlit (lights, sparkles).
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    private const int InitialCapacity = 1 << 16;

    private float* positions;
    private float* normals;
    private byte* colors;
    private int capacity;
    private int count;

    private Mesh gpu;
    private int gpuCapacity;

    public MeshBatch(int initialCapacity = InitialCapacity)
    {
        Grow(Math.Max(initialCapacity, 3 * 64));
    }

    public int VertexCount => count;

    public void Clear() => count = 0;

    /// <summary>Adds a shape placed by <paramref name="transform"/> (row-vector convention, render space).</summary>
    public void Add(Primitive shape, in Matrix4x4 transform, ColorRgba color, bool unlit = false) =>
        Add(shape.Positions, shape.Normals, transform, color, unlit);

    public void Add(ReadOnlySpan<Vector3> shapePositions, ReadOnlySpan<Vector3> shapeNormals, in Matrix4x4 transform, ColorRgba color, bool unlit = false)
    {
        int n = shapePositions.Length;
        if (n == 0) return;
        Ensure(count + n);

        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring transform turns the winding around; swap two corners to keep faces front-facing.
        bool flip = Determinant3(transform) < 0;

        float* pp = positions + count * 3;
        float* np = normals + count * 3;
        uint* cp = (uint*)(colors + count * 4);
        uint packed = (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));

        for (int t = 0; t < n; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int src = t + (flip && k > 0 ? 3 - k : k);
                var p = Vector3.Transform(shapePositions[src], transform);
                pp[0] = p.X; pp[1] = p.Y; pp[2] = p.Z;
                pp += 3;
                if (unlit)
                {
                    np[0] = 0; np[1] = 0; np[2] = 0;
                }
                else
                {
                    var q = Vector3.TransformNormal(shapeNormals[src], normalMatrix);
                    float len = q.Length();
                    if (len > 1e-12f) q /= len;
                    np[0] = q.X; np[1] = q.Y; np[2] = q.Z;
                }
                np += 3;
                *cp++ = packed;
            }
        }
        count += n;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private void Ensure(int needed)
    {
        if (needed <= capacity) return;
        int next = capacity;
        while (next < needed) next *= 2;
        Grow(next);
    }

    private void Grow(int newCapacity)
    {
        positions = (float*)NativeMemory.Realloc(positions, (nuint)(newCapacity * 3 * sizeof(float)));
        normals = (float*)NativeMemory.Realloc(normals, (nuint)(newCapacity * 3 * sizeof(float)));
        colors = (byte*)NativeMemory.Realloc(colors, (nuint)(newCapacity * 4));
        capacity = newCapacity;
    }

    /// <summary>Sends this frame's vertices to the GPU (re-creating the buffers when they grew).</summary>
    public void Upload()
    {
        if (gpuCapacity < capacity) CreateGpuMesh();
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(gpu, 0, positions, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 2, normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 3, colors, count * 4, 0);
    }

    public void Draw(Material material)
    {
        if (count == 0 || gpuCapacity == 0) return;
        var mesh = gpu;
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    private void CreateGpuMesh()
    {
        ReleaseGpuMesh();
        var mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = positions,
            Normals = normals,
            Colors = colors,
        };
        Raylib.UploadMesh(ref mesh, true);
        // The CPU arrays stay ours: the mesh only keeps its GPU buffers.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        gpu = mesh;
        gpuCapacity = capacity;
    }

    private void ReleaseGpuMesh()
    {
        if (gpuCapacity == 0) return;
        Raylib.UnloadMesh(gpu);
        gpu = default;
        gpuCapacity = 0;
    }

    public void Dispose()
    {
        ReleaseGpuMesh();
        NativeMemory.Free(positions);
        NativeMemory.Free(normals);
        NativeMemory.Free(colors);
        positions = null; normals = null; colors = null;
        capacity = 0;
    }
}
