using System.Numerics;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// The walkable cells of one floor for agents of one radius: a cell is blocked when its centre
/// lies closer than the radius to a static obstacle's footprint. Cells are square, row by row
/// (index = z · width + x), from the floor's lower corner.
/// </summary>
internal sealed class NavGrid
{
    public readonly float Radius;
    public readonly float CellSize;
    public readonly Vector2 Origin;
    public readonly int Width, Height;
    public readonly byte[] Blocked;

    public NavGrid(float radius, Vector2 origin, float cellSize, int width, int height)
    {
        Radius = radius;
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Height = height;
        Blocked = new byte[width * height];
    }

    public int CellCount => Blocked.Length;

    public bool IsBlocked(int x, int z) => (uint)x >= (uint)Width || (uint)z >= (uint)Height || Blocked[z * Width + x] != 0;

    public Vector2 CenterOf(int cell) => new(Origin.X + (cell % Width + 0.5f) * CellSize, Origin.Y + (cell / Width + 0.5f) * CellSize);

    /// <summary>The cell under <paramref name="p"/>, or −1 off the floor.</summary>
    public int CellOf(Vector2 p)
    {
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Y - Origin.Y) / CellSize;
        if (!(fx >= 0 && fz >= 0 && fx < Width && fz < Height)) return -1;
        return (int)fz * Width + (int)fx;
    }

    public bool IsWalkable(Vector2 p)
    {
        int c = CellOf(p);
        return c >= 0 && Blocked[c] == 0;
    }

    /// <summary>The cells <paramref name="min"/>..<paramref name="max"/> (world, inclusive) touch, clipped to the floor; false when none.</summary>
    public bool CellsOf(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - Origin.X) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((min.Y - Origin.Y) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - Origin.X) / CellSize));
        z1 = Math.Min(Height - 1, (int)MathF.Floor((max.Y - Origin.Y) / CellSize));
        return x0 <= x1 && z0 <= z1;
    }

    public void Clear(int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++) Array.Clear(Blocked, z * Width + x0, x1 - x0 + 1);
    }

    /// <summary>Blocks the cells of x0..x1, z0..z1 whose centres lie within the radius of <paramref name="f"/>.</summary>
    public void Stamp(in Footprint f, int x0, int z0, int x1, int z1)
    {
        var r = new Vector2(Radius);
        if (!CellsOf(f.Min - r, f.Max + r, out int fx0, out int fz0, out int fx1, out int fz1)) return;
        fx0 = Math.Max(fx0, x0); fz0 = Math.Max(fz0, z0);
        fx1 = Math.Min(fx1, x1); fz1 = Math.Min(fz1, z1);
        for (int z = fz0; z <= fz1; z++)
        {
            float cz = Origin.Y + (z + 0.5f) * CellSize;
            int row = z * Width;
            for (int x = fx0; x <= fx1; x++)
            {
                if (Blocked[row + x] != 0) continue;
                if (f.Distance(new Vector2(Origin.X + (x + 0.5f) * CellSize, cz)) < Radius) Blocked[row + x] = 1;
            }
        }
    }

    /// <summary>
    /// Whether the straight way from <paramref name="a"/> to <paramref name="b"/> crosses only
    /// free cells (every cell it touches, both sides where it passes a cell corner exactly).
    /// </summary>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        float fx = (a.X - Origin.X) / CellSize, fz = (a.Y - Origin.Y) / CellSize;
        float tx = (b.X - Origin.X) / CellSize, tz = (b.Y - Origin.Y) / CellSize;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float deltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float maxX = sx > 0 ? (ix + 1 - fx) * deltaX : sx < 0 ? (fx - ix) * deltaX : float.PositiveInfinity;
        float maxZ = sz > 0 ? (iz + 1 - fz) * deltaZ : sz < 0 ? (fz - iz) * deltaZ : float.PositiveInfinity;
        int steps = Math.Abs(ex - ix) + Math.Abs(ez - iz) + 1;
        for (int i = 0; i <= steps; i++)
        {
            if (IsBlocked(ix, iz)) return false;
            if (ix == ex && iz == ez) return true;
            if (MathF.Abs(maxX - maxZ) < 1e-5f)
            {
                if (IsBlocked(ix + sx, iz) || IsBlocked(ix, iz + sz)) return false;
                ix += sx; iz += sz;
                maxX += deltaX; maxZ += deltaZ;
            }
            else if (maxX < maxZ) { ix += sx; maxX += deltaX; }
            else { iz += sz; maxZ += deltaZ; }
        }
        return !IsBlocked(ex, ez);
    }

    /// <summary>The free cell whose centre is nearest to <paramref name="p"/> (on or off the floor), or −1 when every cell is blocked.</summary>
    public int NearestFree(Vector2 p)
    {
        int cx = Math.Clamp((int)MathF.Floor((p.X - Origin.X) / CellSize), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Y - Origin.Y) / CellSize), 0, Height - 1);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        int rings = Math.Max(Width, Height);
        for (int k = 0; k <= rings; k++)
        {
            // A ring of k cells around holds nothing nearer than (k − 1) cells.
            if (best >= 0 && (k - 1) * CellSize > MathF.Sqrt(bestDistance)) break;
            int zLow = cz - k, zHigh = cz + k;
            for (int z = Math.Max(0, zLow); z <= Math.Min(Height - 1, zHigh); z++)
            {
                bool edgeRow = z == zLow || z == zHigh;
                int xStep = edgeRow ? 1 : 2 * k;
                for (int x = cx - k; x <= cx + k; x += Math.Max(1, xStep))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int cell = z * Width + x;
                    if (Blocked[cell] != 0) continue;
                    float d = Vector2.DistanceSquared(CenterOf(cell), p);
                    if (d < bestDistance) { bestDistance = d; best = cell; }
                }
            }
        }
        return best;
    }
}
