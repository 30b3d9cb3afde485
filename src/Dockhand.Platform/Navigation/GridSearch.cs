namespace Dockhand.Platform.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 neighbours (no cutting past a blocked corner), octile
/// heuristic, a binary heap with decrease-key. Every array is kept between searches and sized for
/// the floor, and a search number tells this search's cells from stale ones, so a search
/// allocates nothing.
/// </summary>
internal sealed class GridSearch
{
    private const float Diagonal = 1.41421356f;

    private int[] seen = Array.Empty<int>();     // search number when the cell was reached
    private int[] closed = Array.Empty<int>();   // search number when the cell was expanded
    private int[] parent = Array.Empty<int>();
    private float[] cost = Array.Empty<float>();
    private float[] estimate = Array.Empty<float>();
    private int[] heapPlace = Array.Empty<int>();
    private int[] heap = Array.Empty<int>();
    private int heapCount;
    private int search;

    /// <summary>The cells of the last path found, from start to goal.</summary>
    public int[] Path = Array.Empty<int>();

    /// <summary>Cells expanded by the last search.</summary>
    public int Expanded { get; private set; }

    private void Fit(int cells)
    {
        if (seen.Length == cells) return;
        seen = new int[cells];
        closed = new int[cells];
        parent = new int[cells];
        cost = new float[cells];
        estimate = new float[cells];
        heapPlace = new int[cells];
        heap = new int[cells];
        Path = new int[cells];
        search = 0;
    }

    /// <summary>Finds the cheapest way from cell <paramref name="start"/> to cell <paramref name="goal"/> (both free); the number of cells on it in <see cref="Path"/>, 0 when there is none.</summary>
    public int Find(NavGrid grid, int start, int goal)
    {
        Fit(grid.CellCount);
        if (++search == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            search = 1;
        }
        int width = grid.Width, height = grid.Height;
        var blocked = grid.Blocked;
        int gx = goal % width, gz = goal / width;
        heapCount = 0;
        Expanded = 0;
        Reach(start, -1, 0f, Heuristic(start % width - gx, start / width - gz));
        while (heapCount > 0)
        {
            int cell = Pop();
            if (cell == goal) return Trace(goal);
            closed[cell] = search;
            Expanded++;
            int x = cell % width, z = cell / width;
            float here = cost[cell];
            for (int dz = -1; dz <= 1; dz++)
            {
                int nz = z + dz;
                if ((uint)nz >= (uint)height) continue;
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx;
                    if ((uint)nx >= (uint)width) continue;
                    int next = nz * width + nx;
                    if (blocked[next] != 0 || closed[next] == search) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (blocked[z * width + nx] != 0 || blocked[nz * width + x] != 0)) continue;
                    float g = here + (diagonal ? Diagonal : 1f);
                    if (seen[next] != search) Reach(next, cell, g, g + Heuristic(nx - gx, nz - gz));
                    else if (g < cost[next] - 1e-5f)
                    {
                        estimate[next] += g - cost[next];
                        cost[next] = g;
                        parent[next] = cell;
                        Up(heapPlace[next]);
                    }
                }
            }
        }
        return 0;
    }

    private static float Heuristic(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    private void Reach(int cell, int from, float g, float f)
    {
        seen[cell] = search;
        parent[cell] = from;
        cost[cell] = g;
        estimate[cell] = f;
        heap[heapCount] = cell;
        heapPlace[cell] = heapCount;
        Up(heapCount++);
    }

    private int Trace(int goal)
    {
        int n = 0;
        for (int c = goal; c >= 0; c = parent[c]) Path[n++] = c;
        Array.Reverse(Path, 0, n);
        return n;
    }

    /// <summary>Lower estimate first; on a tie the one farther along (fewer cells looked at).</summary>
    private bool Before(int a, int b) =>
        estimate[a] < estimate[b] - 1e-5f || (estimate[a] <= estimate[b] + 1e-5f && cost[a] > cost[b]);

    private int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapPlace[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int cell = heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(cell, heap[p])) break;
            heap[i] = heap[p];
            heapPlace[heap[i]] = i;
            i = p;
        }
        heap[i] = cell;
        heapPlace[cell] = i;
    }

    private void Down(int i)
    {
        int cell = heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && Before(heap[r], heap[l]) ? r : l;
            if (!Before(heap[c], cell)) break;
            heap[i] = heap[c];
            heapPlace[heap[i]] = i;
            i = c;
        }
        heap[i] = cell;
        heapPlace[cell] = i;
    }
}
