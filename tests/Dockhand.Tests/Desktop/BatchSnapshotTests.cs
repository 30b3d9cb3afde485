using System.Numerics;
using Dockhand.Desktop.Rendering;
using Dockhand.Platform.Rendering;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// The shadow map is drawn again only when its casters' triangles changed: a change that slips
/// through leaves a shadow behind where a caster was, and one seen where there is none costs a
/// whole depth pass. Built on the CPU side of the batches only: no window.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class BatchSnapshotTests
{
    private static readonly ColorRgba Grey = new(128, 128, 128);

    /// <summary>A frame of <paramref name="boxes"/> unit boxes in a row, one of them changed by <paramref name="change"/>.</summary>
    private static void Fill(MeshBatch batch, int boxes, string change = null)
    {
        batch.Clear();
        for (int i = 0; i < boxes; i++)
        {
            var at = Matrix4x4.CreateTranslation(i * 2f, 0f, 0f);
            var color = Grey;
            if (i == boxes / 2)
            {
                if (change == "nudged") at = Matrix4x4.CreateTranslation(i * 2f + 0.01f, 0f, 0f);
                if (change == "mirrored") at = Matrix4x4.CreateScale(-1f, 1f, 1f) * at;
                if (change == "recoloured") color = new ColorRgba(200, 10, 10);
                if (change == "missing") continue;
            }
            batch.Add(Primitive.Box, at, color);
        }
        if (change == "extra") batch.Add(Primitive.Box, Matrix4x4.CreateTranslation(0f, 3f, 0f), Grey);
    }

    private static bool Same(BatchSnapshot snapshot, MeshBatch batch)
    {
        snapshot.Begin();
        snapshot.Feed(batch);
        return snapshot.End();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("recoloured", true)]   // colour never reaches a depth map
    [InlineData("nudged", false)]
    [InlineData("mirrored", false)]    // same corners, other winding: culling may differ
    [InlineData("missing", false)]
    [InlineData("extra", false)]
    public void A_frame_is_the_same_as_the_last_only_when_its_triangles_are(string change, bool same)
    {
        // 3 000 boxes of 24 vertices: more than one chunk, with the change in the second.
        using var batch = new MeshBatch(256);
        using var snapshot = new BatchSnapshot();
        Fill(batch, 3000);
        Assert.False(Same(snapshot, batch));   // nothing drawn yet
        Fill(batch, 3000);
        Assert.True(Same(snapshot, batch));
        Assert.True(batch.ChunkCount > 1);

        Fill(batch, 3000, change);
        Assert.Equal(same, Same(snapshot, batch));
        // The copy follows the frame it last saw: the same frame again is no change.
        Assert.True(Same(snapshot, batch));
        Fill(batch, 3000);
        Assert.Equal(same, Same(snapshot, batch));
    }

    [Fact]
    public void Batches_fed_together_compare_as_one_sequence_and_an_emptied_one_is_a_change()
    {
        using var casters = new MeshBatch(256);
        using var outlined = new MeshBatch(256);
        using var snapshot = new BatchSnapshot();
        bool Frame()
        {
            snapshot.Begin();
            snapshot.Feed(casters);
            snapshot.Feed(outlined);
            return snapshot.End();
        }
        Fill(casters, 10);
        Fill(outlined, 4);
        Frame();
        Assert.True(Frame());
        Fill(outlined, 4, "nudged");
        Assert.False(Frame());
        outlined.Clear();
        Assert.False(Frame());
        Assert.True(Frame());
        snapshot.Invalidate();
        Assert.False(Frame());
    }

    [Fact]
    public void Comparing_a_steady_frame_allocates_nothing()
    {
        using var batch = new MeshBatch(256);
        using var snapshot = new BatchSnapshot();
        Fill(batch, 3000);
        Same(snapshot, batch);
        Fill(batch, 3000, "nudged");
        Same(snapshot, batch);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Same(snapshot, batch);
            Fill(batch, 3000, i % 2 == 0 ? null : "nudged");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
