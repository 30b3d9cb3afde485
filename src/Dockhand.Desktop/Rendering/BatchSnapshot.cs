using System.Runtime.InteropServices;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// A copy of the triangles (positions and indices) that one or more batches held when last drawn
/// into a shadow map, to tell whether drawing them again would change it. Comparing is a memory
/// compare of what the frame built anyway; it keeps its own native buffers and allocates nothing
/// managed.
/// </summary>
public sealed unsafe class BatchSnapshot : IDisposable
{
    private byte* positions;
    private byte* indices;
    private long positionCapacity, indexCapacity;
    private long positionBytes, indexBytes;

    // The pass being compared: how far into the copy it has got, and whether it still matches.
    private long positionAt, indexAt;
    private bool same;

    public BatchSnapshot() => Invalidate();

    /// <summary>Starts comparing a new set of batches with the copy.</summary>
    public void Begin()
    {
        positionAt = 0;
        indexAt = 0;
        same = true;
    }

    /// <summary>Compares <paramref name="batch"/> with the copy, in order after the batches fed before it, and copies it in.</summary>
    public void Feed(MeshBatch batch)
    {
        for (int i = 0; i < batch.ChunkCount; i++)
        {
            var chunk = batch.Chunk(i);
            Take(ref positions, ref positionCapacity, ref positionAt, positionBytes, chunk.Positions, chunk.VertexCount * 3L * sizeof(float));
            Take(ref indices, ref indexCapacity, ref indexAt, indexBytes, chunk.Indices, chunk.IndexCount * (long)sizeof(ushort));
        }
    }

    /// <summary>Ends the comparison: true when the batches fed since <see cref="Begin"/> held exactly what the copy did.</summary>
    public bool End()
    {
        same &= positionAt == positionBytes && indexAt == indexBytes;
        positionBytes = positionAt;
        indexBytes = indexAt;
        return same;
    }

    /// <summary>Forgets the copy: the next comparison finds a change.</summary>
    public void Invalidate()
    {
        positionBytes = -1;
        indexBytes = -1;
    }

    private void Take(ref byte* buffer, ref long capacity, ref long at, long kept, void* source, long bytes)
    {
        if (bytes == 0) return;
        if (at + bytes > capacity)
        {
            long next = Math.Max(1L << 16, capacity);
            while (next < at + bytes) next *= 2;
            buffer = (byte*)NativeMemory.Realloc(buffer, (nuint)next);
            capacity = next;
        }
        var from = new ReadOnlySpan<byte>(source, checked((int)bytes));
        var to = new Span<byte>(buffer + at, checked((int)bytes));
        if (same && (at + bytes > kept || !from.SequenceEqual(to))) same = false;
        if (!same) from.CopyTo(to);
        at += bytes;
    }

    public void Dispose()
    {
        NativeMemory.Free(positions);
        NativeMemory.Free(indices);
        positions = null;
        indices = null;
        positionCapacity = indexCapacity = 0;
    }
}
