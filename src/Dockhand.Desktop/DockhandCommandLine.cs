using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Dockhand.Desktop;

/// <summary>
/// The command line of <c>dockhand</c>, built with System.CommandLine: the play options at the root
/// and the verbs <c>check-scene FILE</c>, <c>replay FILE</c> and <c>simulate</c>. A parse gives the
/// filled <see cref="Options"/>, or one short reason and the usage of the command it was for; the
/// help text is generated from the same tree.
/// </summary>
public sealed class DockhandCommandLine
{
    /// <summary>The help is wrapped at this width wherever it is printed, so it reads the same in a terminal and in the README.</summary>
    public const int HelpWidth = 100;

    private readonly RootCommand root;
    private readonly Command checkScene, replay, simulate;
    private readonly Argument<string> checkScenePath, replayPath;
    private readonly Option<string> scene, saveDir, screenshot, record, simScene, report;
    private readonly Option<int?> seed, simSeed, frames;
    private readonly Option<bool> verbose, speedReport;
    private readonly Option<double> minutes;
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>The outcome of one parse.</summary>
    public sealed class Result
    {
        /// <summary>The options read; null when the command line has a fault.</summary>
        public Options Options { get; init; }
        /// <summary>What is wrong, in a few words without a full stop; null when nothing is.</summary>
        public string Error { get; init; }
        /// <summary>The one-line usage of the command the fault was in, starting "usage: ".</summary>
        public string Usage { get; init; }
        /// <summary>The line the program prints for a fault: "dockhand: ERROR. usage: ...".</summary>
        public string ErrorLine => Error == null ? null : $"dockhand: {Error}. {Usage}";
        internal Command Command { get; init; }
        internal DockhandCommandLine Line { get; init; }

        /// <summary>The generated help of the command asked about (the program's own for the root).</summary>
        public void WriteHelp(TextWriter output) => Line.WriteHelp(Command, output);
    }

    public DockhandCommandLine()
    {
        scene = PathOption("--scene", "FILE", "play this level file instead, at once, without the loading screen");
        seed = IntegerOption("--seed", "N", "seed the game's randomness, for a repeatable run (a recording picks one when not given)", positive: false);
        saveDir = PathOption("--save-dir", "DIR", "keep the saved game and dockhand.log in DIR (default $XDG_CONFIG_HOME/dockhand or ~/.config/dockhand)");
        frames = IntegerOption("--frames", "N", "quit after N frames, each stepped 1/60 s", positive: true);
        screenshot = PathOption("--screenshot", "FILE", "save the last frame as PNG before quitting");
        record = PathOption("--record", "FILE", "record the seed, the level files' hashes, the saved values and every frame's input to FILE; prints \"state hash: ...\" at exit");
        verbose = Flag("--verbose", "print the debug log's info lines and frame timings");

        checkScenePath = FileArgument("a level file");
        checkScene = new Command("check-scene", "Check a level file: prints \"ok\", or each fault with its place in the file.\nExit status: 0 ok, 2 a fault (or a bad command line).")
        {
            checkScenePath,
        };

        replayPath = FileArgument("a recording made with --record");
        replay = new Command("replay", "Replay a recording without a window and print the final state's hash.\nExit status: 0 it is the recorded one, 1 it is not, 2 a file that cannot be replayed (or a bad command line).")
        {
            replayPath,
        };

        simScene = PathOption("--scene", "FILE", "the level (default the warehouse)");
        simSeed = IntegerOption("--seed", "N", $"seed the game's randomness (default {SimulateCommand.DefaultSeed})", positive: false);
        minutes = new Option<double>("--minutes")
        {
            HelpName = "M",
            Description = "game minutes to play",
            DefaultValueFactory = _ => 60,
            CustomParser = r =>
            {
                string value = r.Tokens[0].Value;
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 && m <= 100_000) return m;
                r.AddError($"--minutes needs a positive number, not \"{value}\"");
                return 0;
            },
        };
        speedReport = Flag("--speed-report", "print the speed as a multiple of real time at the end");
        report = PathOption("--report", "DIR", "write summary.json and plots (PNG) into DIR");
        simulate = new Command("simulate", "Play headless with the autopilot, as fast as it goes, checking the game's rules every frame; prints a summary.\nExit status: 0 every rule held, 1 a rule broke (named with its frame and object), 2 a level that cannot start (or a bad command line).")
        {
            simScene, simSeed, minutes, speedReport, report,
        };

        root = new RootCommand("Dockhand, a warehouse arcade game. Without a command it plays in a window: a loading screen, then the warehouse.\nKeys: Esc the pause menu, F11 full screen, F3 frame rate.\nExit status: 0 done, 1 no window (or no screenshot) could be made, 2 a bad command line or level file, 3 the game stopped on a fault of its own (what it saved is kept; details in dockhand.log).")
        {
            scene, seed, saveDir, frames, screenshot, record, verbose,
            checkScene, replay, simulate,
        };
        root.HelpName = "dockhand";
        // The program reads the parse itself (see Program); an action only makes each command a complete command line.
        foreach (var command in new Command[] { root, checkScene, replay, simulate }) command.SetAction(static _ => 0);
        root.Directives.Clear();
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is HelpOption or VersionOption) root.Options.RemoveAt(i);
        var help = new HelpOption("--help", "-h") { Description = "print this help and exit" };
        ((HelpAction)help.Action).MaxWidth = HelpWidth;
        root.Options.Add(help);
    }

    private static Option<string> PathOption(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            // A value that looks like an option is one left out ("--scene --seed 3"); ./--x names such a file.
            string value = r.Tokens[0].Value;
            if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal)) r.AddError($"{name} needs a value");
            return value;
        },
    };

    private static Option<int?> IntegerOption(string name, string helpName, string description, bool positive) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            string value = r.Tokens[0].Value;
            if (value.Length == 0)
            {
                r.AddError($"{name} needs a value");
                return null;
            }
            if (positive)
            {
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
                r.AddError($"{name} needs a positive integer, not \"{value}\"");
                return null;
            }
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
            r.AddError($"{name} needs an integer, not \"{value}\"");
            return null;
        },
    };

    private static Option<bool> Flag(string name, string description) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.Zero,
    };

    private static Argument<string> FileArgument(string description) => new("FILE")
    {
        Description = description,
        Arity = ArgumentArity.ExactlyOne,
    };

    /// <summary>Parses <paramref name="args"/>.</summary>
    public Result Parse(IReadOnlyList<string> args)
    {
        var parsed = root.Parse(args, Configuration);
        var command = parsed.CommandResult.Command;
        if (parsed.Action is HelpAction)
            return new Result { Options = new Options { ShowHelp = true }, Command = command, Line = this };
        // Directives are off, but a first word in brackets is still taken for one and dropped.
        foreach (var token in parsed.Tokens)
            if (token.Type == TokenType.Directive)
                return new Result { Error = $"unexpected argument {token.Value}", Usage = UsageOf(root), Command = root, Line = this };
        if (parsed.Errors.Count > 0)
            return new Result { Error = Describe(parsed, command), Usage = UsageOf(command), Command = command, Line = this };

        var o = new Options();
        if (command == checkScene) o.CheckScenePath = parsed.GetValue(checkScenePath);
        else if (command == replay)
        {
            o.ReplayPath = parsed.GetValue(replayPath);
            if (string.IsNullOrEmpty(o.ReplayPath))
                return new Result { Error = "replay takes exactly one FILE", Usage = UsageOf(command), Command = command, Line = this };
        }
        else if (command == simulate)
        {
            o.Simulate = true;
            o.ScenePath = parsed.GetValue(simScene);
            o.Seed = parsed.GetValue(simSeed);
            o.Minutes = parsed.GetValue(minutes);
            o.SpeedReport = parsed.GetValue(speedReport);
            o.ReportDir = parsed.GetValue(report);
        }
        else
        {
            o.ScenePath = parsed.GetValue(scene);
            o.Seed = parsed.GetValue(seed);
            o.SaveDir = parsed.GetValue(saveDir);
            o.Frames = parsed.GetValue(frames);
            o.ScreenshotPath = parsed.GetValue(screenshot);
            o.RecordPath = parsed.GetValue(record);
            o.Verbose = parsed.GetValue(verbose);
        }
        return new Result { Options = o, Command = command, Line = this };
    }

    /// <summary>The first fault of a parse in the program's own words.</summary>
    private string Describe(ParseResult parsed, Command command)
    {
        // A verb that takes one file: any fault is about how many were given.
        if (command == checkScene || command == replay) return $"{command.Name} takes exactly one FILE";
        // A fault in an option's value first: a word it left over is only a result of it.
        foreach (var error in parsed.Errors)
        {
            switch (error.SymbolResult)
            {
                // The value parsers' own reasons (they name the option).
                case ArgumentResult { Tokens.Count: > 0 }:
                    return error.Message;
                case ArgumentResult { Parent: OptionResult option }:
                    return $"{option.Option.Name} needs a value";
                case OptionResult option when option.Tokens.Count == 0:
                    return $"{option.Option.Name} needs a value";
                case OptionResult option when option.Tokens.Count > 1:
                    return $"{option.Option.Name} is given more than once";
                case OptionResult:
                    return error.Message;
            }
        }
        if (parsed.UnmatchedTokens.Count > 0)
        {
            string token = parsed.UnmatchedTokens[0];
            if (!token.StartsWith('-')) return $"unexpected argument {token}";
            if (command == simulate && HasOption(root, token)) return $"simulate takes no {token}";
            if (command == root && HasOption(simulate, token)) return $"{token} is an option of simulate";
            return $"unknown option {token}";
        }
        return parsed.Errors[0].Message.TrimEnd('.');
    }

    private static bool HasOption(Command command, string name)
    {
        foreach (var option in command.Options)
            if (option.Name == name || option.Aliases.Contains(name)) return true;
        return false;
    }

    /// <summary>
    /// The one-line usage of <paramref name="command"/>: its options and arguments; for the root,
    /// every verb's too.
    /// </summary>
    private string UsageOf(Command command)
    {
        var s = new StringBuilder("usage: ");
        Synopsis(command, s);
        if (command == root)
        {
            foreach (var verb in root.Subcommands)
            {
                s.Append(" | ");
                Synopsis(verb, s);
            }
            s.Append(" | dockhand --help");
        }
        return s.ToString();
    }

    private void Synopsis(Command command, StringBuilder s)
    {
        s.Append("dockhand");
        if (command != root) s.Append(' ').Append(command.Name);
        foreach (var argument in command.Arguments) s.Append(' ').Append(argument.Name);
        foreach (var option in command.Options)
        {
            if (option is HelpOption) continue;
            s.Append(" [").Append(option.Name);
            if (option.Arity.MaximumNumberOfValues > 0) s.Append(' ').Append(option.HelpName);
            s.Append(']');
        }
    }

    /// <summary>The root's one-line usage (every form of the command line).</summary>
    public string Usage => UsageOf(root);

    /// <summary>The one-line usage of a verb, or of every form for null.</summary>
    public string UsageOf(string verb) => UsageOf(verb == null ? root : Verb(verb));

    /// <summary>The generated help of the program (<c>dockhand --help</c>).</summary>
    public string Help() => HelpOf(root);

    /// <summary>The generated help of a verb (<c>dockhand VERB --help</c>), or of the program for null.</summary>
    public string HelpOf(string verb)
    {
        return HelpOf(verb == null ? root : Verb(verb));
    }

    private Command Verb(string name)
    {
        foreach (var c in root.Subcommands)
            if (c.Name == name) return c;
        throw new ArgumentException($"no verb {name}", nameof(name));
    }

    private string HelpOf(Command command)
    {
        var w = new StringWriter();
        WriteHelp(command, w);
        return w.ToString();
    }

    private void WriteHelp(Command command, TextWriter output)
    {
        string[] ask = command == root ? ["--help"] : [command.Name, "--help"];
        var help = new StringWriter();
        root.Parse(ask, Configuration).Invoke(new InvocationConfiguration { Output = help, Error = help });
        // The wrapped lines keep the space they were broken at.
        foreach (var line in help.ToString().ReplaceLineEndings("\n").Split('\n')[..^1]) output.WriteLine(line.TrimEnd());
    }
}
