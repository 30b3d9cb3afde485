using System.Numerics;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Sim;

/// <summary>
/// The autopilot's hands on the forklift: from the seat it reads where the forklift stands and
/// answers with the stick and the action button, as a player would. A trip runs up the truck's
/// axis into the parked pallet (which lifts it and flips the gear to reverse), backs out into the
/// hall on the side away from the dock, flips to forward, drives the pallet into the dock, and
/// once it is set down drives back into the base, which lets the driver off. Steering is pursuit
/// of one aim point with the end that leads (the front in forward gear, the back in reverse); an
/// aim inside the turning circle is driven past straight first. A forklift that stops moving while
/// driven backs off a little in the other gear, and a leg that takes too long gives up the load's
/// errand and heads for the base.
/// </summary>
public sealed class ForkliftDriver
{
    public enum Phase
    {
        /// <summary>Not driving (off the forklift, or not seated yet).</summary>
        None,
        ToTruck,
        Lifting,
        BackOut,
        ToDock,
        Lowering,
        Home,
        /// <summary>Out of the base again, to drive back in: only entering it lets the driver off.</summary>
        LeaveBase,
        /// <summary>Blocked: a short run in the other gear before the leg goes on.</summary>
        Recover,
    }

    private const float Gain = 3f;
    private const float AxisLookAhead = 3f;
    private const float DeadBand = 0.12f;
    private const float BackOutDistance = 5.5f;
    private const float BackOutSide = 2f;
    private const float BackOutReach = 1.5f;
    private const float LeaveBaseReach = 5f;
    private const float SeatedBeforeLeaving = 5.5f;
    private const double BackOffSeconds = 1.1;
    private const double BlockedSeconds = 1.5;
    private const float BlockedDistance = 0.4f;
    private const double RecoverSeconds = 0.6;

    private readonly World world;
    private readonly Forklift forklift;
    private readonly Collider body;
    private readonly BoxCollider baseVolume;
    private readonly OffloadDock dock;
    private readonly Unpacker unpacker;

    private Phase phase, resume;
    private double phaseStart, resumeStart, waitUntil;
    private float wantGear = 1f;
    private bool actionLast;
    private Vector3 backOutAt;
    private Vector3 blockedAt;
    private double blockedSince;

    /// <summary>Pallets this driver has lifted off the truck and set down in the dock.</summary>
    public int PickUps { get; private set; }
    public int SetDowns { get; private set; }
    /// <summary>Trips given up (a leg over its time limit).</summary>
    public int GivenUp { get; private set; }
    /// <summary>Game time of the last leg finished: the stall watch reads it while the autopilot drives.</summary>
    public double LastProgress { get; private set; }
    public Phase Current => phase;

    public ForkliftDriver(World world, Forklift forklift, BoxCollider baseVolume, OffloadDock dock, Unpacker unpacker)
    {
        this.world = world;
        this.forklift = forklift;
        this.baseVolume = baseVolume;
        this.dock = dock;
        this.unpacker = unpacker;
        body = forklift.GetComponent<BoxCollider>();
    }

    /// <summary>The unpacker can take a pallet now: nothing of the last one is still queued, waiting on the dock or being unpacked.</summary>
    public bool UnpackerReady =>
        unpacker != null && unpacker.SceneObject.ActiveInHierarchy && dock != null && dock.SceneObject.ActiveInHierarchy
        && unpacker.itemsOnPalette.Count == 0 && unpacker._palette == null && !SceneObject.IsAlive(dock.receievedPalette);

    /// <summary>The parked truck's pallet still stands on the truck with boxes on it.</summary>
    public bool PalletOnTruck
    {
        get
        {
            var truck = forklift.truckIn;
            if (truck == null || truck.myPad == null || !truck.myPad.ActiveInHierarchy) return false;
            var pallet = truck.myPalette;
            return pallet != null && pallet.SceneObject.Exists && pallet.Parent == truck.palettePlace && pallet.ChildCount > 0;
        }
    }

    /// <summary>A trip is worth starting: a load on the fork, or a pallet on the parked truck, and an unpacker that can take it.</summary>
    public bool TripWanted => UnpackerReady && (forklift.isLoaded || PalletOnTruck);

    /// <summary>Reads the seat and sets this frame's stick and action button.</summary>
    public void Drive(double now, out Vector2 stick, out bool action)
    {
        stick = Vector2.Zero;
        action = false;
        if (forklift.ps == null || !forklift.ps.CanDrive())
        {
            phase = Phase.None;
            actionLast = false;
            return;
        }
        if (phase == Phase.None)
        {
            LastProgress = now;
            Begin(now, forklift.isLoaded ? (UnpackerReady ? Phase.ToDock : Phase.Home) : TripWanted ? Phase.ToTruck : Phase.Home);
        }

        var pos = forklift.Node.Position;
        Vector3 aim;
        float reach = 1.2f;
        switch (phase)
        {
            case Phase.ToTruck:
                if (forklift.isLoaded)
                {
                    PickUps++;
                    backOutAt = BackOutPoint(pos);
                    Begin(now, Phase.Lifting);
                    return;
                }
                if (!PalletOnTruck || now - phaseStart > 25)
                {
                    GiveUp(now);
                    return;
                }
                aim = OnTheTrucksAxis(pos);
                reach = 0.3f;
                wantGear = 1f;
                break;
            case Phase.Lifting:
                if (forklift.isLoading) return;
                Begin(now, Phase.BackOut);
                return;
            case Phase.BackOut:
                if (Flat(backOutAt - pos).Length() < BackOutReach || now - phaseStart > 10)
                {
                    Begin(now, UnpackerReady ? Phase.ToDock : Phase.Home);
                    return;
                }
                wantGear = -1f;
                aim = backOutAt;
                break;
            case Phase.ToDock:
                if (!forklift.isLoaded)
                {
                    SetDowns++;
                    Begin(now, Phase.Lowering);
                    return;
                }
                if (forklift.myLoad != null && dock.receievedPalette == forklift.myLoad.SceneObject) return;   // the dock has it: the fork lowers in a moment
                if (!UnpackerReady || now - phaseStart > 20)
                {
                    GiveUp(now);
                    return;
                }
                wantGear = 1f;
                aim = dock.Node.Position;
                break;
            case Phase.Lowering:
                if (forklift.isLoading)
                {
                    waitUntil = now + BackOffSeconds;
                    return;
                }
                if (now < waitUntil) return;
                Begin(now, Phase.Home);
                return;
            case Phase.Home:
                if (InBase())
                {
                    Begin(now, Phase.LeaveBase);
                    return;
                }
                aim = baseVolume.Node.Position;
                break;
            case Phase.LeaveBase:
                if (!InBase() && now - forklift.forkTime > SeatedBeforeLeaving)
                {
                    Begin(now, Phase.Home);
                    return;
                }
                aim = OutOfTheBase(pos);
                if (!InBase() && Flat(aim - pos).Length() < 1f) return;   // out far enough: wait for the seat time
                break;
            case Phase.Recover:
                if (now - phaseStart > RecoverSeconds)
                {
                    wantGear = -wantGear;
                    phase = resume;
                    phaseStart = resumeStart;
                    blockedSince = now;
                    blockedAt = pos;
                    return;
                }
                stick = new Vector2(0f, 1f);
                action = ShiftTo(wantGear);
                return;
            default:
                return;
        }

        action = ShiftTo(wantGear);
        stick = SteerTo(aim, pos, reach);
        if (Blocked(now, pos))
        {
            resume = phase;
            resumeStart = phaseStart;
            wantGear = -wantGear;
            phase = Phase.Recover;
            phaseStart = now;
        }
    }

    private void Begin(double now, Phase next)
    {
        var pos = forklift.Node.Position;
        // Home and out of the base with whichever end points that way already.
        if (next == Phase.Home) wantGear = Toward(baseVolume.Node.Position - pos);
        else if (next == Phase.LeaveBase) wantGear = Toward(OutOfTheBase(pos) - pos);
        phase = next;
        phaseStart = now;
        waitUntil = now + BackOffSeconds;
        LastProgress = now;
        blockedSince = now;
        blockedAt = forklift.Node.Position;
    }

    /// <summary>A spot a little way out of the base, straight out from its middle past the forklift.</summary>
    private Vector3 OutOfTheBase(Vector3 pos)
    {
        var centre = Flat(baseVolume.Node.Position);
        var away = Flat(pos) - centre;
        if (away.LengthSquared() < 1e-4f) away = Flat(forklift.Node.Forward);
        return centre + Vector3.Normalize(away) * LeaveBaseReach;
    }

    private void GiveUp(double now)
    {
        GivenUp++;
        Begin(now, Phase.Home);
    }

    /// <summary>The gear whose leading end points more towards <paramref name="to"/>.</summary>
    private float Toward(Vector3 to) => Vector3.Dot(Flat(forklift.Node.Forward), Flat(to)) >= 0 ? 1f : -1f;

    /// <summary>The action button, pressed for one frame at a time while the gear is not the one wanted.</summary>
    private bool ShiftTo(float gear)
    {
        bool press = forklift.Gear * gear < 0 && !actionLast;
        actionLast = press;
        return press;
    }

    /// <summary>
    /// The aim that brings the fork into the pallet square: a few units ahead on the line through
    /// the pallet along the truck's length (the truck's forward points from its door to its cab).
    /// </summary>
    private Vector3 OnTheTrucksAxis(Vector3 pos)
    {
        var truck = forklift.truckIn;
        var pallet = Flat(truck.myPalette.Position);
        var axis = Flat(truck.Node.Forward);
        axis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        float along = Vector3.Dot(Flat(pos) - pallet, axis);
        return pallet + axis * MathF.Min(along + AxisLookAhead, 0f);
    }

    /// <summary>Backs straight out from the truck and a little to the side away from the dock, so the turn to the dock has room.</summary>
    private Vector3 BackOutPoint(Vector3 pos)
    {
        var fwd = Flat(forklift.Node.Forward);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var side = new Vector3(fwd.Z, 0f, -fwd.X);
        if (Vector3.Dot(side, Flat(dock.Node.Position - pos)) > 0) side = -side;
        return Flat(pos) - fwd * BackOutDistance + side * BackOutSide;
    }

    /// <summary>
    /// Pursuit: the stick's horizontal turns the leading end towards <paramref name="aim"/>; an aim
    /// inside the turning circle on its side (by more than <paramref name="reach"/>, how near is near
    /// enough) is passed straight first, or the forklift would circle it.
    /// The vertical keeps the stick deflected, which holds the drive down.
    /// </summary>
    private Vector2 SteerTo(Vector3 aim, Vector3 pos, float reach)
    {
        float gear = forklift.Gear;
        var lead = Flat(forklift.Node.Forward) * gear;
        var to = Flat(aim - pos);
        float cross = lead.X * to.Z - lead.Z * to.X;
        float dot = lead.X * to.X + lead.Z * to.Z;
        float angle = MathF.Atan2(cross, dot);   // + when the aim lies to the left
        float h = Math.Clamp(-angle * Gain * gear, -1f, 1f);
        if (MathF.Abs(h) < DeadBand) h = 0f;
        float radius = forklift.speed / MathF.Max(forklift.rotationSpeed * MathF.PI / 180f, 1e-3f);
        float lateral = MathF.Abs(cross);
        if (dot > -radius && MathF.Sqrt(dot * dot + (lateral - radius) * (lateral - radius)) < radius * 1.05f - reach) h = 0f;
        return new Vector2(h, MathF.Sqrt(MathF.Max(0f, 1f - h * h)));
    }

    /// <summary>Driven, but hardly moved for a while: against a wall or someone.</summary>
    private bool Blocked(double now, Vector3 pos)
    {
        if (forklift.isLoading || Flat(pos - blockedAt).Length() > BlockedDistance)
        {
            blockedAt = pos;
            blockedSince = now;
            return false;
        }
        return now - blockedSince > BlockedSeconds;
    }

    private bool InBase() => baseVolume != null && body != null && world.Physics.Overlaps(body, baseVolume);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
