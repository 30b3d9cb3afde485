using System.Numerics;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// Where the agents and obstacles stood at the start of the frame, bucketed in a coarse hashed
/// grid so that an agent looks only at those near it. Rebuilt once a frame; nothing is allocated
/// once the arrays have grown to the number of walkers.
/// </summary>
internal sealed class NavNeighbours
{
    /// <summary>Bucket size: the farthest an agent looks for others.</summary>
    public const float Reach = 3f;
    private const int Buckets = 1024;   // a power of two

    internal struct Entry
    {
        public Vector2 Position, Velocity, Destination;
        public float Radius;
        public int Priority, Id;
        public bool IsObstacle, HasPath, Stopped;
        public NavAgent Agent;
    }

    public Entry[] Entries = new Entry[32];
    public int Count;
    private int[] next = new int[32];
    private int[] filled = new int[32];   // by entry: its bucket
    private readonly int[] heads = new int[Buckets];
    private readonly int[] found = new int[64];

    public NavNeighbours() => Array.Fill(heads, -1);

    public void Clear()
    {
        // Only the buckets the last frame filled hold anything.
        for (int i = 0; i < Count; i++) heads[filled[i]] = -1;
        Count = 0;
    }

    public ref Entry Add()
    {
        if (Count == Entries.Length)
        {
            Array.Resize(ref Entries, Count * 2);
            Array.Resize(ref next, Count * 2);
            Array.Resize(ref filled, Count * 2);
        }
        Entries[Count] = default;
        return ref Entries[Count++];
    }

    /// <summary>Puts every added entry in its bucket.</summary>
    public void Bucket()
    {
        for (int i = 0; i < Count; i++)
        {
            int b = BucketOf(Cell(Entries[i].Position.X), Cell(Entries[i].Position.Y));
            filled[i] = b;
            next[i] = heads[b];
            heads[b] = i;
        }
    }

    /// <summary>The entries within <see cref="Reach"/> of <paramref name="p"/> (at most 64, nearest buckets first); read them from <see cref="Found"/>.</summary>
    public int Near(Vector2 p)
    {
        int n = 0, looked = 0;
        int cx = Cell(p.X), cz = Cell(p.Y);
        Span<int> seen = stackalloc int[9];
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = BucketOf(cx + dx, cz + dz);
                // Most buckets are empty: one lists nothing, and so does a second look at it, so it need not be remembered.
                if (heads[b] < 0) continue;
                // Distant cells can share a bucket: a second look at the same bucket would list its entries twice.
                if (Seen(seen, looked, b)) continue;
                seen[looked++] = b;
                for (int i = heads[b]; i >= 0; i = next[i])
                {
                    if (Vector2.DistanceSquared(Entries[i].Position, p) > Reach * Reach) continue;
                    if (n == found.Length) return n;
                    found[n++] = i;
                }
            }
        return n;
    }

    public int Found(int i) => found[i];

    // At most eight to look through: a plain loop, not the vectorised search, which costs more to set up than it saves.
    private static bool Seen(Span<int> seen, int count, int bucket)
    {
        for (int i = 0; i < count; i++)
            if (seen[i] == bucket) return true;
        return false;
    }

    internal static int Cell(float v) => (int)MathF.Floor(v / Reach);

    internal static int BucketOf(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (Buckets - 1);
}
