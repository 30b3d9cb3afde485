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
