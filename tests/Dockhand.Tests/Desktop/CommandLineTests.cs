using System.Numerics;
using Dockhand.Desktop;

namespace Dockhand.Tests.Desktop;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "play" }, "unexpected argument play")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive integer, not \"0\"")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a positive integer, not \"-3\"")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs an integer, not \"x\"")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a value")]
    [InlineData(new[] { "check-scene" }, "check-scene takes exactly one FILE")]
    [InlineData(new[] { "check-scene", "a.json", "b.json" }, "check-scene takes exactly one FILE")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    [InlineData(new[] { "replay" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "replay", "--seed", "3" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "replay", "a.dhrp", "b.dhrp" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "simulate", "--frames", "3" }, "simulate takes no --frames")]
    [InlineData(new[] { "--minutes", "3" }, "--minutes is an option of simulate")]
    [InlineData(new[] { "simulate", "--minutes", "0" }, "--minutes needs a positive number, not \"0\"")]
    [InlineData(new[] { "simulate", "--minutes", "NaN" }, "--minutes needs a positive number, not \"NaN\"")]
    [InlineData(new[] { "simulate", "--report" }, "--report needs a value")]
    [InlineData(new[] { "simulate", "now" }, "unexpected argument now")]
    public void A_bad_command_line_gives_one_reason(string[] args, string reason)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Play_options_are_read()
    {
        var o = Options.Parse(new[] { "--scene", "w.json", "--seed", "-4", "--save-dir", "/tmp/s", "--frames", "120", "--screenshot", "f.png" }, out var error);
        Assert.Null(error);
        Assert.Equal(("w.json", -4, "/tmp/s", 120, "f.png"), (o.ScenePath, o.Seed.Value, o.ResolveSaveDir(), o.Frames.Value, o.ScreenshotPath));
        Assert.Equal("x.json", Options.Parse(new[] { "check-scene", "x.json" }, out _).CheckScenePath);
        Assert.Equal("r.dhrp", Options.Parse(new[] { "--record", "r.dhrp", "--scene", "w.json" }, out _).RecordPath);
        Assert.Equal("r.dhrp", Options.Parse(new[] { "replay", "r.dhrp" }, out _).ReplayPath);
        var sim = Options.Parse(new[] { "simulate", "--scene", "w.json", "--seed", "3", "--minutes", "2.5", "--speed-report", "--report", "out" }, out error);
        Assert.Null(error);
        Assert.Equal((true, "w.json", 3, 2.5, true, "out"), (sim.Simulate, sim.ScenePath, sim.Seed.Value, sim.Minutes, sim.SpeedReport, sim.ReportDir));
        Assert.Equal(60, Options.Parse(new[] { "simulate" }, out _).Minutes);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "3", "--help")]
    [InlineData("check-scene", "--help")]
    [InlineData("check-scene", "-h")]
    [InlineData("replay", "--help")]
    public void Help_is_asked_for_not_a_fault(params string[] args)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.True(o.ShowHelp);
        // Every option the parser takes is in the help.
        foreach (var option in new[] { "--scene", "--seed", "--save-dir", "--frames", "--screenshot", "--record", "--verbose", "--help", "check-scene", "replay" })
            Assert.Contains(option, Options.HelpText);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_is_named_by_its_full_path()
    {
        string dir = Directory.CreateTempSubdirectory("dockhand-cli-").FullName;
        try
        {
            string level = Path.Combine(dir, "level.json");
            File.WriteAllText(level, "{}");
            string missing = Path.Combine(dir, "nope.json");
            // A relative name is reported as the file it stands for.
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, missing);

            string Problem(params string[] args) => Options.Parse(args, out _).FileProblem();

            Assert.Equal($"--scene: no level file at {missing}", Problem("--scene", relative));
            Assert.Equal($"--scene: {dir} is a directory, not a level file", Problem("--scene", dir));
            Assert.Equal($"check-scene: {dir} is a directory, not a level file", Problem("check-scene", dir));
            Assert.Equal($"check-scene: no level file at {missing}", Problem("check-scene", missing));
            Assert.Null(Problem("--scene", level));
            Assert.Null(Problem("--frames", "1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(0f, -1f, 0f, 1f)]           // stick up (its y axis points down) walks up
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]      // rescaled from the edge of the dead zone
    public void A_gamepad_stick_reads_with_a_dead_zone_and_up_as_plus_y(float x, float y, float ex, float ey)
    {
        var v = InputMapper.Stick(x, y);
        Assert.True(Vector2.Distance(new Vector2(ex, ey), v) < 1e-4f, v.ToString());
    }
}
