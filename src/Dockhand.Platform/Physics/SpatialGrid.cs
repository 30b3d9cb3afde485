using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>
/// Broad phase: a uniform grid of cubic cells, hashed, so only the cells that hold something
/// exist. Each switched-on collider is listed in every cell its bounds touch; a collider that
/// would touch more than <see cref="MaxCellsPerCollider"/> cells (a floor) is kept in a short
/// list of large ones instead, which every search also looks at. A collider's cells are kept
/// while its bounds stay inside them, so a resting or slowly moving body costs no update.
/// <para>
/// The cell size follows the colliders: about the median size, rounded up to a power of two,
/// chosen again when their number has doubled or halved. What a search finds never depends on
/// the cell size or on the order within a cell; callers sort what they report.
/// </para>
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>A collider whose bounds touch more cells than this is kept in the list of large ones.</summary>
    public const int MaxCellsPerCollider = 4096;
    /// <summary>Cell coordinates are clamped to ± this (21 bits each in a key); far-away cells share the outermost ones.</summary>
    private const int CoordLimit = (1 << 20) - 1;
    private const long EmptyKey = long.MinValue;
    private const int MinBucket = -8, MaxBucket = 12;

    internal const int NotListed = -1, InCells = -2;

    // Cells: open addressing with linear probing; a cell whose list empties is deleted at once.
    private long[] keys;
    private int[] heads;
    private int shift;
    private int cellCount;

    // Entries of the cells' lists. Each keeps its collider's index in the world's list, shifted up
    // by three bits that tell on which axes its cell is the lowest one of the collider's cells, so
    // that a search need not look at the collider.
    private struct Entry
    {
        public int Next;
        public int IndexAndLows;
    }

    private const int LowX = 1, LowY = 2, LowZ = 4, Lows = 7, LowBits = 3;

    private Entry[] entries = new Entry[256];
    private Collider[] entryCollider = new Collider[256];
    private int entryTop;
    private int freeEntry = -1;

    private readonly List<Collider> large = new();
    private readonly int[] sizeHistogram = new int[MaxBucket - MinBucket + 1];
    private float cellSize = 1f, inverse = 1f;
    private int sizedFor;
    private CellRange content;
    private bool hasContent;
    private bool contentMayShrink;   // a collider taken out of cells at an edge of the content since it was last worked out

    public SpatialGrid() => ResetTable(64);

    public float CellSize => cellSize;
    public int CellCount => cellCount;
    /// <summary>A box of cells outside which no cell holds anything.</summary>
    public bool HasContent => hasContent;
    public CellRange Content => content;
    public List<Collider> Large => large;

    // ---------------------------------------------------------------- placement

    public CellRange RangeOf(in WorldShape s) => new(
        Coord(s.Min.X * inverse), Coord(s.Min.Y * inverse), Coord(s.Min.Z * inverse),
        Coord(s.Max.X * inverse), Coord(s.Max.Y * inverse), Coord(s.Max.Z * inverse));

    public int CellOf(float v) => Coord(v * inverse);

    /// <summary>Whether something is listed in an outermost cell, which also holds everything beyond it.</summary>
    public bool ReachesTheEdge => hasContent &&
        (content.X0 == -CoordLimit || content.Y0 == -CoordLimit || content.Z0 == -CoordLimit ||
         content.X1 == CoordLimit || content.Y1 == CoordLimit || content.Z1 == CoordLimit);

    private static int Coord(float v)
    {
        float f = MathF.Floor(v);
        if (!(f > -CoordLimit)) return -CoordLimit;   // also NaN
        if (!(f < CoordLimit)) return CoordLimit;
        return (int)f;
    }

    /// <summary>Lists the collider where <paramref name="s"/> lies, unless the cells it is listed in already cover that.</summary>
    public void Place(Collider c, in WorldShape s)
    {
        var range = RangeOf(s);
        if (c.gridPlace != NotListed)
        {
            if (c.gridRange.Contains(range)) return;
            Remove(c);
        }
        c.gridRange = range;
        if (range.CountUpTo(MaxCellsPerCollider) > MaxCellsPerCollider)
        {
            c.gridPlace = large.Count;
            large.Add(c);
            return;
        }
        c.gridPlace = InCells;
        for (int z = range.Z0; z <= range.Z1; z++)
            for (int y = range.Y0; y <= range.Y1; y++)
                for (int x = range.X0; x <= range.X1; x++)
                    AddEntry(Key(x, y, z), c, (x == range.X0 ? LowX : 0) | (y == range.Y0 ? LowY : 0) | (z == range.Z0 ? LowZ : 0));
        content = hasContent ? content.Union(range) : range;
        hasContent = true;
    }

    public void Remove(Collider c)
    {
        if (c.gridPlace == NotListed) return;
        if (c.gridPlace >= 0)
        {
            int i = c.gridPlace;
            var last = large[^1];
            large[i] = last;
            last.gridPlace = i;
            large.RemoveAt(large.Count - 1);
        }
        else
        {
            var r = c.gridRange;
            // The box of cells that hold something stays as it is unless these cells reach one of its sides.
            if (r.X0 <= content.X0 || r.Y0 <= content.Y0 || r.Z0 <= content.Z0 ||
                r.X1 >= content.X1 || r.Y1 >= content.Y1 || r.Z1 >= content.Z1)
                contentMayShrink = true;
            for (int z = r.Z0; z <= r.Z1; z++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    for (int x = r.X0; x <= r.X1; x++)
                        RemoveEntry(Key(x, y, z), c);
        }
        c.gridPlace = NotListed;
    }

    /// <summary>The collider has a new index in the world's list (another one was taken out of it).</summary>
    public void Reindex(Collider c)
    {
        if (c.gridPlace != InCells) return;
        var r = c.gridRange;
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                {
                    int slot = FindSlot(Key(x, y, z));
                    for (int e = slot < 0 ? -1 : heads[slot]; e >= 0; e = entries[e].Next)
                        if (entryCollider[e] == c)
                        {
                            entries[e].IndexAndLows = c.physicsIndex << LowBits | entries[e].IndexAndLows & Lows;
                            break;
                        }
                }
    }

    /// <summary>
    /// Before a step: picks the cell size again when the number of colliders has doubled or
    /// halved since it was last picked. When the size changes, every collider is taken out; the
    /// caller lists them all again. Gives whether it did.
    /// </summary>
    public bool Resize(List<Collider> colliders, WorldShape[] shapes)
    {
        int n = colliders.Count;
        if (n == 0 || sizedFor > 0 && n < sizedFor * 2 && n * 2 > sizedFor) return false;
        sizedFor = n;
        Array.Clear(sizeHistogram);
        for (int i = 0; i < n; i++)
        {
            var e = shapes[i].Max - shapes[i].Min;
            float extent = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            int b = extent > 0f && float.IsFinite(extent) ? Math.Clamp(MathF.ILogB(extent), MinBucket, MaxBucket) : MinBucket;
            sizeHistogram[b - MinBucket]++;
        }
        int bucket = MaxBucket, seen = 0;
        for (int i = 0; i < sizeHistogram.Length; i++)
        {
            seen += sizeHistogram[i];
            if (seen * 2 >= n) { bucket = i + MinBucket; break; }
        }
        float size = MathF.ScaleB(1f, bucket + 1);   // between one and two median extents
        if (size == cellSize) return false;

        for (int i = 0; i < n; i++) colliders[i].gridPlace = NotListed;
        large.Clear();
        ResetTable(keys.Length);
        Array.Clear(entryCollider, 0, entryTop);
        entryTop = 0;
        contentMayShrink = false;
        freeEntry = -1;
        hasContent = false;
        cellSize = size;
        inverse = 1f / size;
        return true;
    }

    /// <summary>
    /// Recomputes the box of cells that hold something from the colliders' listed cells, if cells
    /// at one of its sides were given up since (listing only ever widens it, so it is exact otherwise).
    /// </summary>
    public void RecomputeContent(List<Collider> colliders)
    {
        if (!contentMayShrink) return;
        contentMayShrink = false;
        hasContent = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.gridPlace != InCells) continue;
            content = hasContent ? content.Union(c.gridRange) : c.gridRange;
            hasContent = true;
        }
    }

    // ---------------------------------------------------------------- pairs

    /// <summary>
    /// Every pair that can matter whose bounds overlap and that has a changed collider on at least
    /// one side (see <see cref="ColliderState.Changed"/>), once each: <paramref name="changed"/>
    /// lists those colliders by index, and each looks through the cells it is listed in and the
    /// large ones (a large one at everything). A pair of two changed colliders is taken by the one
    /// earlier in the list, and a pair that shares several cells only in the first of them (its
    /// lowest corner). <paramref name="shapes"/> and <paramref name="states"/> are indexed like
    /// <paramref name="colliders"/>.
    /// </summary>
    public void FindPairsOfChanged(List<Collider> colliders, WorldShape[] shapes, ColliderState[] states, List<int> changed, List<IndexPair> solid, List<IndexPair> trigger)
    {
        int n = colliders.Count;
        var entries = this.entries;
        for (int ci = 0; ci < changed.Count; ci++)
        {
            int i = changed[ci];
            var c = colliders[i];
            if (c.gridPlace >= 0)
            {
                for (int j = 0; j < n; j++)
                {
                    if (j == i || states[j].Changed && j < i) continue;
                    Consider(i, j, colliders, shapes, states, solid, trigger);
                }
                continue;
            }
            var r = c.gridRange;
            // Consider's tests, in the cheapest order, with what they ask of this side read once.
            ref readonly var st = ref states[i];
            int body = st.Body, id = c.physicsId;
            bool isTrigger = st.Trigger, counts = st.Trigger || st.Dynamic;   // this side alone makes a pair with another body matter
            var min = shapes[i].Min;
            var max = shapes[i].Max;
            for (int z = r.Z0; z <= r.Z1; z++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    for (int x = r.X0; x <= r.X1; x++)
                    {
                        // A pair is taken in its first shared cell, which on each axis is the lowest
                        // cell of one collider or the other (both cover it): on the axes where this
                        // cell is not this collider's lowest, it must be the other one's.
                        int lows = (x != r.X0 ? LowX : 0) | (y != r.Y0 ? LowY : 0) | (z != r.Z0 ? LowZ : 0);
                        int slot = FindSlot(Key(x, y, z));
                        for (int e = slot < 0 ? -1 : heads[slot]; e >= 0;)
                        {
                            ref readonly var entry = ref entries[e];
                            e = entry.Next;
                            int packed = entry.IndexAndLows;
                            if ((packed & lows) != lows) continue;
                            int j = packed >> LowBits;
                            if (j == i) continue;
                            ref readonly var su = ref states[j];
                            if (su.Changed && j < i || su.Body == body || !(counts || su.Trigger || su.Dynamic)) continue;
                            ref readonly var sb = ref shapes[j];
                            if (!(min.X <= sb.Max.X && sb.Min.X <= max.X && min.Y <= sb.Max.Y && sb.Min.Y <= max.Y && min.Z <= sb.Max.Z && sb.Min.Z <= max.Z)) continue;
                            // The collider listed first in the world is side A, so a pair always reads the same way.
                            var pair = id < colliders[j].physicsId ? new IndexPair(i, j) : new IndexPair(j, i);
                            (isTrigger || su.Trigger ? trigger : solid).Add(pair);
                        }
                    }
            for (int k = 0; k < large.Count; k++)
            {
                int j = large[k].physicsIndex;
                if (states[j].Changed && j < i) continue;
                Consider(i, j, colliders, shapes, states, solid, trigger);
            }
        }
    }

    private static void Consider(int i, int j, List<Collider> colliders, WorldShape[] shapes, ColliderState[] states, List<IndexPair> solid, List<IndexPair> trigger)
    {
        ref readonly var st = ref states[i];
        ref readonly var su = ref states[j];
        if (st.Body == su.Body) return;   // two parts of one body, or two static colliders
        bool isTrigger = st.Trigger || su.Trigger;
        if (!isTrigger && !st.Dynamic && !su.Dynamic) return;
        ref readonly var sa = ref shapes[i];
        ref readonly var sb = ref shapes[j];
        if (!sa.BoundsOverlap(sb)) return;
        // The collider listed first in the world is side A, so a pair always reads the same way.
        var pair = colliders[i].physicsId < colliders[j].physicsId ? new IndexPair(i, j) : new IndexPair(j, i);
        (isTrigger ? trigger : solid).Add(pair);
    }

    // ---------------------------------------------------------------- searches

    /// <summary>First entry of the cell's list, or −1.</summary>
    public int FirstEntry(int x, int y, int z)
    {
        int slot = FindSlot(Key(x, y, z));
        return slot < 0 ? -1 : heads[slot];
    }

    public int NextEntry(int entry) => entries[entry].Next;
    public Collider EntryCollider(int entry) => entryCollider[entry];

    // ---------------------------------------------------------------- cells

    private static long Key(int x, int y, int z) =>
        ((long)(x + CoordLimit + 1) << 42) | ((long)(y + CoordLimit + 1) << 21) | (long)(z + CoordLimit + 1);

    private int Ideal(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> shift);

    private void ResetTable(int size)
    {
        if (keys == null || keys.Length != size)
        {
            keys = new long[size];
            heads = new int[size];
        }
        Array.Fill(keys, EmptyKey);
        shift = 64 - BitOperations.Log2((uint)size);
        cellCount = 0;
    }

    private int FindSlot(long key)
    {
        int mask = keys.Length - 1;
        for (int i = Ideal(key); ; i = (i + 1) & mask)
        {
            long k = keys[i];
            if (k == key) return i;
            if (k == EmptyKey) return -1;
        }
    }

    private void AddEntry(long key, Collider c, int lows)
    {
        if ((cellCount + 1) * 2 > keys.Length) Grow();
        int mask = keys.Length - 1;
        int i = Ideal(key);
        while (keys[i] != key && keys[i] != EmptyKey) i = (i + 1) & mask;
        if (keys[i] == EmptyKey)
        {
            keys[i] = key;
            heads[i] = -1;
            cellCount++;
        }
        int e;
        if (freeEntry >= 0)
        {
            e = freeEntry;
            freeEntry = entries[e].Next;
        }
        else
        {
            if (entryTop == entryCollider.Length)
            {
                Array.Resize(ref entryCollider, entryTop * 2);
                Array.Resize(ref entries, entryTop * 2);
            }
            e = entryTop++;
        }
        entryCollider[e] = c;
        entries[e] = new Entry { Next = heads[i], IndexAndLows = c.physicsIndex << LowBits | lows };
        heads[i] = e;
    }

    private void RemoveEntry(long key, Collider c)
    {
        int slot = FindSlot(key);
        if (slot < 0) return;
        int prev = -1;
        for (int e = heads[slot]; e >= 0; prev = e, e = entries[e].Next)
        {
            if (entryCollider[e] != c) continue;
            if (prev < 0) heads[slot] = entries[e].Next;
            else entries[prev].Next = entries[e].Next;
            entryCollider[e] = null;
            entries[e].Next = freeEntry;
            freeEntry = e;
            break;
        }
        if (heads[slot] < 0) DeleteSlot(slot);
    }

    /// <summary>Deletes a cell, shifting back the cells after it that would no longer be found.</summary>
    private void DeleteSlot(int hole)
    {
        int mask = keys.Length - 1;
        int j = hole;
        while (true)
        {
            j = (j + 1) & mask;
            long k = keys[j];
            if (k == EmptyKey) break;
            int ideal = Ideal(k);
            // The cell at j may stay if its ideal slot lies cyclically in (hole, j].
            bool stays = hole <= j ? hole < ideal && ideal <= j : hole < ideal || ideal <= j;
            if (stays) continue;
            keys[hole] = k;
            heads[hole] = heads[j];
            hole = j;
        }
        keys[hole] = EmptyKey;
        cellCount--;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldHeads = heads;
        ResetTable(oldKeys.Length * 2);
        int mask = keys.Length - 1;
        for (int s = 0; s < oldKeys.Length; s++)
        {
            long k = oldKeys[s];
            if (k == EmptyKey) continue;
            int i = Ideal(k);
            while (keys[i] != EmptyKey) i = (i + 1) & mask;
            keys[i] = k;
            heads[i] = oldHeads[s];
            cellCount++;
        }
    }
}
