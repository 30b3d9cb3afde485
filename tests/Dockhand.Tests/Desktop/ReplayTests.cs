/*
 * Records scripted sessions to files in a temporary folder, plays them back without a window and
 * compares hashes of the ending world state. Record loads a level, sends frames through a
 * FrameDriver into a ReplayWriter and returns the final hash; Replay runs the player on a file and
 * returns its exit status and texts. Between the two, tests alter the frames, the header, the raw
 * bytes or the level file to see the replay diverge or be refused. The last two tests hash small
 * hand-built worlds directly, with no recording.
 */
using System.Numerics;
using Dockhand.Desktop;
using Dockhand.Desktop.Replay;
using Dockhand.Platform;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// Recordings made through the host's own frame path (<see cref="FrameDriver"/> writing a
/// <see cref="ReplayWriter"/>) and played back headless: the same recording ends in the same state,
/// a changed frame does not, and files that cannot be replayed are refused with exit status 2.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and the fixed file names below cannot collide.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dockhand-replay");
    private readonly string level;

    public ReplayTests()
    {
        // Tests play a copy because one of them appends to the level file; doing that to the
        // shipped file would change what other tests load.
        level = Path.Combine(dir.FullName, "warehouse.json");
        File.Copy(ShippedLevel, level);
    }

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// A session as the window plays one: walk up and right, a pause, a spell hidden, a drag on the
    /// screen, frames of uneven length and a resize.
    /// </summary>
    private static ReplayFrame Session(int i)
    {
        // Frames 3, 10, 17 and so on last 21 ms, the others a sixtieth of a second. Frame 10 is
        // the one the "delta" change below edits.
        var f = new ReplayFrame { Delta = i % 7 == 3 ? 0.021f : 1f / 60f, Width = 1280, Height = 720 };
        if (i >= 100 && i < 130) f.Paused = true;
        if (i >= 150 && i < 170) f.Hidden = true;
        if (i >= 40 && i < 100) f.Direction = new Vector2(0.6f, 0.8f);
        if (i >= 180 && i < 260)
        {
            f.PointerHeld = true;
            // The drag runs from (640, 360) at frame 180 to (482, 439) at frame 259, two pixels
            // left for each one down.
            f.Pointer = new Vector2(640 - (i - 180) * 2f, 360 + (i - 180));
        }
        // The size changes at frame 200, in the middle of the drag, so pointer positions before
        // and after it belong to different screen sizes.
        if (i >= 200) (f.Width, f.Height) = (1000, 700);
        f.Action = i == 230;
        return f;
    }

    /// <summary>
    /// The last scripted input ends at frame 259, so 20 idle frames follow it. A longer run simply
    /// goes on idling at 1000 by 700.
    /// </summary>
    private const int SessionFrames = 280;

    /// <summary>
    /// Records a session the way the host does: the level started on a worker with the saved state
    /// opened first, the header taken from that state, every frame through the driver.
    /// </summary>
    private string Record(string scenePath, Func<int, ReplayFrame> input, int frames, string file, Action<World> beforeFirstFrame = null)
    {
        // The seed must equal the one given to the header below, since the replay knows the
        // starting world only through that header.
        var world = new World(11);
        world.Screen.Width = GameHost.DefaultWidth;
        world.Screen.Height = GameHost.DefaultHeight;
        var store = PreferenceStore.InMemory([new("sound", 0), new("hallLevel", 0)], [new("name", "tester")]);
        ReplayHeader header = null;
        // The callback fills in both the preferences and the header, so the header describes the
        // saved values before play can change them. The header stays null until the callback has
        // run, which is why it is used only after the load has been waited for.
        var loading = GameHost.StartLevel(world, scenePath, () =>
        {
            world.Preferences = store;
            header = ReplayHeader.ForStart(scenePath, 11, store);
        });
        Assert.True(loading.WaitChecked(new StringWriter()));
        loading.WaitBuilt();
        GameHost.EnsureSocialLayer(world);
        // The hook runs after loading and before the driver exists, so a test can adjust the world
        // without that becoming part of a recorded frame.
        beforeFirstFrame?.Invoke(world);

        using var writer = ReplayWriter.Create(file, header);
        var driver = new FrameDriver(world, new PauseControl(world), writer);
        for (int i = 0; i < frames; i++)
        {
            var f = input(i);
            // The frame goes by reference, so the driver can write into it. Session leaves
            // LoadUnits unset, yet the start test below finds it filled in the recording.
            driver.Step(ref f);
        }
        // The hash is taken after the last frame and closes the file as the expected result; the
        // caller gets the same text to compare with what a replay prints.
        string hash = StateHash.Of(world);
        writer.Finish(hash);
        return hash;
    }

    private string FileIn(string name) => Path.Combine(dir.FullName, name);

    private static (int Status, string Output, string Errors) Replay(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The status is 0 when the replay ends in the recorded state, 1 when it ends in another
        // and 2 when the file is refused.
        int status = Replayer.Run(file, output, errors);
        return (status, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_recording_replays_to_the_recorded_state_every_time()
    {
        var file = FileIn("run.dhrp");
        string recorded = Record(level, Session, SessionFrames, file);

        var first = Replay(file);
        var second = Replay(file);
        Assert.Equal((0, $"state hash: {recorded}{Environment.NewLine}", ""), first);
        // Equal results from two runs in one process show that the first left behind nothing that
        // alters the second.
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_games_own_start_replays_with_the_warehouse_switched_in_on_the_recorded_frame()
    {
        // One unit of load work a frame while recording; the replay's own budget is real time, so
        // only the recorded pace lands the switch on the same frame.
        var file = FileIn("start.dhrp");
        World recordedWorld = null;
        // With a null scene path the recording begins at the game's own start instead of a level
        // file.
        string recorded = Record(null, Session, 1000, file, w =>
        {
            recordedWorld = w;
            w.Scenes.FrameBudgetSeconds = 0;
        });
        Assert.Equal(Dockhand.App.LoadScene.WarehouseLevel, recordedWorld.Scenes.ActiveBuildIndex);
        var recording = ReplayRecording.Read(file);
        // The load has to be spread over many frames, or a replay that ignored the recorded pace
        // could still switch on the right frame.
        Assert.True(recording.Frames.Count(f => f.LoadUnits > 0) > 100);

        Assert.Equal(0, Replay(file).Status);
        Assert.Equal(recorded, Replayer.Play(recording, new StringWriter()));
    }

    /// <summary>
    /// Each name must match a case in the switch below. An unmatched one would leave the recording
    /// unchanged, and the replay would then return 0 instead of 1.
    /// </summary>
    public static TheoryData<string> Changes => new() { "direction", "pointer", "pause", "hidden", "delta", "starting value" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_frame_or_start_ends_in_another_state(string change)
    {
        var file = FileIn("run.dhrp");
        string recorded = Record(level, Session, SessionFrames, file);
        var original = ReplayRecording.Read(file);
        var frames = original.Frames.ToArray();
        var header = original.Header;
        switch (change)
        {
            case "direction":
                for (int i = 40; i < 100; i++) frames[i].Direction = new Vector2(-0.6f, 0.8f);
                break;
            case "pointer":
                // The drag is mirrored to go up: at frame 259 the pointer's Y is 281 instead of
                // 439.
                for (int i = 180; i < 260; i++) frames[i].Pointer.Y = 360 - (i - 180);
                break;
            // Nothing is scripted before frame 40, so a single paused or hidden frame at 20 must
            // be enough by itself to alter the ending.
            case "pause": frames[20].Paused = true; break;
            case "hidden": frames[20].Hidden = true; break;
            case "delta": frames[10].Delta = 0.02f; break;
            case "starting value":
                // Path, seed, levels and integers are carried over, so the name alone accounts for
                // the different ending.
                header = new ReplayHeader
                {
                    ScenePath = header.ScenePath,
                    Seed = header.Seed,
                    Levels = header.Levels,
                    PreferenceInts = header.PreferenceInts,
                    PreferenceStrings = [new("name", "someone else")],
                };
                break;
        }
        var changedFile = FileIn("changed.dhrp");
        // The block closes the file before the replay opens it. The old hash is written as the
        // expected one, which the changed session must then miss.
        using (var writer = ReplayWriter.Create(changedFile, header))
        {
            foreach (var f in frames) writer.Write(f);
            writer.Finish(recorded);
        }

        var (status, output, errors) = Replay(changedFile);
        Assert.Equal(1, status);
        Assert.DoesNotContain(recorded, output);
        Assert.Contains("differs from the recorded one", errors);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "cut in the header", "cut short" },
        { "cut in a frame", "cut short" },
        { "no end", "cut short" },
        { "not a recording", "not a dockhand recording" },
        { "later version", "version 9 is not supported" },
        { "unknown record", "unknown record" },
        { "delta not a number", "frame 1 is damaged" },
        { "bytes after the end", "bytes after its end" },
        { "empty", "cut short" },
    };

    private const int FrameBytes = 34;

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_recording_is_refused_with_a_reason(string damage, string reason)
    {
        var file = FileIn("run.dhrp");
        Record(level, Session, 3, file);
        // Counting back from the end avoids needing the header's length: 3 × 34 bytes of frames
        // plus 70 bytes of ending put the first frame 172 bytes before the end.
        var bytes = File.ReadAllBytes(file);
        // Three frames of 34 bytes, then 'E', the count and the hash (a length byte and 64 digits).
        int firstFrame = bytes.Length - 3 * FrameBytes - (1 + 4 + 1 + 64);
        Assert.Equal((byte)'F', bytes[firstFrame]);
        // A frame starts with its 'F' byte and the four bytes of its delta follow, so the NaN case
        // resumes at offset 5. The version is the two bytes after the four-byte mark, low byte
        // first, so 9, 0 reads as 9. "empty" takes the default arm.
        bytes = damage switch
        {
            "cut in the header" => bytes[..20],
            "cut in a frame" => bytes[..(firstFrame + 10)],
            "no end" => bytes[..(firstFrame + 3 * FrameBytes)],
            "not a recording" => [.. "JSON"u8, .. bytes[4..]],
            "later version" => [.. bytes[..4], 9, 0, .. bytes[6..]],
            "unknown record" => [.. bytes[..firstFrame], (byte)'X', .. bytes[(firstFrame + 1)..]],
            "delta not a number" => [.. bytes[..(firstFrame + 1)], .. BitConverter.GetBytes(float.NaN), .. bytes[(firstFrame + 5)..]],
            "bytes after the end" => [.. bytes, 0],
            _ => [],
        };
        File.WriteAllBytes(file, bytes);

        var (status, output, errors) = Replay(file);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Contains(reason, errors);
        Assert.DoesNotContain("Exception", errors);
    }

    [Fact]
    public void A_recording_of_a_level_file_that_changed_since_is_refused()
    {
        var file = FileIn("run.dhrp");
        Record(level, Session, 10, file);
        // A trailing space leaves the JSON's meaning unchanged, so the refusal must come from
        // comparing the file's content, not the level parsed from it.
        File.AppendAllText(level, " ");

        var (status, output, errors) = Replay(file);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Contains($"the level file {level} is not the one recorded", errors);
    }

    [Fact]
    public void The_state_hash_sees_placement_activity_and_saved_values_and_not_the_process()
    {
        static World Make()
        {
            var w = new World(1);
            var a = w.CreateObject("a");
            w.CreateObject("b", a.Node).Node.LocalPosition = new Vector3(1, 2, 3);
            return w;
        }
        string baseline = StateHash.Of(Make());
        Assert.Equal(baseline, StateHash.Of(Make()));

        var moved = Make();
        moved.Roots[0].Node.GetChild(0).LocalPosition = new Vector3(1, 2, 3.0001f);
        var hidden = Make();
        hidden.Roots[0].SetActive(false);
        var saved = Make();
        saved.Preferences.SetInt("money", 5);
        var negativeZero = Make();
        // Negative zero equals zero in a float comparison, yet it must give another hash.
        negativeZero.Roots[0].Node.LocalPosition = new Vector3(-0f, 0, 0);
        // Five distinct values out of five mean that each change differs from the baseline and
        // from the other changes too.
        Assert.Equal(5, new[] { baseline, StateHash.Of(moved), StateHash.Of(hidden), StateHash.Of(saved), StateHash.Of(negativeZero) }.Distinct().Count());

        // The player's settings change from the pause menu, which a recording does not hold: not part of the outcome.
        var set = Make();
        set.Preferences.SetInt(GameSettings.VolumeKey, 20);
        set.Preferences.SetString(GameSettings.KeyPrefix + "name", "x");
        Assert.Equal(baseline, StateHash.Of(set));
        // A saved value still counts after ignored settings were written, and gives the same hash
        // as it does without them.
        set.Preferences.SetInt("money", 5);
        Assert.Equal(StateHash.Of(saved), StateHash.Of(set));
    }

    /// <summary>The menu and the guide's hints write settings while the player plays; a replay plays without them.</summary>
    [Fact]
    public void The_state_hash_leaves_the_players_settings_out()
    {
        var plain = new World(1);
        var set = new World(1);
        set.Preferences.SetInt(GameSettings.GuideKey, 0);
        set.Preferences.SetString(GameSettings.KeyPrefix + "name", "x");
        set.Preferences.SetInt(Dockhand.Desktop.UI.GuideView.WalkHintKey, 1);
        Assert.Equal(StateHash.Of(plain), StateHash.Of(set));
    }
}
