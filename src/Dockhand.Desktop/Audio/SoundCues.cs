using System.Numerics;
using Dockhand.Assistants;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.Desktop.Audio;

/// <summary>
/// Hears the game by watching its state after each step, the way a player sees it: the player's
/// stack growing (a pick-up) or shrinking (a drop), items arriving in a station's list, the balance
/// rising (a coin), a pad's units paid in this run (a tick, higher as the pad pays faster) and its
/// purchase or new level, the press head starting down, a truck setting off from or coming to rest
/// at its spot, the forklift's fork starting up or down. It also says whether the forklift's engine
/// runs and how hard. The rules' code knows nothing of this.
/// <para>
/// The objects worth watching are found in a walk over the active scene every
/// <see cref="RescanFrames"/> frames; in between only those are read. What an object shows when it
/// is first found is where it starts from, never a sound: a level loaded with full shelves is
/// quiet. Each effect has a shortest gap between two of its sounds and a frame starts at most
/// <see cref="MaxCuesPerFrame"/>, so a shower of coins stays a pleasant patter. Every frame reuses
/// the same lists and entries: watching allocates nothing once the level's objects are known.
/// </para>
/// </summary>
public sealed class SoundCues
{
    public const int RescanFrames = 15;
    public const int MaxCuesPerFrame = 8;
    /// <summary>A truck this close to its spot (along the axis it drives) has arrived.</summary>
    private const float ParkedWithin = 0.3f;
    private const float Still = 1e-4f;

    /// <summary>The sounds to start this frame, filled by <see cref="Watch"/>.</summary>
    public readonly List<SoundCue> Cues = new();

    /// <summary>The forklift's engine runs: somebody sits on it, or it moves.</summary>
    public bool EngineOn { get; private set; }
    /// <summary>How fast the forklift goes, as a share of its driving speed (0 to 1).</summary>
    public float EngineThrottle { get; private set; }
    /// <summary>Where the forklift is across the screen (−1 left edge to 1 right edge).</summary>
    public float EnginePan { get; private set; }

    private enum Kind { Player, Station, Belt, OutboundTruck, InboundTruck, Pad, LevelPad, Ledger, Forklift }

    private sealed class Watched
    {
        public Kind Kind;
        public Component Component;
        public int Generation;
        public int Count;          // items held, or the balance
        public int Paid;           // a pad's units paid in this run
        public bool Active;        // a pad bought
        public int Level;          // a level pad's level
        public float Y;            // the press head's or the fork's height
        public int Direction;      // which way that height went last frame
        public Vector3 Position;   // a truck's or the forklift's place
        public bool Moving;
        public float Distance;     // a truck's distance from its spot
        public double LastCue = double.NegativeInfinity;
    }

    private readonly List<Watched> watched = new();
    private readonly Dictionary<Component, Watched> byComponent = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Watched> spare = new();
    private readonly double[] lastAt = new double[EffectSynth.All.Length];
    private int generation;
    private int untilRescan;
    private Camera camera;
    private PlayerScript player;
    private double now;
    private int coinStreak;
    private double lastCoin = double.NegativeInfinity;
    private uint jitter = 0x9e3779b9u;

    // This frame's view, for placing sounds across the screen.
    private bool hasView;
    private Vector3 eye, forward, right;
    private float halfWidth;   // tan(fov/2) × aspect: the screen's half width at unit depth

    public SoundCues() => Reset();

    /// <summary>Forgets everything watched: the next frame starts over from what the game shows then.</summary>
    public void Reset()
    {
        for (int i = 0; i < watched.Count; i++) Release(watched[i]);
        watched.Clear();
        byComponent.Clear();
        Cues.Clear();
        Array.Fill(lastAt, double.NegativeInfinity);
        untilRescan = 0;
        camera = null;
        player = null;
        coinStreak = 0;
        lastCoin = double.NegativeInfinity;
        EngineOn = false;
        EngineThrottle = 0f;
    }

    /// <summary>Reads the world after its step and fills <see cref="Cues"/> with this frame's sounds.</summary>
    public void Watch(World world)
    {
        Cues.Clear();
        if (--untilRescan <= 0)
        {
            Rescan(world);
            untilRescan = RescanFrames;
        }
        now = world.GameTime;
        float dt = world.DeltaTime;
        ReadView(world);
        EngineOn = false;
        EngineThrottle = 0f;
        for (int i = 0; i < watched.Count; i++)
        {
            var w = watched[i];
            if (!w.Component.SceneObject.Exists) continue;
            Poll(w, dt);
        }
    }

    // ------------------------------------------------------------ what each kind says

    private void Poll(Watched w, float dt)
    {
        bool running = dt > 0f;
        switch (w.Kind)
        {
            case Kind.Player: PollPlayer(w); break;
            case Kind.Station: PollStation(w); break;
            case Kind.Belt:
                PollStation(w);
                var belt = (Belt)w.Component;
                if (belt.press != null && Started(w, belt.press.LocalPosition.Y, running) < 0 && Gap(w, 0.12))
                    Emit(SoundEffect.Press, 1f, belt.press.Position, 1f);
                break;
            case Kind.OutboundTruck:
                PollStation(w);
                var outbound = (TruckDriver)w.Component;
                if (outbound.parkingSpot != null) PollTruck(w, outbound.Node.Position.X, outbound.parkingSpot.Position.X, running);
                break;
            case Kind.InboundTruck:
                var inbound = (TruckDriverIn)w.Component;
                if (inbound.parkingSpot != null) PollTruck(w, inbound.Node.Position.Z, inbound.parkingSpot.Position.Z, running);
                break;
            case Kind.Pad: PollPad(w, levelPad: false); break;
            case Kind.LevelPad: PollPad(w, levelPad: true); break;
            case Kind.Ledger: PollLedger(w); break;
            case Kind.Forklift: PollForklift(w, dt); break;
        }
    }

    private void PollPlayer(Watched w)
    {
        var p = (PlayerScript)w.Component;
        int n = p.GetItemList().Count;
        // A little higher the taller the stack, so a run of pick-ups climbs.
        float pitch = 1f + 0.025f * Math.Min(n, 16);
        if (n > w.Count) Emit(SoundEffect.Pickup, pitch, p.Node.Position, 1f);
        else if (n < w.Count) Emit(SoundEffect.Drop, pitch, p.Node.Position, 1f);
        w.Count = n;
    }

    private void PollStation(Watched w)
    {
        var s = (StationBehaviour)w.Component;
        int n = s.GetItemList().Count;
        if (n > w.Count && s.SceneObject.ActiveInHierarchy) Emit(SoundEffect.Land, 1f, s.Node.Position, 0.8f);
        w.Count = n;
    }

    private void PollTruck(Watched w, float along, float spot, bool running)
    {
        if (!running) return;   // a paused game stands still without anybody stopping
        var node = w.Component.Node;
        var position = node.Position;
        bool moving = Vector3.DistanceSquared(position, w.Position) > Still * Still;
        float distance = MathF.Abs(along - spot);
        if (moving && !w.Moving && distance > w.Distance + 1e-5f && Gap(w, 2.0))
            Emit(SoundEffect.TruckLeave, 1f, position, 1f);
        else if (!moving && w.Moving && distance < ParkedWithin && Gap(w, 2.0))
            Emit(SoundEffect.TruckArrive, 1f, position, 1f);
        w.Moving = moving;
        w.Position = position;
        w.Distance = distance;
    }

    private void PollPad(Watched w, bool levelPad)
    {
        var pad = (Upgrade)w.Component;
        int paid = pad.paidThisRun;
        bool paidNow = paid > w.Paid;
        var at = pad.Node.Position;
        if (paidNow) Emit(SoundEffect.PadPay, PayPitch(pad), at, 0.9f);
        // A purchase comes with its last unit: a pad found bought, or shown bought from the save, is quiet.
        if (levelPad)
        {
            int level = ((UpgradeStation)pad).myLevel;
            if (paidNow && level > w.Level) Emit(SoundEffect.LevelUp, 1f, at, 1f);
            w.Level = level;
        }
        else if (paidNow && pad.isActive && !w.Active) Emit(SoundEffect.Unlock, 1f, at, 1f);
        w.Active = pad.isActive;
        w.Paid = paid;
    }

    /// <summary>
    /// The pitch of a pad's tick: from as made up to eight semitones higher over the 3.5 s a visit
    /// takes to reach the pad's top pace, and at once at the pace a later visit starts with.
    /// </summary>
    public static float PayPitch(Upgrade pad)
    {
        // The time into a first visit at which the pad's pace reaches its divider.
        float reached = pad.divider >= 10f ? 3f : pad.divider >= 6f ? 2f : pad.divider >= 3f ? 1f : 0f;
        float t = Math.Clamp(MathF.Max(pad.stayTime, reached) / 3.5f, 0f, 1f);
        return MathF.Pow(2f, 8f / 12f * t);
    }

    private void PollLedger(Watched w)
    {
        int money = ((GameManager)w.Component).GetMoney();
        if (money > w.Count)
        {
            // A shower of coins climbs a little, and every coin is a touch different.
            coinStreak = now - lastCoin < 0.3 ? coinStreak + 1 : 0;
            lastCoin = now;
            float pitch = MathF.Pow(2f, 0.5f * Math.Min(coinStreak, 8) / 12f) * (0.98f + 0.04f * NextJitter());
            var at = player != null ? player.Node.Position : w.Component.Node.Position;
            Emit(SoundEffect.Coin, pitch, at, 1f);
        }
        w.Count = money;
    }

    private void PollForklift(Watched w, float dt)
    {
        var f = (Forklift)w.Component;
        var position = f.Node.Position;
        bool running = dt > 0f;
        if (running)
        {
            float speed = Vector3.Distance(position, w.Position) / dt;
            bool seated = f.ps != null && f.ps.CanDrive();
            if (f.SceneObject.ActiveInHierarchy && (seated || speed > 0.2f))
            {
                EngineOn = true;
                EngineThrottle = Math.Clamp(speed / MathF.Max(1f, f.speed), 0f, 1f);
                Place(position, out var pan, out _);
                EnginePan = pan;
            }
        }
        w.Position = position;
        if (f.lift == null) return;
        int started = Started(w, f.lift.LocalPosition.Y, running);
        if (started != 0 && Gap(w, 0.3))
            Emit(started > 0 ? SoundEffect.LiftUp : SoundEffect.LiftDown, 1f, f.lift.Position, 1f);
    }

    /// <summary>
    /// Follows a height: +1 or −1 in the frame it starts moving up or down (or turns round), 0
    /// otherwise. A paused frame changes nothing.
    /// </summary>
    private static int Started(Watched w, float y, bool running)
    {
        if (!running) return 0;
        int direction = y > w.Y + Still ? 1 : y < w.Y - Still ? -1 : 0;
        int started = direction != 0 && direction != w.Direction ? direction : 0;
        w.Direction = direction;
        w.Y = y;
        return started;
    }

    /// <summary>True, and the entry's last sound set to now, when <paramref name="seconds"/> have passed since it.</summary>
    private bool Gap(Watched w, double seconds)
    {
        if (now - w.LastCue < seconds) return false;
        w.LastCue = now;
        return true;
    }

    private float NextJitter()
    {
        jitter ^= jitter << 13;
        jitter ^= jitter >> 17;
        jitter ^= jitter << 5;
        return jitter / (float)uint.MaxValue;
    }

    // ------------------------------------------------------------ cues

    /// <summary>The shortest time between two sounds of one effect.</summary>
    public static double MinimumGap(SoundEffect effect) => effect switch
    {
        SoundEffect.Coin => 0.035,
        SoundEffect.PadPay => 0.04,
        SoundEffect.Pickup or SoundEffect.Drop or SoundEffect.Land => 0.05,
        SoundEffect.Press => 0.12,
        SoundEffect.Unlock or SoundEffect.LevelUp or SoundEffect.LiftUp or SoundEffect.LiftDown => 0.3,
        _ => 0.5,
    };

    private void Emit(SoundEffect effect, float pitch, Vector3 at, float gain)
    {
        if (Cues.Count >= MaxCuesPerFrame) return;
        ref double last = ref lastAt[(int)effect];
        if (now - last < MinimumGap(effect)) return;
        last = now;
        Place(at, out float pan, out float placed);
        Cues.Add(new SoundCue(effect, pitch, pan, gain * placed));
    }

    private void ReadView(World world)
    {
        hasView = camera != null && camera.SceneObject.Exists && camera.SceneObject.ActiveInHierarchy;
        if (!hasView) return;
        var node = camera.Node;
        eye = node.Position;
        forward = node.Forward;
        right = node.Right;
        float aspect = world.Screen.Height > 0 ? (float)world.Screen.Width / world.Screen.Height : 16f / 9f;
        halfWidth = MathF.Tan(Math.Clamp(camera.fieldOfView, 5f, 170f) * MathF.PI / 360f) * aspect;
    }

    /// <summary>
    /// Where <paramref name="at"/> shows across the screen (−1 the left edge, 1 the right) and how
    /// loud it is for being seen: full on the screen, down to half a screen's width beyond its edge
    /// or behind the camera.
    /// </summary>
    private void Place(Vector3 at, out float pan, out float gain)
    {
        pan = 0f;
        gain = 1f;
        if (!hasView) return;
        var d = at - eye;
        float depth = Vector3.Dot(d, forward);
        float across = Vector3.Dot(d, right);
        if (depth < 0.1f)
        {
            pan = MathF.Sign(across);
            gain = 0.5f;
            return;
        }
        float x = across / (depth * halfWidth);
        pan = Math.Clamp(x, -1f, 1f);
        gain = 1f - 0.5f * Math.Clamp(MathF.Abs(x) - 1f, 0f, 1f);
    }

    // ------------------------------------------------------------ finding what to watch

    private void Rescan(World world)
    {
        generation++;
        Camera main = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], ref main);
        camera = main;
        player = null;
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var w = watched[i];
            if (w.Generation != generation)
            {
                byComponent.Remove(w.Component);
                watched[i] = watched[^1];
                watched.RemoveAt(watched.Count - 1);
                Release(w);
            }
            else if (w.Kind == Kind.Player) player = (PlayerScript)w.Component;
        }
    }

    private void Visit(SceneObject o, ref Camera main)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Camera cam)
            {
                if (main == null || (cam.Tag == "MainCamera" && main.Tag != "MainCamera")) main = cam;
                continue;
            }
            if (KindOf(c) is not { } kind) continue;
            if (byComponent.TryGetValue(c, out var known))
            {
                known.Generation = generation;
                continue;
            }
            var w = spare.Count > 0 ? spare.Pop() : new Watched();
            w.Kind = kind;
            w.Component = c;
            w.Generation = generation;
            Baseline(w);
            watched.Add(w);
            byComponent.Add(c, w);
        }
        var node = o.Node;
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i).SceneObject, ref main);
    }

    private static Kind? KindOf(Component c) => c switch
    {
        Assistant => null,
        PlayerScript p => p.SceneObject.Tag == "Player" ? Kind.Player : null,
        Belt => Kind.Belt,
        TruckDriver => Kind.OutboundTruck,
        // Its list is refilled whole when it comes back with a pallet: nothing flew in.
        TruckDriverIn => Kind.InboundTruck,
        StationBehaviour => Kind.Station,
        UpgradeStation => Kind.LevelPad,
        Upgrade => Kind.Pad,
        GameManager => Kind.Ledger,
        Forklift => Kind.Forklift,
        _ => null,
    };

    /// <summary>What the watched object shows when it is found: the state later frames are compared with.</summary>
    private static void Baseline(Watched w)
    {
        w.LastCue = double.NegativeInfinity;
        w.Direction = 0;
        w.Moving = false;
        w.Position = w.Component.Node.Position;
        switch (w.Component)
        {
            case GameManager ledger: w.Count = ledger.GetMoney(); break;
            case StationBehaviour s: w.Count = s.GetItemList().Count; break;
            case Upgrade pad:
                w.Paid = pad.paidThisRun;
                w.Active = pad.isActive;
                w.Level = pad is UpgradeStation levels ? levels.myLevel : 0;
                break;
        }
        switch (w.Component)
        {
            case Belt belt: w.Y = belt.press != null ? belt.press.LocalPosition.Y : 0f; break;
            case Forklift f: w.Y = f.lift != null ? f.lift.LocalPosition.Y : 0f; break;
            case TruckDriver t: w.Distance = t.parkingSpot != null ? MathF.Abs(t.Node.Position.X - t.parkingSpot.Position.X) : 0f; break;
            case TruckDriverIn t: w.Distance = t.parkingSpot != null ? MathF.Abs(t.Node.Position.Z - t.parkingSpot.Position.Z) : 0f; break;
        }
    }

    private void Release(Watched w)
    {
        w.Component = null;
        spare.Push(w);
    }
}
