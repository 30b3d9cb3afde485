using System.Text.Json;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;
using Dockhand.Stations;
using static Dockhand.Core.Constants;

namespace Dockhand.Sim;

/// <summary>
/// A headless run of a level: the world stepped at 1/60 s as fast as the machine goes, the
/// <see cref="Autopilot"/> at the stick, the <see cref="Invariants"/> checked after every frame,
/// and the books a summary is made of: pads bought, money, customers served, items by kind, each
/// station's idle and full time, and samples every few seconds for plots.
/// </summary>
public sealed class Simulation
{
    public const float Frame = 1f / 60f;
    public const double SampleSeconds = 5;
    /// <summary>The stretch at the end of a run over which the late income is measured, in game minutes.</summary>
    public const double LateMinutes = 20;

    public sealed record Unlock(string Pad, double Minute);

    /// <summary>A snapshot every few seconds: the balance, the money earned so far, and each watched station's item count.</summary>
    public sealed record Sample(double Minute, int Balance, int Earned, int[] StationItems);

    /// <summary>A station watched for idle (holding nothing) and full (no room left) time while it is in the hall.</summary>
    public sealed class StationBooks
    {
        public readonly string Name;
        public readonly StationBehaviour Station;
        public double IdleSeconds, FullSeconds, PresentSeconds;
        public StationBooks(string name, StationBehaviour station)
        {
            Name = name;
            Station = station;
        }
    }

    public readonly World World;
    public readonly Autopilot Pilot;
    public readonly Invariants Invariants;
    public readonly List<Unlock> Unlocks = new();
    public readonly List<Sample> Samples = new();
    public readonly List<StationBooks> Stations = new();
    public Violation Violation { get; private set; }
    public long Frames { get; private set; }
    /// <summary>Customers who left a line after their turn, by line name.</summary>
    public readonly Dictionary<string, int> Served = new();
    /// <summary>Items that came into play during the run, by the station (or other object) they were made under.</summary>
    public readonly Dictionary<string, int> MadeAt = new();

    /// <summary>Where the items that left play one way went: the station (or who) that took them.</summary>
    public static string SinkOf(ItemEnd how) => how switch
    {
        ItemEnd.Trashed => "trash",
        ItemEnd.Pressed => "belt",
        ItemEnd.Unpacked => "unpacker",
        ItemEnd.TakenAway => "customers",
        ItemEnd.Shipped => "outbound truck",
        _ => "elsewhere",
    };

    /// <summary>One place's part in the item books: items made there and items that left play there.</summary>
    public sealed record PlaceItems(string Place, int Made, int Ended);

    private readonly List<Upgrade> pads = new();
    private readonly Dictionary<Upgrade, int> padState = new();
    private readonly Dictionary<Customers.LineManager, Customers.LineMember> fronts = new();
    private double nextSample;

    private Simulation(World world)
    {
        World = world;
        Pilot = new Autopilot(world);
        Invariants = new Invariants(world, Pilot);
        world.FindComponents(pads);
        foreach (var p in pads) padState[p] = State(p);
        foreach (var (id, name) in new[] { ("table", "table"), ("packer", "belt"), ("shelf", "shelf"), ("unpacker", "unpacker"), ("goodsShelf", "goods shelf"), ("counter", "counter") })
            if (world.FindById(id)?.GetComponent<StationBehaviour>() is { } s) Stations.Add(new StationBooks(name, s));
        ItemTally.Of(world).OnMade = CountMadeAt;
    }

    private void CountMadeAt(Item item)
    {
        string at = MakerOf(item);
        MadeAt.TryGetValue(at, out int n);
        MadeAt[at] = n + 1;
    }

    /// <summary>
    /// The station an item was made under (a new item is a child of its maker), by its book name or
    /// object name. An item made loose at the top of the scene is a customer's good (customers make
    /// the goods they bring in their hands).
    /// </summary>
    private string MakerOf(Item item)
    {
        Node top = null;
        for (var node = item.Node.Parent; node != null; node = node.Parent)
        {
            top = node;
            if (node.SceneObject.GetComponent<StationBehaviour>() is not { } station) continue;
            foreach (var s in Stations)
                if (s.Station == station) return s.Name;
            return node.SceneObject.Name;
        }
        return top?.SceneObject.Name ?? "customers";
    }

    /// <summary>
    /// The item books by place: items already there when the run began, those made under each
    /// station, and those that left play at each sink (a station that turns items into others,
    /// as the belt's press does, has both).
    /// </summary>
    public List<PlaceItems> ItemsByPlace()
    {
        var tally = ItemTally.Of(World);
        var rows = new List<PlaceItems>();
        void Add(string place, int made, int ended)
        {
            int i = rows.FindIndex(r => r.Place == place);
            if (i < 0) rows.Add(new PlaceItems(place, made, ended));
            else rows[i] = rows[i] with { Made = rows[i].Made + made, Ended = rows[i].Ended + ended };
        }
        int madeTotal = 0, madeDuring = 0;
        foreach (var kind in Enum.GetValues<ItemTypes>()) madeTotal += tally.Made(kind);
        foreach (var n in MadeAt.Values) madeDuring += n;
        if (madeTotal > madeDuring) Add("level start", madeTotal - madeDuring, 0);
        foreach (var (place, n) in MadeAt) Add(place, n, 0);
        foreach (var how in Enum.GetValues<ItemEnd>())
        {
            int ended = 0;
            foreach (var kind in Enum.GetValues<ItemTypes>()) ended += tally.Ended(kind, how);
            if (ended > 0) Add(SinkOf(how), 0, ended);
        }
        return rows;
    }

    /// <summary>
    /// Opens <paramref name="scenePath"/> in a fresh world with an empty save (or the one given);
    /// null and the reasons in <paramref name="errors"/> if it cannot start.
    /// </summary>
    public static Simulation Start(string scenePath, int seed, TextWriter errors, PreferenceStore save = null)
    {
        var world = new World(seed) { Preferences = save ?? PreferenceStore.InMemory() };
        if (!Boot.Start(world, scenePath, errors)) return null;
        return Attach(world);
    }

    /// <summary>A simulation of a world already started.</summary>
    public static Simulation Attach(World world) => new(world);

    private static int State(Upgrade p) => p is UpgradeStation s ? s.myLevel : p.isActive ? 1 : 0;

    public bool Failed => Violation != null;

    /// <summary>One frame: the autopilot's input, the step, the books and the rules.</summary>
    public bool Step()
    {
        Pilot.BeforeStep();
        World.Step(Frame);
        Frames++;
        Book();
        Violation = Invariants.Check(Frames);
        return Violation == null;
    }

    /// <summary>Steps until <paramref name="minutes"/> of game time have passed or a rule breaks; <paramref name="progress"/> is told every <paramref name="reportEvery"/> frames.</summary>
    public bool Run(double minutes, Action<Simulation> progress = null, int reportEvery = 600)
    {
        double end = World.GameTime + minutes * 60 - 1e-6;
        while (World.GameTime < end)
        {
            if (!Step()) return false;
            if (progress != null && Frames % reportEvery == 0) progress(this);
        }
        return true;
    }

    public double Minute => World.GameTime / 60;

    private void Book()
    {
        foreach (var p in pads)
        {
            int now = State(p), before = padState[p];
            if (now == before) continue;
            padState[p] = now;
            if (now > before) Unlocks.Add(new Unlock(p is UpgradeStation ? $"{p.myName} level {now}" : p.myName, Minute));
        }
        foreach (var line in Invariants.Lines)
        {
            var front = line.lineMembers.Count > 0 ? line.lineMembers[0] : null;
            fronts.TryGetValue(line, out var last);
            if (front == last) continue;
            fronts[line] = front;
            if (last != null && !line.lineMembers.Contains(last))
            {
                Served.TryGetValue(line.SceneObject.Name, out int n);
                Served[line.SceneObject.Name] = n + 1;
            }
        }
        foreach (var s in Stations)
        {
            if (!s.Station.SceneObject.ActiveInHierarchy) continue;
            s.PresentSeconds += World.DeltaTime;
            int count = Count(s.Station);
            if (count == 0) s.IdleSeconds += World.DeltaTime;
            else if (s.Station.RemainingSlots() <= 0) s.FullSeconds += World.DeltaTime;
        }
        if (World.GameTime >= nextSample)
        {
            nextSample += SampleSeconds;
            var counts = new int[Stations.Count];
            for (int i = 0; i < counts.Length; i++) counts[i] = Count(Stations[i].Station);
            Samples.Add(new Sample(Minute, GameManager.instance?.GetMoney() ?? 0, Invariants.MoneyCollected, counts));
        }
    }

    /// <summary>Money earned per game minute over the run's last <paramref name="minutes"/> minutes (the whole run if it is shorter).</summary>
    public double IncomePerMinute(double minutes)
    {
        if (Samples.Count < 2) return 0;
        var last = Samples[^1];
        var first = Samples[0];
        for (int i = Samples.Count - 1; i >= 0; i--)
        {
            if (last.Minute - Samples[i].Minute > minutes + 1e-9) break;
            first = Samples[i];
        }
        double span = last.Minute - first.Minute;
        return span > 0 ? (last.Earned - first.Earned) / span : 0;
    }

    private static int Count(StationBehaviour s) => s is Unpacker u ? u.GetItemList().Count + u.itemsOnPalette.Count : s.GetItemList().Count;

    // ------------------------------------------------------------------ the summary

    /// <summary>The pads still on offer or not yet reached at the end, each with what is left to pay.</summary>
    public List<string> NotBought()
    {
        var left = new List<string>();
        foreach (var p in pads) if (Autopilot.Offered(p) || !p.isActive && p is not UpgradeStation) left.Add($"{p.myName} ({p.remainingCost} to pay)");
        return left;
    }

    /// <summary>The run's summary in plain lines.</summary>
    public void WriteSummary(TextWriter o)
    {
        var tally = ItemTally.Of(World);
        o.WriteLine($"{Minute:F1} game minutes, {Frames} frames");
        o.WriteLine("pads bought:");
        foreach (var u in Unlocks) o.WriteLine($"  {u.Minute,6:F2} min  {u.Pad}");
        var left = NotBought();
        if (left.Count > 0) o.WriteLine($"not bought: {string.Join(", ", left)}");
        o.WriteLine($"money: {Invariants.MoneyCollected} earned, {Invariants.MoneySpent} spent, balance {GameManager.instance?.GetMoney()}");
        o.WriteLine($"income: {IncomePerMinute(LateMinutes):F1} a minute over the last {Math.Min(LateMinutes, Minute):F0} minutes");
        foreach (var (line, n) in Served) o.WriteLine($"customers served at {line}: {n}");
        if (Pilot.Driver is { } driver) o.WriteLine($"forklift: {driver.PickUps} pallets lifted, {driver.SetDowns} set down in the dock, {driver.GivenUp} trips given up");
        o.WriteLine("items:");
        foreach (var kind in Enum.GetValues<ItemTypes>())
        {
            var ends = new List<string>();
            foreach (var how in Enum.GetValues<ItemEnd>())
                if (tally.Ended(kind, how) > 0) ends.Add($"{how.ToString().ToLowerInvariant()} {tally.Ended(kind, how)}");
            o.WriteLine($"  {kind,-12} made {tally.Made(kind),5}, in play {tally.InPlay(kind),4}{(ends.Count > 0 ? ", " + string.Join(", ", ends) : "")}");
        }
        o.WriteLine("items by place:");
        foreach (var p in ItemsByPlace()) o.WriteLine($"  {p.Place,-16} made {p.Made,5}, ended {p.Ended,5}");
        o.WriteLine("stations (share of their time in the hall):");
        foreach (var s in Stations)
            if (s.PresentSeconds > 0)
                o.WriteLine($"  {s.Name,-12} {s.PresentSeconds / 60,5:F1} min there, idle {100 * s.IdleSeconds / s.PresentSeconds,3:F0} %, full {100 * s.FullSeconds / s.PresentSeconds,3:F0} %");
        o.Write("autopilot minutes by errand:");
        for (int i = 0; i < Pilot.SecondsBy.Length; i++)
            if (Pilot.SecondsBy[i] > 0) o.Write($" {((Autopilot.Leg)i).ToString().ToLowerInvariant()} {Pilot.SecondsBy[i] / 60:F1}");
        o.WriteLine();
        if (Violation != null) o.WriteLine($"broken: {Violation}");
    }

    /// <summary>The summary as JSON.</summary>
    public void WriteJson(Stream stream, int seed, double wallSeconds)
    {
        var tally = ItemTally.Of(World);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("seed", seed);
        w.WriteNumber("gameMinutes", Math.Round(Minute, 3));
        w.WriteNumber("frames", Frames);
        w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
        w.WriteStartArray("unlocks");
        foreach (var u in Unlocks)
        {
            w.WriteStartObject();
            w.WriteString("pad", u.Pad);
            w.WriteNumber("minute", Math.Round(u.Minute, 3));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("money");
        w.WriteNumber("earned", Invariants.MoneyCollected);
        w.WriteNumber("spent", Invariants.MoneySpent);
        w.WriteNumber("balance", GameManager.instance?.GetMoney() ?? 0);
        w.WriteNumber("incomePerMinuteLate", Math.Round(IncomePerMinute(LateMinutes), 2));
        w.WriteEndObject();
        if (Pilot.Driver is { } driver)
        {
            w.WriteStartObject("forklift");
            w.WriteNumber("pickUps", driver.PickUps);
            w.WriteNumber("setDowns", driver.SetDowns);
            w.WriteNumber("givenUp", driver.GivenUp);
            w.WriteEndObject();
        }
        w.WriteStartObject("served");
        foreach (var (line, n) in Served) w.WriteNumber(line, n);
        w.WriteEndObject();
        w.WriteStartObject("items");
        foreach (var kind in Enum.GetValues<ItemTypes>())
        {
            w.WriteStartObject(kind.ToString());
            w.WriteNumber("made", tally.Made(kind));
            w.WriteNumber("inPlay", tally.InPlay(kind));
            foreach (var how in Enum.GetValues<ItemEnd>()) w.WriteNumber(how.ToString().ToLowerInvariant(), tally.Ended(kind, how));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("itemsByPlace");
        foreach (var p in ItemsByPlace())
        {
            w.WriteStartObject(p.Place);
            w.WriteNumber("made", p.Made);
            w.WriteNumber("ended", p.Ended);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("stations");
        foreach (var s in Stations)
        {
            w.WriteStartObject(s.Name);
            w.WriteNumber("minutesThere", Math.Round(s.PresentSeconds / 60, 3));
            w.WriteNumber("idleMinutes", Math.Round(s.IdleSeconds / 60, 3));
            w.WriteNumber("fullMinutes", Math.Round(s.FullSeconds / 60, 3));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        if (Violation != null)
        {
            w.WriteStartObject("violation");
            w.WriteString("invariant", Violation.Invariant);
            w.WriteNumber("frame", Violation.Frame);
            w.WriteNumber("gameTime", Violation.GameTime);
            w.WriteString("subject", Violation.Subject);
            w.WriteString("detail", Violation.Detail);
            w.WriteEndObject();
        }
        else w.WriteNull("violation");
        w.WriteEndObject();
    }
}
