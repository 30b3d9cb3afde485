/*
 * Compares the navigation's faster calculations with plain reference versions on seeded random
 * input, so a failing case comes back on every run. Heading's kept results are held against its
 * static sums, NavNeighbours.Near against a slow scan written here, and NavAgent's comparisons
 * without a square root against the ones with it. The input leans towards signed zeros, NaN,
 * infinities and values a few bits from a threshold, where a shortcut would first differ. Results
 * are compared by bits or by order, not within a tolerance.
 */
using System.Numerics;
using Dockhand.Platform.Navigation;

namespace Dockhand.Tests.Platform;

/// <summary>
/// The navigation's shortcuts give what the plain sums give, to the bit: agents walk the same
/// whether a sum is taken again or skipped.
/// </summary>
public class NavigationShortcutTests
{
    /// <summary>
    /// Squaring 1e-30 underflows to zero in a float, and the two zeros are equal under == though
    /// their bits differ; both can mislead a shortcut.
    /// </summary>
    private static readonly float[] Specials = [0f, -0f, 1f, -1f, 1e-30f, -1e-30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    /// <summary>
    /// One draw in six is a special value, the others lie from -4 up to 4.
    /// </summary>
    private static float Coordinate(Random r) =>
        r.Next(6) == 0 ? Specials[r.Next(Specials.Length)] : (float)(r.NextDouble() * 8 - 4);

    /// <summary>
    /// One in eight is an identity whose Y is negative zero: equal to Quaternion.Identity under ==,
    /// but not the same bits.
    /// </summary>
    private static Quaternion Rotation(Random r) => r.Next(8) == 0
        ? new Quaternion(0f, -0f, 0f, 1f)
        : Heading.Look(Coordinate(r), Coordinate(r));

    /// <summary>
    /// Bits are compared because == would call 0 and -0 the same and would call a NaN different
    /// from itself.
    /// </summary>
    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kept_facing_and_turn_angle_equal_the_sums_for_the_same_numbers_only(int seed)
    {
        var r = new Random(seed);
        // One instance serves all 5000 steps, because a kept result can only be wrong if there was
        // an earlier call to keep it from.
        var heading = new Heading();
        float x = 0, z = 1;
        Quaternion from = Quaternion.Identity, to = Quaternion.Identity;
        for (int i = 0; i < 5000; i++)
        {
            // Mostly the same numbers again; sometimes only one of them, or its sign, changes.
            switch (r.Next(5))
            {
                case 0: x = Coordinate(r); break;
                case 1: z = Coordinate(r); break;
                // Turns 0 into -0 as well, a change that a check with == would miss.
                case 2: x = -x; break;
            }
            Assert.True(SameBits(Heading.Look(x, z), heading.LookAlong(x, z)), $"look along ({x}, {z}) at step {i}");
            switch (r.Next(5))
            {
                case 0: from = Rotation(r); break;
                case 1: to = Rotation(r); break;
                // The negated quaternion stands for the same rotation in different numbers, so a
                // result kept for the other sign must still match the plain sum.
                case 2: from = new Quaternion(-from.X, -from.Y, -from.Z, -from.W); break;
            }
            Assert.Equal(BitConverter.SingleToInt32Bits(Heading.Angle(from, to)), BitConverter.SingleToInt32Bits(heading.AngleBetween(from, to)));
        }
    }

    /// <summary>The nine cells around <paramref name="p"/> in order, each bucket once, its entries from the last added back: what <see cref="NavNeighbours.Near"/> lists.</summary>
    private static List<int> AllNear(NavNeighbours n, Vector2 p, int most)
    {
        // Two of the nine cells can fall into one bucket; without this list its entries would be
        // listed twice.
        var looked = new List<int>();
        var list = new List<int>();
        int cx = NavNeighbours.Cell(p.X), cz = NavNeighbours.Cell(p.Y);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = NavNeighbours.BucketOf(cx + dx, cz + dz);
                if (looked.Contains(b)) continue;
                looked.Add(b);
                // Counting down gives the last added entry first, the order Near has to match.
                for (int i = n.Count - 1; i >= 0; i--)
                {
                    var e = n.Entries[i].Position;
                    // Membership goes by bucket, not by cell, so an entry from a distant cell with
                    // the same bucket gets this far and is dropped by the distance check below.
                    if (NavNeighbours.BucketOf(NavNeighbours.Cell(e.X), NavNeighbours.Cell(e.Y)) != b) continue;
                    if (Vector2.DistanceSquared(e, p) > NavNeighbours.Reach * NavNeighbours.Reach) continue;
                    // The limit cuts the list in scan order, not by distance, so nearer entries in
                    // later cells can be left out.
                    if (list.Count == most) return list;
                    list.Add(i);
                }
            }
        return list;
    }

    /// <summary>A cell some of whose eight neighbours share a bucket with another of the nine.</summary>
    private static Vector2 SharedBucketCell()
    {
        for (int x = 0; x < 100; x++)
            for (int z = 0; z < 100; z++)
            {
                var buckets = new HashSet<int>();
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++) buckets.Add(NavNeighbours.BucketOf(x + dx, z + dz));
                // Fewer than nine distinct buckets means at least two cells share one. Adding 0.5
                // before scaling by the cell size puts the point in the middle of the cell.
                if (buckets.Count < 9) return new Vector2((x + 0.5f) * NavNeighbours.Reach, (z + 0.5f) * NavNeighbours.Reach);
            }
        throw new InvalidOperationException("no cell whose neighbours share a bucket");
    }

    [Theory]
    [InlineData(1, 12, false)]
    [InlineData(2, 40, false)]
    [InlineData(3, 40, true)]
    [InlineData(4, 90, true)]   // more than the 64 a query lists
    public void Neighbours_near_a_point_are_those_of_its_nine_cells_in_order(int seed, int count, bool sharedBuckets)
    {
        var r = new Random(seed);
        var n = new NavNeighbours();
        var center = sharedBuckets ? SharedBucketCell() : new Vector2(1.5f, -2f);
        for (int frame = 0; frame < 20; frame++)
        {
            // The same store is refilled for 20 frames, so entries or buckets left over from the
            // frame before would show up as wrong neighbours.
            n.Clear();
            for (int i = 0; i < count; i++)
            {
                // The reference lets the position be written straight into the store; it is used
                // only until the next Add.
                ref var e = ref n.Add();
                // Even frames pack the entries within 4.5 of the centre on each axis, odd ones
                // scatter them up to 12, so crowded and nearly empty cells both occur.
                float spread = frame % 2 == 0 ? 4.5f : 12f;
                e.Position = center + new Vector2((float)(r.NextDouble() * 2 - 1) * spread, (float)(r.NextDouble() * 2 - 1) * spread);
                // Some on a cell's edge, where a wrong cell would show.
                if (r.Next(8) == 0) e.Position.X = MathF.Round(e.Position.X / NavNeighbours.Reach) * NavNeighbours.Reach;
            }
            // Has to follow the last position written and come before the first query, since the
            // buckets depend on where the entries are.
            n.Bucket();
            for (int q = 0; q < 30; q++)
            {
                // The first query stands exactly on an entry, at distance zero; the others lie up
                // to 6 from the centre on each axis.
                var p = q == 0 ? n.Entries[0].Position : center + new Vector2((float)(r.NextDouble() * 2 - 1) * 6f, (float)(r.NextDouble() * 2 - 1) * 6f);
                var expected = AllNear(n, p, 64);
                int found = n.Near(p);
                var listed = new List<int>();
                for (int k = 0; k < found; k++) listed.Add(n.Found(k));
                Assert.Equal(expected, listed);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Arrival_without_the_square_root_is_arrival_with_it(int seed)
    {
        var r = new Random(seed);
        float[] near = [0f, -0f, 1e-3f, 0.5f, 1f, 2.5f, float.NaN, float.PositiveInfinity];
        for (int i = 0; i < 20000; i++)
        {
            var corner = new Vector2(Coordinate(r), Coordinate(r));
            // Mostly at or within a hair of the corner, where the rest decides.
            var p = r.Next(3) switch
            {
                0 => corner,
                1 => corner + new Vector2((float)(r.NextDouble() - 0.5) * 4e-3f, (float)(r.NextDouble() - 0.5) * 4e-3f),
                _ => new Vector2(Coordinate(r), Coordinate(r)),
            };
            float stop = near[r.Next(near.Length)];
            // The last arm lands within three bit steps of stop + 0.001. With the agent on the
            // corner the distance is 0, so that is just where rest - stop passes the limit.
            float rest = r.Next(3) switch
            {
                0 => near[r.Next(near.Length)],
                1 => stop + (float)(r.NextDouble() - 0.5) * 4e-3f,
                _ => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(stop + 1e-3f) + r.Next(-3, 4)),
            };
            // The plain rule. It is false as soon as a NaN takes part, also one made from infinity
            // minus infinity, and the shortcut must agree there too.
            bool full = Vector2.Distance(corner, p) + rest - stop <= 1e-3f;
            Assert.Equal(full, NavAgent.ArrivesBy(corner, p, rest, stop));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_square_root_is_skipped_only_where_its_comparison_is_already_decided(int seed)
    {
        var r = new Random(seed);
        float[] bounds = [0f, -0f, 0.2f, 0.85f, 0.9f, 1.15f, 3f, -1f, 1e-20f, float.NaN, float.PositiveInfinity];
        // Counting the decided cases keeps the test from passing on helpers that always answer
        // false: each must decide more than 20000 of the 50000.
        int skippedAbove = 0, skippedBelow = 0;
        for (int i = 0; i < 50000; i++)
        {
            float bound = r.Next(4) == 0 ? bounds[r.Next(bounds.Length)] : (float)(r.NextDouble() * 4);
            float square = bound * bound;
            // Around the square of the bound, a few steps of the last bit either way, where rounding decides.
            float squared = r.Next(3) switch
            {
                0 => BitConverter.Int32BitsToSingle(Math.Max(0, BitConverter.SingleToInt32Bits(square) + r.Next(-4, 5))),
                1 => (float)(r.NextDouble() * 16),
                _ => bounds[r.Next(bounds.Length)] is var b && b >= 0 ? b : 0f,
            };
            float root = MathF.Sqrt(squared);
            // Only a true answer is checked, since false just means that the root is still needed.
            // For a NaN bound the comparison is false, so the helper may not answer true.
            if (NavAgent.RootAtLeast(squared, bound)) { Assert.True(root >= bound, $"root of {squared} at least {bound}"); skippedAbove++; }
            if (NavAgent.RootAtMost(squared, bound)) { Assert.True(root <= bound, $"root of {squared} at most {bound}"); skippedBelow++; }
        }
        // Most are decided without the root.
        Assert.True(skippedAbove > 20000 && skippedBelow > 20000, $"{skippedAbove} and {skippedBelow} decided");
    }
}
