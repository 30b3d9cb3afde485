using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Presentation;

namespace Dockhand.Tests.Presentation;

public class UnlockPopTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A station with a trigger volume on its root, its looks on a child (scaled 2) and a sparkle.</summary>
    private static (World world, SceneObject station, Node looks, UnlockPop pop, ParticleEffect sparkle) Make(bool shown)
    {
        var world = new World(2);
        var station = new SceneObject("table");
        station.AddComponent<BoxCollider>().isTrigger = true;
        var looksObject = new SceneObject("looks");
        looksObject.Node.SetParent(station.Node, keepWorld: false);
        looksObject.Node.LocalScale = new Vector3(2f);
        looksObject.AddComponent<Visual>();
        var sparkle = station.AddComponent<ParticleEffect>();
        sparkle.effect = "sparkle";
        var pop = station.AddComponent<UnlockPop>();
        pop.looks = looksObject.Node;
        pop.sparkle = sparkle;
        if (!shown) station.SetActive(false);
        world.Add(station);
        return (world, station, looksObject.Node, pop, sparkle);
    }

    [Theory]
    [InlineData(false)]   // hidden in the level file until its pad is bought
    [InlineData(true)]    // shown in the file, hidden by its pad while the level loads
    public void A_station_shown_in_play_pops_from_small_past_its_size_and_settles_with_a_sparkle(bool shownInFile)
    {
        var (world, station, looks, pop, sparkle) = Make(shownInFile);
        if (shownInFile) station.SetActive(false);
        world.Run(120, Frame);
        station.SetActive(true);
        Assert.Equal(2f * 0.6f, looks.LocalScale.X, 4);
        Assert.Equal(1, sparkle.PlayCount);
        float peak = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Step(Frame);
            peak = MathF.Max(peak, looks.LocalScale.X);
        }
        Assert.InRange(peak, 2f * 1.1f, 2f * 1.13f);          // 12 % past its size
        Assert.Equal(new Vector3(2f), looks.LocalScale);      // and exactly its own size after
        Assert.Equal(Vector3.One, station.Node.LocalScale);   // the trigger volume never changed size
        Assert.True(pop.Popped);
    }

    public static TheoryData<int> RestoreFrames() => new() { 0, 1, 30, 59 };

    [Theory]
    [MemberData(nameof(RestoreFrames))]
    public void A_bought_state_restored_at_load_or_in_the_first_second_shows_without_a_pop(int frames)
    {
        // 0: a pad loaded as bought shows its object while the level loads; 1: the unlock manager's
        // first check shows the next group; 30: a level pad's half-second poll.
        var (world, station, looks, pop, sparkle) = Make(shown: false);
        world.Run(frames, Frame);
        station.SetActive(true);
        world.Run(30, Frame);
        Assert.Equal(new Vector3(2f), looks.LocalScale);
        Assert.Equal(0, sparkle.PlayCount);
        Assert.False(pop.Popped);
    }

    [Fact]
    public void A_station_pops_once_and_not_when_it_is_shown_again()
    {
        var (world, station, looks, _, sparkle) = Make(shown: false);
        world.Run(90, Frame);
        station.SetActive(true);
        world.Run(60, Frame);
        station.SetActive(false);
        world.Run(5, Frame);
        station.SetActive(true);
        world.Step(Frame);
        Assert.Equal(new Vector3(2f), looks.LocalScale);
        Assert.Equal(1, sparkle.PlayCount);
    }
}
