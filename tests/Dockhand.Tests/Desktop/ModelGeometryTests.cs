using System.Numerics;
using Dockhand.App;
using Dockhand.Desktop.Rendering;
using Dockhand.Desktop.UI;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Rendering;
using Dockhand.Presentation;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// The model library builds into CPU-side batches, so every model can be built without a window:
/// nothing here uploads to the GPU.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class ModelGeometryTests
{
    /// <summary>No model, however big, makes more vertices than half of what one draw call takes.</summary>
    private const int VertexBudget = 1 << 15;

    private static (int Vertices, bool Real) Build(string model, Vector3 size, ShapeKind shape = ShapeKind.Model, ModelLibrary library = null)
    {
        using var batch = new MeshBatch(256);
        var builder = new ModelBuilder { Target = batch, DetailTarget = batch, Time = 12.3f };
        var visual = new Visual { shape = shape, model = model, size = size };
        bool real = (library ?? new ModelLibrary()).Build(builder, visual, null);
        return (batch.VertexCount, real);
    }

    public static TheoryData<string, float> HugeSizes()
    {
        var data = new TheoryData<string, float>();
        foreach (var name in Looks.Models)
            foreach (var size in new[] { 1e6f, 1e9f, -1e9f, float.MaxValue })
                data.Add(name, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(HugeSizes))]
    public void A_model_of_any_finite_size_stays_within_a_bounded_number_of_vertices(string model, float size)
    {
        // The wall, the floor and the belt repeat parts along their real size (seams, joints, slats,
        // legs): a wall of 1e6 m used to make 800 000 seams, a floor of 1e8 m never left its loop.
        foreach (var shape in new[] { new Vector3(size), new Vector3(size, 3f, 0.3f), new Vector3(1f, 1f, size) })
        {
            var (vertices, real) = Build(model, shape);
            Assert.True(real);
            Assert.InRange(vertices, 1, VertexBudget);
        }
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("floor")]
    [InlineData("belt")]
    [InlineData("box")]
    [InlineData(null)]
    public void A_size_that_is_not_a_number_draws_nothing(string model)
    {
        var log = new DebugLog();
        var library = new ModelLibrary { Log = log };
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            foreach (var size in new[] { new Vector3(bad), new Vector3(20f, 3f, bad), new Vector3(bad, 1f, 1f) })
            {
                var (vertices, real) = Build(model, size, model == null ? ShapeKind.Box : ShapeKind.Model, library);
                Assert.False(real);
                Assert.Equal(0, vertices);
            }
        Assert.Single(log.Entries);
    }

    public static TheoryData<string> ModelNames() => new(Looks.Models);

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Every_listed_model_has_a_builder_of_its_own(string model)
    {
        // The stand-in for a name the library does not know is one bevelled box.
        var size = new Vector3(6f, 3f, 10f);
        var log = new DebugLog();
        var fallback = Build("no such model", size, library: new ModelLibrary { Log = log });
        Assert.False(fallback.Real);
        Assert.Single(log.Entries);

        var (vertices, real) = Build(model, size);
        Assert.True(real);
        Assert.NotEqual(fallback.Vertices, vertices);
    }

    [Fact]
    public void The_renderer_knows_exactly_the_listed_models_effects_and_sprites()
    {
        Assert.Equal(Looks.Models.Order(), ModelLibrary.Names.Order());

        // Each listed effect and sprite has its own drawing, and each drawing has a name in the list.
        var effects = Looks.Effects.Select(ParticleRenderer.KindOf).ToArray();
        Assert.Equal(Enum.GetValues<EffectKind>().Where(k => k != EffectKind.Unknown).Order(), effects.Order());
        Assert.Equal(EffectKind.Unknown, ParticleRenderer.KindOf("smoek"));

        var sprites = Looks.Sprites.Select(UiRenderer.SpriteOf).ToArray();
        Assert.Equal(Enum.GetValues<SpriteKind>().Where(k => k != SpriteKind.Unknown).Order(), sprites.Order());
        Assert.Equal(SpriteKind.Unknown, UiRenderer.SpriteOf("pannel"));
        Assert.Equal(SpriteKind.Panel, UiRenderer.SpriteOf(null));
    }

    [Fact]
    public void Building_the_models_of_a_frame_again_allocates_nothing()
    {
        // The renderer rebuilds every visual each frame: that must make no garbage once the batch has grown.
        using var batch = new MeshBatch(256);
        var builder = new ModelBuilder { Target = batch, DetailTarget = batch };
        var library = new ModelLibrary();
        var visuals = Looks.Models.Select(m => new Visual { shape = ShapeKind.Model, model = m, size = new Vector3(1f, 1f, 3f) }).ToArray();
        void Frame(float time)
        {
            batch.Clear();
            builder.Time = time;
            foreach (var v in visuals) library.Build(builder, v, null);
        }
        Frame(0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 50; i++) Frame(i * 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<HairStyle, Headwear, BagKind> DressedCustomers() => new()
    {
        { HairStyle.Long, Headwear.SunHat, BagKind.Backpack },
        { HairStyle.Curly, Headwear.None, BagKind.ShoulderBag },
        { HairStyle.Ponytail, Headwear.Beanie, BagKind.Backpack },
        { HairStyle.Bun, Headwear.None, BagKind.None },
    };

    [Theory]
    [MemberData(nameof(DressedCustomers))]
    public void A_dressed_customer_costs_little_more_than_the_player_and_is_rebuilt_without_garbage(HairStyle hair, Headwear hat, BagKind bag)
    {
        // A queue brings a dozen customers on screen at once, every one rebuilt every frame.
        using var batch = new MeshBatch(256);
        var builder = new ModelBuilder { Target = batch, DetailTarget = batch };
        var library = new ModelLibrary();
        var player = new Visual { shape = ShapeKind.Model, model = "character" };
        library.Build(builder, player, null);
        int playerVertices = batch.VertexCount;

        var look = new CustomerLook
        {
            hairStyle = hair,
            headwear = hat,
            bag = bag,
            glasses = true,
            stripe = true,
            shorts = true,
            longSleeves = true,
            height = 0.95f,
        };
        var customer = new Visual { shape = ShapeKind.Model, model = "customer" };
        void Frame(float time)
        {
            batch.Clear();
            builder.Time = time;
            library.Build(builder, customer, null, look);
        }
        Frame(0f);
        Assert.InRange(batch.VertexCount, playerVertices * 0.9f, playerVertices * 1.4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 20; i++) Frame(i * 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
