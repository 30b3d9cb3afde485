namespace Dockhand.Platform.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 neighbours (no cutting past a blocked corner), octile
/// heuristic. The open list is a ring of buckets of estimated path length, each
/// <see cref="BucketWidth"/> of a cell wide and last in, first out (so the cell farthest along
/// comes first among near-equal ones): with a consistent heuristic a cell's neighbours are never
/// more than 2√2 cells of estimate above it, so the ring only has to span that. A cell reached
/// again more cheaply is pushed again and its stale entry skipped. Every array is kept between
/// searches and sized for the floor, and a search number tells this search's cells from stale
/// ones, so a search allocates nothing.
/// </summary>
internal sealed class GridSearch
{
    private const float Diagonal = 1.41421356f;
    /// <summary>Paths come out at most a few hundredths of a cell longer than the shortest for it.</summary>
    private const float BucketWidth = 1f / 32f;
    private const int Buckets = 512;   // a power of two spanning 16 cells of estimate

    private int[] seen = Array.Empty<int>();     // search number when the cell was reached
    private int[] parent = Array.Empty<int>();
    private float[] cost = Array.Empty<float>(); // best cost so far; −1 once expanded
    private readonly int[] heads = new int[Buckets];
    private int[] entryCell = Array.Empty<int>(), entryNext = Array.Empty<int>();
    private float[] entryCost = Array.Empty<float>();
    private int entryCount, openCount, current;
    private int search;

    /// <summary>The cells of the last path found, from start to goal.</summary>
    public int[] Path = Array.Empty<int>();

    /// <summary>Cells expanded by the last search.</summary>
    public int Expanded { get; private set; }

    private void Fit(int cells)
    {
        if (seen.Length == cells) return;
        seen = new int[cells];
        parent = new int[cells];
        cost = new float[cells];
        Path = new int[cells];
        entryCell = new int[cells];
        entryNext = new int[cells];
        entryCost = new float[cells];
        search = 0;
    }

    /// <summary>Finds the cheapest way from cell <paramref name="start"/> to cell <paramref name="goal"/> (both free); the number of cells on it in <see cref="Path"/>, 0 when there is none.</summary>
    public int Find(NavGrid grid, int start, int goal)
    {
        Fit(grid.CellCount);
        if (++search == int.MaxValue)
        {
            Array.Clear(this.seen);
            search = 1;
        }
        int width = grid.Width, height = grid.Height;
        var blocked = grid.Blocked;
        var cost = this.cost;
        int stamp = search;
        int gx = goal % width, gz = goal / width;
        Array.Fill(heads, -1);
        entryCount = openCount = 0;
        Expanded = 0;
        float h0 = Heuristic(start % width - gx, start / width - gz);
        current = (int)(h0 / BucketWidth);
        seen[start] = stamp;
        cost[start] = 0;
        parent[start] = -1;
        Push(h0, 0, start);
        while (openCount > 0)
        {
            int cell = Pop(out float here);
            if (here != cost[cell]) continue;   // stale, or already expanded
            if (cell == goal) return Trace(goal);
            cost[cell] = -1f;
            Expanded++;
            int z = cell / width, x = cell - z * width;
            bool left = x > 0 && blocked[cell - 1] == 0;
            bool right = x < width - 1 && blocked[cell + 1] == 0;
            bool down = z > 0 && blocked[cell - width] == 0;
            bool up = z < height - 1 && blocked[cell + width] == 0;
            float straight = here + 1f, slant = here + Diagonal;
            if (left) Relax(cell - 1, cell, straight, x - 1 - gx, z - gz, stamp);
            if (right) Relax(cell + 1, cell, straight, x + 1 - gx, z - gz, stamp);
            if (down) Relax(cell - width, cell, straight, x - gx, z - 1 - gz, stamp);
            if (up) Relax(cell + width, cell, straight, x - gx, z + 1 - gz, stamp);
            // Diagonals only where both cells beside the step are free: no cutting a corner.
            if (left && down && blocked[cell - width - 1] == 0) Relax(cell - width - 1, cell, slant, x - 1 - gx, z - 1 - gz, stamp);
            if (right && down && blocked[cell - width + 1] == 0) Relax(cell - width + 1, cell, slant, x + 1 - gx, z - 1 - gz, stamp);
            if (left && up && blocked[cell + width - 1] == 0) Relax(cell + width - 1, cell, slant, x - 1 - gx, z + 1 - gz, stamp);
            if (right && up && blocked[cell + width + 1] == 0) Relax(cell + width + 1, cell, slant, x + 1 - gx, z + 1 - gz, stamp);
        }
        return 0;
    }

    private void Relax(int next, int from, float g, int hx, int hz, int stamp)
    {
        if (seen[next] == stamp)
        {
            float known = cost[next];
            if (known < 0 || g >= known - 1e-5f) return;
        }
        seen[next] = stamp;
        cost[next] = g;
        parent[next] = from;
        Push(g + Heuristic(hx, hz), g, next);
    }

    private static float Heuristic(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    private int Trace(int goal)
    {
        int n = 0;
        for (int c = goal; c >= 0; c = parent[c]) Path[n++] = c;
        Array.Reverse(Path, 0, n);
        return n;
    }

    private void Push(float estimate, float g, int cell)
    {
        if (entryCount == entryCell.Length)
        {
            // Only a search with more ways round than any before it grows these.
            int size = Math.Max(64, entryCount * 2);
            Array.Resize(ref entryCell, size);
            Array.Resize(ref entryNext, size);
            Array.Resize(ref entryCost, size);
        }
        int bucket = Math.Max(current, (int)(estimate / BucketWidth)) & (Buckets - 1);
        int e = entryCount++;
        entryCell[e] = cell;
        entryCost[e] = g;
        entryNext[e] = heads[bucket];
        heads[bucket] = e;
        openCount++;
    }

    private int Pop(out float g)
    {
        int bucket;
        while (heads[bucket = current & (Buckets - 1)] < 0) current++;
        int e = heads[bucket];
        heads[bucket] = entryNext[e];
        openCount--;
        g = entryCost[e];
        return entryCell[e];
    }
}
