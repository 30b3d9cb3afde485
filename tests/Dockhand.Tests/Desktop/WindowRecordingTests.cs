using Dockhand.Desktop.Replay;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// A session played in a real window and recorded there (the customers example, walked with WASD
/// onto the work table's pad while the line hands over its goods and pays, R tapped): replayed
/// headless it must end, every time, in the state whose hash the window printed at exit. The
/// recording and the copy of the level it was made with live in Desktop/Recordings.
/// </summary>
public class WindowRecordingTests
{
    private const string ReRecord =
        "If the game's rules changed on purpose, re-record the session with `tools/record-replay.sh --test-data` " +
        "(it plays it in a window under xvfb, checks the replay and rewrites tests/Dockhand.Tests/Desktop/Recordings/) and commit it.";

    private static string Recordings => Path.Combine(AppContext.BaseDirectory, "Desktop", "Recordings");

    [Fact]
    public void A_window_session_replays_twice_to_the_hash_the_window_printed()
    {
        var recording = ReplayRecording.Read(Path.Combine(Recordings, "customers.dhrp")).WithScene(Path.Combine(Recordings, "customers.json"));
        string mismatch = recording.Header.LevelMismatch();
        Assert.True(mismatch == null, $"{mismatch}: the level copy must stay as it was recorded. {ReRecord}");

        // What the window gave: real frame times, keys held, the action key.
        var frames = recording.Frames;
        Assert.True(frames.Count > 300, $"{frames.Count} frames");
        Assert.True(frames.Count(f => f.Direction != default) > 60, "the character was hardly walked");
        Assert.Contains(frames, f => f.Action);
        Assert.True(frames.Select(f => f.Delta).Distinct().Count() > 1, "every frame has the same length: not a window's");

        var errors = new StringWriter();
        string first = Replayer.Play(recording, errors);
        Assert.True(first != null, $"the recorded level no longer plays: {errors} {ReRecord}");
        string second = Replayer.Play(recording, errors);
        Assert.True(first == second, $"one recording replayed to two states ({first}, then {second}): the replay is not repeatable");
        Assert.True(first == recording.EndHash,
            $"the replay ends in state {first}, the window recorded {recording.EndHash}. {ReRecord}");
        Assert.Equal("", errors.ToString());
    }
}
