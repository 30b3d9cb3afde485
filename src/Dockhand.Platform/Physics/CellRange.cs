/*
 * Integer box arithmetic for grid cells: since both ends count, an axis from 2 to 4 spans three
 * cells and a default value is the single cell at zero, not an empty range.
 */
namespace Dockhand.Platform.Physics;

/// <summary>A box of grid cells, both ends included.</summary>
internal struct CellRange : IEquatable<CellRange>
{
    public int X0, Y0, Z0, X1, Y1, Z1;

    public CellRange(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        X0 = x0; Y0 = y0; Z0 = z0; X1 = x1; Y1 = y1; Z1 = z1;
    }

    /// <summary>Number of cells, or <paramref name="limit"/> + 1 if there are more than that.</summary>
    public readonly long CountUpTo(long limit)
    {
        long n = (long)(X1 - X0 + 1) * (Y1 - Y0 + 1);
        // Stopping here keeps the product at or below the limit before the third factor; with
        // limit 8, a 3 by 3 layer already returns 9.
        if (n > limit) return limit + 1;
        n *= Z1 - Z0 + 1;
        return n > limit ? limit + 1 : n;
    }

    public readonly bool Contains(in CellRange o) =>
        X0 <= o.X0 && Y0 <= o.Y0 && Z0 <= o.Z0 && o.X1 <= X1 && o.Y1 <= Y1 && o.Z1 <= Z1;

    /// <summary>
    /// Sharing one border cell is enough: 0 to 2 meets 2 to 5.
    /// </summary>
    public readonly bool Meets(in CellRange o) =>
        X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1 && Z0 <= o.Z1 && o.Z0 <= Z1;

    /// <summary>
    /// The enclosing box, so it can hold cells that are in neither range.
    /// </summary>
    public readonly CellRange Union(in CellRange o) => new(
        Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Min(Z0, o.Z0),
        Math.Max(X1, o.X1), Math.Max(Y1, o.Y1), Math.Max(Z1, o.Z1));

    /// <summary>
    /// Ranges that don't meet come out inverted on some axis: 0 to 2 with 5 to 6 gives 5 to 2.
    /// </summary>
    public readonly CellRange Intersect(in CellRange o) => new(
        Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Max(Z0, o.Z0),
        Math.Min(X1, o.X1), Math.Min(Y1, o.Y1), Math.Min(Z1, o.Z1));

    public readonly bool Equals(CellRange o) =>
        X0 == o.X0 && Y0 == o.Y0 && Z0 == o.Z0 && X1 == o.X1 && Y1 == o.Y1 && Z1 == o.Z1;

    public override readonly bool Equals(object obj) => obj is CellRange r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X0, Y0, Z0, X1, Y1, Z1);
}
