/*
 * Checks the game's command line from parsing through to exit status and printed text, along with
 * the file checks made on parsed options and the reading of a gamepad stick. Bad command lines and
 * help requests are tried twice: once through Options.Parse for the parsed result, then through
 * Run, which hands the same arguments to Program.Run with string writers in place of the console.
 * Lines cuts captured text into its non-empty lines so a test can demand exactly one, and Read
 * flattens an Options into one string so a whole result compares at once. The tests share no
 * state.
 */
using System.Numerics;
using Dockhand.Desktop;

namespace Dockhand.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds the bare reason; the test adds the prefix and the usage. Several rows also
    /// pin which fault wins: "check-scene a.json --seed 1" is a wrong file count, and "simulate
    /// --bogus" is an unknown option, not one that simulate does not take. In "--scene --seed 3" an
    /// option name is not swallowed as the missing value, yet "-4" after --seed is a value, so that
    /// row fails only at the bare --screenshot.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "-x" }, "unknown option -x")]
    [InlineData(new[] { "play" }, "unexpected argument play")]
    [InlineData(new[] { "[diagram]", "--frames", "2" }, "unexpected argument [diagram]")]
    [InlineData(new[] { "--verbose", "yes" }, "unexpected argument yes")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive integer, not \"0\"")]
    [InlineData(new[] { "--frames=0" }, "--frames needs a positive integer, not \"0\"")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a positive integer, not \"-3\"")]
    [InlineData(new[] { "--frames", "+3" }, "--frames needs a positive integer, not \"+3\"")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs an integer, not \"x\"")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--seed", "3" }, "--scene needs a value")]
    [InlineData(new[] { "simulate", "--report", "--speed-report" }, "--report needs a value")]
    [InlineData(new[] { "--seed", "-4", "--frames", "2", "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "check-scene" }, "check-scene takes exactly one FILE")]
    [InlineData(new[] { "check-scene", "a.json", "b.json" }, "check-scene takes exactly one FILE")]
    [InlineData(new[] { "check-scene", "a.json", "--seed", "1" }, "check-scene takes exactly one FILE")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    [InlineData(new[] { "replay" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "replay", "" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "replay", "--seed", "3" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "replay", "a.dhrp", "b.dhrp" }, "replay takes exactly one FILE")]
    [InlineData(new[] { "simulate", "--frames", "3" }, "simulate takes no --frames")]
    [InlineData(new[] { "simulate", "--verbose" }, "simulate takes no --verbose")]
    [InlineData(new[] { "simulate", "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--minutes", "3" }, "--minutes is an option of simulate")]
    [InlineData(new[] { "--speed-report" }, "--speed-report is an option of simulate")]
    [InlineData(new[] { "simulate", "--minutes", "0" }, "--minutes needs a positive number, not \"0\"")]
    [InlineData(new[] { "simulate", "--minutes", "NaN" }, "--minutes needs a positive number, not \"NaN\"")]
    [InlineData(new[] { "simulate", "--minutes", "1e9" }, "--minutes needs a positive number, not \"1e9\"")]
    [InlineData(new[] { "simulate", "--report" }, "--report needs a value")]
    [InlineData(new[] { "simulate", "now" }, "unexpected argument now")]
    public void A_bad_command_line_exits_2_with_one_line_that_says_why_and_how(string[] args, string reason)
    {
        // A failed parse gives null options and leaves the reason in the out parameter, without
        // prefix or usage.
        Assert.Null(Options.Parse(args, out var error));
        Assert.Equal(reason, error);

        // The same arguments now go through the whole program, which must print the fault to the
        // error writer and leave the output writer empty.
        var (status, output, errors) = Run(args);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        // Single both demands exactly one line and returns it, so a usage text broken over two
        // lines would fail here.
        var line = Assert.Single(Lines(errors));
        // For "--frames 0" the line starts: dockhand: --frames needs a positive integer, not "0".
        // usage: dockhand.
        Assert.StartsWith($"dockhand: {reason}. usage: dockhand", line, StringComparison.Ordinal);
        // The usage is the one of the command the fault is in: a verb's own, or every form for the root.
        string verb = args[0] is "simulate" or "check-scene" or "replay" ? args[0] : null;
        // The verb is taken from the first argument, not from the reason: "--minutes 3" is
        // answered with the root usage although its message mentions simulate. Null selects the
        // root.
        Assert.EndsWith(new DockhandCommandLine().UsageOf(verb), line, StringComparison.Ordinal);
    }

    /// <summary>The options read, in one line: each set value as name=value.</summary>
    private static string Read(Options o)
    {
        // The parts follow the order of the calls below, not the order on the command line:
        // "--record r.dhrp --scene w.json" reads back as "scene=w.json record=r.dhrp". Expected
        // strings in the rows must keep to this order.
        var parts = new List<string>();
        void Add(string name, object value)
        {
            // An option that was not given must arrive as null and leaves no trace; a seed or
            // frame count that fell back to 0 would show up and fail the empty row.
            if (value != null) parts.Add($"{name}={value}");
        }
        Add("check", o.CheckScenePath);
        Add("replay", o.ReplayPath);
        // Minutes is listed only under simulate, and in the invariant culture, so 2.5 does not
        // become "2,5" on a machine with other regional settings.
        if (o.Simulate) parts.Add($"simulate minutes={o.Minutes.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Add("scene", o.ScenePath);
        Add("seed", o.Seed);
        Add("save", o.SaveDir);
        Add("frames", o.Frames);
        Add("shot", o.ScreenshotPath);
        Add("record", o.RecordPath);
        Add("report", o.ReportDir);
        if (o.Verbose) parts.Add("verbose");
        if (o.SpeedReport) parts.Add("speed");
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("--scene w.json --seed -4 --save-dir /tmp/s --frames 120 --screenshot f.png", "scene=w.json seed=-4 save=/tmp/s frames=120 shot=f.png")]
    [InlineData("--frames=120 --seed=7 --verbose", "seed=7 frames=120 verbose")]
    [InlineData("--verbose --verbose", "verbose")]
    [InlineData("--record r.dhrp --scene w.json", "scene=w.json record=r.dhrp")]
    [InlineData("--scene @w.json", "scene=@w.json")]
    [InlineData("check-scene x.json", "check=x.json")]
    [InlineData("check-scene -", "check=-")]
    [InlineData("replay r.dhrp", "replay=r.dhrp")]
    [InlineData("simulate", "simulate minutes=60")]
    [InlineData("simulate --scene w.json --seed 3 --minutes 2.5 --speed-report --report out", "simulate minutes=2.5 scene=w.json seed=3 report=out speed")]
    [InlineData("simulate --minutes 480 --seed 1", "simulate minutes=480 seed=1")]
    public void A_good_command_line_is_read_into_options(string line, string read)
    {
        // Splitting on spaces means no row can hold an argument with a space in it. Removing empty
        // entries turns the empty row into no arguments at all, not into one empty argument.
        var o = Options.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.False(o.ShowHelp);
        Assert.Equal(read, Read(o));
    }

    /// <summary>
    /// The first value of a row is the verb whose help is expected, null for the root; the rest is
    /// the command line. A help option wins over other faults, as in "--bogus --help", and works
    /// after other options.
    /// </summary>
    [Theory]
    [InlineData(null, "--help")]
    [InlineData(null, "-h")]
    [InlineData(null, "--frames", "3", "--help")]
    [InlineData(null, "--bogus", "--help")]
    [InlineData("check-scene", "check-scene", "--help")]
    [InlineData("check-scene", "check-scene", "-h")]
    [InlineData("replay", "replay", "--help")]
    [InlineData("simulate", "simulate", "--minutes", "5", "-h")]
    public void Help_is_printed_for_the_command_asked_about_with_exit_0(string verb, params string[] args)
    {
        // Asking for help is a successful parse: the options are not null and there is no error.
        Assert.True(Options.Parse(args, out var error).ShowHelp);
        Assert.Null(error);
        var (status, output, errors) = Run(args);
        Assert.Equal((0, ""), (status, errors));
        Assert.Equal(new DockhandCommandLine().HelpOf(verb), output);
        // The line endings are normalised first, so that the pattern with "\n" also matches where
        // the help is written with "\r\n".
        Assert.Contains(verb == null ? "Usage:\n  dockhand [command] [options]" : $"Usage:\n  dockhand {verb}", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("Exit status:", output, StringComparison.Ordinal);
        // Every option the command takes is in its help.
        string[] listed = verb switch
        {
            null => ["--scene <FILE>", "--seed <N>", "--save-dir <DIR>", "--frames <N>", "--screenshot <FILE>", "--record <FILE>", "--verbose", "-h, --help", "check-scene <FILE>", "replay <FILE>", "simulate"],
            "simulate" => ["--scene <FILE>", "--seed <N>", "--minutes <M>", "[default: 60]", "--speed-report", "--report <DIR>", "-h, --help"],
            _ => ["<FILE>", "-h, --help"],
        };
        // The list above is kept by hand and Contains ignores extra text, so a new option goes
        // unchecked until it is added there.
        foreach (var option in listed) Assert.Contains(option, output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_verbs_exit_with_their_own_status_and_a_missing_file_is_named_on_one_line()
    {
        // The example scenes are looked up beside the test assembly, so they have to be copied to
        // the build output.
        string examples = Path.Combine(AppContext.BaseDirectory, "scenes", "examples");
        // Even the directory is absent, so nothing can be found at this path.
        string missing = Path.Combine(AppContext.BaseDirectory, "no-such-dir", "x.json");
        Assert.Equal((0, "ok"), Status(Run(["check-scene", Path.Combine(examples, "trash.json")])));
        // The same missing level is reported under the verb for check-scene, but under the
        // option's name when it came in through --scene, with or without simulate.
        Assert.Equal((2, $"dockhand: check-scene: no level file at {missing}"), Status(Run(["check-scene", missing])));
        Assert.Equal((2, $"dockhand: --scene: no level file at {missing}"), Status(Run(["--scene", missing, "--frames", "1"])));
        Assert.Equal((2, $"dockhand: --scene: no level file at {missing}"), Status(Run(["simulate", "--scene", missing])));
        var replay = Status(Run(["replay", missing]));
        Assert.Equal(2, replay.Status);
        // Only the start is compared; the text after "cannot read" is left open.
        Assert.StartsWith($"dockhand: replay {missing}: cannot read", replay.Line, StringComparison.Ordinal);

        // Takes the one line from the output writer on status 0 and from the error writer
        // otherwise; it fails if there are no lines or several. The other writer is not looked at.
        static (int Status, string Line) Status((int Status, string Output, string Errors) run)
        {
            var lines = Lines(run.Status == 0 ? run.Output : run.Errors);
            return (run.Status, Assert.Single(lines));
        }
    }

    /// <summary>
    /// Runs the program inside the test process and returns the two streams apart, so a test can
    /// require one of them to be empty.
    /// </summary>
    private static (int Status, string Output, string Errors) Run(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = Program.Run(args, output, errors, terminal: false);
        return (status, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Dropping empty entries keeps the final line break from counting as a line of its own; blank
    /// lines are not counted either.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_level_file_that_cannot_be_read_is_named_by_its_full_path()
    {
        string dir = Directory.CreateTempSubdirectory("dockhand-cli-").FullName;
        try
        {
            string level = Path.Combine(dir, "level.json");
            // An empty JSON object is enough, as the check made below looks at the path and not at
            // the level in it.
            File.WriteAllText(level, "{}");
            string missing = Path.Combine(dir, "nope.json");
            // A relative name is reported as the file it stands for.
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, missing);

            // Works only for command lines that parse: the error is discarded and the result is
            // used without a null check. FileProblem returns null when it has nothing to report.
            string Problem(params string[] args) => Options.Parse(args, out _).FileProblem();

            Assert.Equal($"--scene: no level file at {missing}", Problem("--scene", relative));
            Assert.Equal($"--scene: {dir} is a directory, not a level file", Problem("--scene", dir));
            Assert.Equal($"check-scene: {dir} is a directory, not a level file", Problem("check-scene", dir));
            Assert.Equal($"check-scene: no level file at {missing}", Problem("check-scene", missing));
            // No complaint about an existing file, nor, in the next line, about a command line
            // that names no file.
            Assert.Null(Problem("--scene", level));
            Assert.Null(Problem("--frames", "1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The last row follows from a dead zone of 0.15 with the rest stretched to the full range:
    /// (0.575 - 0.15) / (1 - 0.15) = 0.5. By the same rule 0.1 reads as 0 and a full deflection
    /// still reads as 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(0f, -1f, 0f, 1f)]           // stick up (its y axis points down) walks up
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]      // rescaled from the edge of the dead zone
    public void A_gamepad_stick_reads_with_a_dead_zone_and_up_as_plus_y(float x, float y, float ex, float ey)
    {
        // The distance is compared with a small tolerance because the rescaling is done in floats;
        // the vector itself is shown on failure.
        var v = InputMapper.Stick(x, y);
        Assert.True(Vector2.Distance(new Vector2(ex, ey), v) < 1e-4f, v.ToString());
    }
}
