/*
 * Drives a world step by step through a background level load and checks what is visible before,
 * during and after the switch. Levels are small JSON texts registered under build index 1;
 * LoadAsync returns an operation whose progress moves on only as the world is stepped. A component
 * that logs its own creation gives the tests a count of new objects that have reached the world.
 * Besides the normal load, the tests cover stopped game time, a faulty file and an unregistered
 * index.
 */
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.SceneFiles;

namespace Dockhand.Tests.Platform;

/// <summary>A level loaded in the background across frames, and the switch that replaces the current one.</summary>
public class BackgroundLoadTests
{
    /// <summary>Writes a creation line, so a test can see when the level's objects came into the world.</summary>
    public sealed class Made : Component
    {
        protected internal override void OnCreate() => World.Log.Info("made " + Name);
    }

    private static ComponentRegistry Registry() => ComponentRegistry.WithPlatformComponents().Register<Made>();

    /// <summary>
    /// Level(2) gives roots N0 and N1, each with one Made and a child C holding a Visual. Only the
    /// roots log, so the made count equals the argument.
    /// </summary>
    private static string Level(int objects) =>
        "{\"objects\":[" + string.Join(",", Enumerable.Range(0, objects).Select(i =>
            $"{{\"name\":\"N{i}\",\"components\":{{\"Made\":{{}}}},\"children\":[{{\"name\":\"C\",\"components\":{{\"Visual\":{{}}}}}}]}}")) + "]}";

    private static World WorldWithLevel(string json, string name = "next.json")
    {
        var world = new World();
        // With a larger budget the load could finish in too few frames for the progress checks to
        // see it rise.
        world.Scenes.FrameBudgetSeconds = 0;   // one unit of work a frame: the slowest machine there is
        world.Scenes.SetLevel(1, w => SceneLoader.Begin(w, SceneFile.ParseText(name, json, Registry())));
        return world;
    }

    private static int MadeCount(World world) => world.Log.Entries.Count(e => e.Message.StartsWith("made ", StringComparison.Ordinal));

    [Fact]
    public void Progress_rises_to_nine_tenths_across_frames_then_the_level_replaces_the_current_one_except_what_is_kept()
    {
        var world = WorldWithLevel(Level(5));
        var old = world.CreateObject("old level");
        var kept = world.CreateObject("start-up");
        kept.KeepAcrossSceneLoads = true;

        var op = world.Scenes.LoadAsync(1);
        Assert.Same(op, world.Scenes.LoadAsync(1));   // one load at a time
        var seen = new List<float>();
        while (op.Progress < AsyncSceneLoad.ReadyProgress)
        {
            world.Step(1f / 60f);
            seen.Add(op.Progress);
            // Turns a load that stops advancing into a failure instead of an endless loop.
            Assert.True(seen.Count < 100);
            // Nothing of the new level reaches the world before the switch.
            Assert.Equal(0, MadeCount(world));
            Assert.True(old.Exists);
        }
        Assert.True(seen.Count > 5);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second > p.First));
        // The last sample is the one that ended the loop, at ReadyProgress or above, so it is left
        // out.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.89f));
        Assert.False(op.IsDone);

        // The switch comes at the start of the next frame, whose first-frame steps the new level gets.
        world.Step(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(op.Failure);
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);
        Assert.False(old.Exists);
        Assert.True(kept.Exists);
        // The kept object comes first, followed by the new roots in file order; the children named
        // C are not roots.
        Assert.Equal(new[] { "start-up", "N0", "N1", "N2", "N3", "N4" }, world.Roots.Select(r => r.Name));
        Assert.Equal(5, MadeCount(world));
        Assert.Null(world.Scenes.Loading);
    }

    [Fact]
    public void The_load_goes_on_while_game_time_stands_still()
    {
        var world = WorldWithLevel(Level(3));
        world.HoldTime(this);
        world.TimeScale = 0f;
        var op = world.Scenes.LoadAsync(1);
        for (int i = 0; i < 60 && !op.IsDone; i++) world.Step(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(3, MadeCount(world));
        Assert.Equal(0.0, world.GameTime);
    }

    [Fact]
    public void A_faulty_level_fails_with_its_located_faults_makes_nothing_and_leaves_the_current_level()
    {
        // The first object is valid and has a Made, so a made count of zero shows that one bad
        // object holds back the good ones too.
        var faulty = "{\"objects\":[{\"name\":\"a\",\"components\":{\"Made\":{}}},{\"name\":\"b\",\"components\":{\"Nope\":{}}}]}";
        var world = new World();
        var path = Path.Combine(Path.GetTempPath(), $"dockhand-next-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, faulty);
        try
        {
            world.Scenes.SetLevel(1, w => SceneLoader.Begin(w, path, Registry()));
            var old = world.CreateObject("old level");
            var op = world.Scenes.LoadAsync(1);
            for (int i = 0; i < 10 && !op.IsDone; i++) world.Step(1f / 60f);

            Assert.True(op.IsDone);
            Assert.Same(op.Failure, world.Scenes.Failure);
            Assert.Equal(SceneFile.Check(path, Registry()).Lines(), op.Failure!.Faults.Lines());
            // Indexes in the fault's location start at zero, so objects[1] is the object named b.
            Assert.Equal($"{Path.GetFileName(path)}: objects[1].components.Nope: unknown component type \"Nope\"", Assert.Single(op.Failure.Faults).ToString());
            Assert.Equal(0, MadeCount(world));
            Assert.Equal(new[] { old }, world.Roots);
            // Still -1 because no level has been switched in, even though one was requested.
            Assert.Equal(-1, world.Scenes.ActiveBuildIndex);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_level_not_in_the_build_cannot_be_loaded()
    {
        // No SetLevel call precedes this, so the error is thrown by the call itself rather than
        // stored in an operation's Failure.
        Assert.Throws<ArgumentOutOfRangeException>(() => new World().Scenes.LoadAsync(7));
    }
}
