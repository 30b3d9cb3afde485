/*
 * Gathers one frame's triangles in native memory and copies them to a GPU mesh that is reused
 * between frames. A frame runs Clear, then Reserve before writing through the public pointers and
 * advancing the counts, then Upload, then Draw. Reserve may reallocate the CPU arrays, and Upload
 * rebuilds the GPU mesh whenever those arrays have outgrown it. Capacities never shrink before
 * Dispose, so a steady scene soon stops allocating.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Up to 65 535 vertices with 16-bit indices: one draw call of a <see cref="MeshBatch"/>. The CPU
/// arrays belong to the chunk; the GPU mesh is made once for the chunk's capacity and refilled
/// every frame.
/// </summary>
internal sealed unsafe class MeshChunk : IDisposable
{
    public const int MaxVertices = ushort.MaxValue;

    public float* Positions;
    public float* Normals;
    public byte* Colors;
    public ushort* Indices;
    public int VertexCount;
    public int IndexCount;

    private int vertexCapacity;
    private int indexCapacity;
    private Mesh gpu;
    private int gpuVertexCapacity, gpuIndexCapacity;

    public MeshChunk(int vertexCapacity, int indexCapacity)
    {
        GrowVertices(Math.Min(MaxVertices, Math.Max(256, vertexCapacity)));
        GrowIndices(Math.Max(768, indexCapacity));
    }

    /// <summary>
    /// Ask this before Reserve: vertex capacity stops at MaxVertices, so a larger request would not
    /// get its room.
    /// </summary>
    public bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    /// <summary>
    /// Makes room only; the counts stay as they are for the writer to advance. Growth can move the
    /// arrays, so pointers read earlier must be fetched again.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > vertexCapacity)
        {
            // Doubling keeps reallocations rare: from 256, a need of 1000 vertices gives 512, then
            // 1024.
            int next = vertexCapacity;
            while (next < VertexCount + vertices) next *= 2;
            GrowVertices(Math.Min(MaxVertices, next));
        }
        if (IndexCount + indices > indexCapacity)
        {
            int next = indexCapacity;
            while (next < IndexCount + indices) next *= 2;
            GrowIndices(next);
        }
    }

    private void GrowVertices(int capacity)
    {
        // Realloc keeps the vertices already written, and on the first call, with a null pointer,
        // it simply allocates.
        Positions = (float*)NativeMemory.Realloc(Positions, (nuint)(capacity * 3 * sizeof(float)));
        Normals = (float*)NativeMemory.Realloc(Normals, (nuint)(capacity * 3 * sizeof(float)));
        Colors = (byte*)NativeMemory.Realloc(Colors, (nuint)(capacity * 4));
        vertexCapacity = capacity;
    }

    private void GrowIndices(int capacity)
    {
        Indices = (ushort*)NativeMemory.Realloc(Indices, (nuint)(capacity * sizeof(ushort)));
        indexCapacity = capacity;
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void Upload()
    {
        // Compares capacities, not counts, because the GPU buffers are sized for the full CPU
        // capacity.
        if (gpuVertexCapacity < vertexCapacity || gpuIndexCapacity < indexCapacity) CreateGpuMesh();
        if (IndexCount == 0) return;
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexVertices, Positions, VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexNormals, Normals, VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexColors, Colors, VertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexIndices, Indices, IndexCount * sizeof(ushort), 0);
    }

    public void Draw(Material material)
    {
        if (IndexCount == 0 || gpuVertexCapacity == 0) return;
        var mesh = gpu;
        // The GPU mesh was created with the capacity's triangle count, so a copy is narrowed to
        // this frame's triangles; older data beyond them is not drawn.
        mesh.TriangleCount = IndexCount / 3;
        Raylib.DrawMesh(mesh, material, System.Numerics.Matrix4x4.Identity);
    }

    private void CreateGpuMesh()
    {
        ReleaseGpuMesh();
        var mesh = new Mesh
        {
            VertexCount = vertexCapacity,
            TriangleCount = indexCapacity / 3,
            Vertices = Positions,
            Normals = Normals,
            Colors = Colors,
            Indices = Indices,
        };
        Raylib.UploadMesh(ref mesh, true);
        // The CPU arrays stay the chunk's: the mesh keeps only its GPU buffers. DrawMesh only
        // checks that the index pointer is set (to draw indexed); it never reads through it.
        mesh.Vertices = null;
        // UnloadMesh frees the arrays a mesh still points to, so these must be cleared too.
        mesh.Normals = null;
        mesh.Colors = null;
        gpu = mesh;
        gpuVertexCapacity = vertexCapacity;
        gpuIndexCapacity = indexCapacity;
    }

    private void ReleaseGpuMesh()
    {
        if (gpuVertexCapacity == 0) return;
        gpu.Indices = null;   // ours, not raylib's to free
        Raylib.UnloadMesh(gpu);
        gpu = default;
        gpuVertexCapacity = 0;
        gpuIndexCapacity = 0;
    }

    public void Dispose()
    {
        ReleaseGpuMesh();
        NativeMemory.Free(Positions);
        NativeMemory.Free(Normals);
        NativeMemory.Free(Colors);
        NativeMemory.Free(Indices);
        // Cleared pointers and capacities make a second Dispose do nothing.
        Positions = null; Normals = null; Colors = null; Indices = null;
        vertexCapacity = 0; indexCapacity = 0;
    }
}
