using System.Diagnostics;
using System.Globalization;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.Storage;

namespace Dockhand.KillSoak;

/// <summary>
/// <c>Dockhand.KillSoak --save-dir DIR [--seed N] [--speed K] [--seconds S] [--check]</c>
/// <para>
/// Opens the save folder as the game does, loads soak.json (a ledger, an unlock manager with its
/// groups, unlock and level pads, a walker that puts the player on them and an income that collects
/// money), and first audits what it found: the saved balance plus what the saved pad states say was
/// paid in must be the starting 75 plus the money collected so far. It prints one line,
/// "audit ok: ..." or "audit FAILED: ...", then "playing", and plays in real time at K times the
/// speed (4 by default) until it is killed, or for S seconds and a clean exit. With --check it
/// only audits. Exit status: 0, 1 when the audit failed, 2 for a bad command line or level.
/// </para>
/// </summary>
public static class Program
{
    public const string Usage = "usage: Dockhand.KillSoak --save-dir DIR [--seed N] [--speed K] [--seconds S] [--check]";

    public static int Main(string[] args)
    {
        string saveDir = null;
        int seed = 1, speed = 4;
        double seconds = double.PositiveInfinity;
        bool checkOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--save-dir": saveDir = Value(); break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--speed": speed = Math.Clamp(int.Parse(Value(), CultureInfo.InvariantCulture), 1, 100); break;
                    case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--check": checkOnly = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"killsoak: {e.Message}. {Usage}");
                return 2;
            }
        }
        if (saveDir == null)
        {
            Console.Error.WriteLine($"killsoak: --save-dir is missing. {Usage}");
            return 2;
        }

        var world = new World(seed);
        world.Log.Sink = entry => { if (entry.Level == LogLevel.Error) Console.Error.WriteLine($"killsoak: {entry.Message}"); };
        using var store = PreferenceStore.Open(saveDir, world.Log);
        world.Preferences = store;

        var level = Path.Combine(AppContext.BaseDirectory, "soak.json");
        try
        {
            SceneLoader.LoadNow(world, level, Registry());
        }
        catch (SceneFileException e)
        {
            e.Faults.WriteTo(Console.Error);
            return 2;
        }

        bool ok = Audit(world, store, out string line);
        Console.WriteLine(line);
        if (checkOnly || !ok) return ok ? 0 : 1;
        Console.WriteLine("playing");
        Console.Out.Flush();

        Play(world, speed, seconds);
        store.Save();
        store.Flush();
        return 0;
    }

    /// <summary>The game's components and the soak's own, with its count of money collected as a key of its own.</summary>
    public static ComponentRegistry Registry() => GameComponents.Registry()
        .Register<SoakIncome>()
        .Register<SoakWalker>()
        .ReserveSaveKey(SoakIncome.EarnedKey, "the money the soak collected");

    /// <summary>Balance + paid in == 75 + earned, from the values in the store; one line saying so.</summary>
    public static bool Audit(World world, PreferenceStore store, out string line)
    {
        // Hidden pads too: bought ones hide themselves.
        var pads = new List<Upgrade>();
        foreach (var root in world.Roots) root.GetComponentsInChildren(pads, includeHidden: true);
        int paid = 0;
        foreach (var pad in pads) paid += pad.SavedPaidIn(store);
        int balance = store.GetInt(Constants.ACTIVATEDSYSTEMS, GameManager.StartingMoney);
        int earned = store.GetInt(SoakIncome.EarnedKey);
        bool ok = balance + paid == GameManager.StartingMoney + earned;
        line = string.Create(CultureInfo.InvariantCulture,
            $"audit {(ok ? "ok" : "FAILED")}: balance {balance} + paid in {paid} {(ok ? "==" : "!=")} {GameManager.StartingMoney} + earned {earned} ({pads.Count} pads)");
        return ok;
    }

    private static void Play(World world, int speed, double seconds)
    {
        const float frame = 1f / 60f;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < speed; i++) world.Step(frame);
            world.Preferences.DrainLog();
            frames++;
            var ahead = TimeSpan.FromSeconds(frames * frame) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
    }
}
