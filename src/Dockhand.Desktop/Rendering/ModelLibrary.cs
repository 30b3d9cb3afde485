using System.Numerics;
using System.Runtime.CompilerServices;
using Dockhand.App;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Rendering;
using Dockhand.Presentation;
using static Dockhand.Desktop.Rendering.ModelBuilder;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Turns a <see cref="Visual"/> into primitive parts: its shape, or its named low-poly model.
/// Models are made in metres at size 1 and scaled by the visual's size; "belt", "wall" and "floor"
/// take the size as their real dimensions instead. Carried items ("box", "outbox", the goods, "money",
/// "coin", "crate") are centred on their origin; everything else stands on it. The main colour is the
/// visual's colour; the accent colour is used for trim, and each model has its own trim colour
/// while the accent is left at its default. The names are those of <see cref="Looks.Models"/>.
/// </summary>
public sealed class ModelLibrary
{
    /// <summary>
    /// The largest size drawn along any axis, in metres: a bigger one is drawn at this size, so a
    /// stray number in a level cannot flood the frame with geometry or lose all float precision.
    /// </summary>
    public const float MaxExtent = 1e5f;

    private sealed record Model(string Name, bool RealSize, float Radius, Action<ModelBuilder, ModelLook> Build);

    // Radius: how far the model reaches from its origin, per metre of its largest size (for culling).
    private static readonly Model[] Table =
    {
        new("character", false, 2.0f, static (b, l) => CharacterModel.Build(b, l.Main, l.Accent, l.AccentSet, l.Anim, l.Phase)),
        new("customer", false, 2.0f, static (b, l) =>
        {
            var person = PersonLook.Customer(l.Person, l.Main, l.Accent, l.AccentSet);
            CharacterModel.Build(b, in person, l.Anim, l.Phase);
        }),
        new("assistant", false, 2.0f, static (b, l) =>
        {
            var person = PersonLook.Assistant(l.Main, l.Accent, l.AccentSet);
            CharacterModel.Build(b, in person, l.Anim, l.Phase);
        }),
        new("laptop", false, 0.9f, static (b, l) => StationModels.Laptop(b, l.Main, l.Trim(new ColorRgba(60, 62, 70)), l.Time)),
        new("truck", false, 5.3f, static (b, l) => VehicleModels.Truck(b, l.Main, l.Trim(new ColorRgba(205, 205, 210)))),
        new("truck-door", false, 2.6f, static (b, l) => VehicleModels.TruckDoor(b, l.Main, l.Trim(new ColorRgba(80, 80, 86)))),
        new("forklift", false, 3.2f, static (b, l) => VehicleModels.Forklift(b, l.Main, l.Trim(new ColorRgba(50, 50, 56)), l.Time)),
        new("forklift-fork", false, 2.0f, static (b, l) => VehicleModels.ForkliftFork(b, l.Main, l.Trim(new ColorRgba(60, 62, 70)))),
        new("forklift-wheel", false, 0.9f, static (b, l) => VehicleModels.ForkliftWheel(b, l.Main, l.Trim(new ColorRgba(196, 160, 40)))),
        new("pallet", false, 2.6f, static (b, l) => ItemModels.Pallet(b, l.Main)),
        new("box", false, 0.9f, static (b, l) => ItemModels.Box(b, l.Main, l.Trim(Mix(l.Main, new ColorRgba(240, 222, 190), 0.55f)))),
        new("outbox", false, 0.9f, static (b, l) => ItemModels.Outbox(b, l.Main, l.Trim(Lighter(l.Main, 0.35f)))),
        new("good", false, 0.9f, static (b, l) => ItemModels.Good(b, l.Main, l.Trim(new ColorRgba(230, 70, 60)))),
        new("good-can", false, 0.9f, static (b, l) => ItemModels.Can(b, l.Main, l.Trim(new ColorRgba(250, 250, 245)))),
        new("good-jar", false, 0.9f, static (b, l) => ItemModels.Jar(b, l.Main, l.Trim(new ColorRgba(200, 50, 44)))),
        new("good-toy", false, 0.9f, static (b, l) => ItemModels.Toy(b, l.Main, l.Trim(new ColorRgba(40, 40, 46)))),
        new("money", false, 0.9f, static (b, l) => ItemModels.Money(b, l.Main, l.Trim(new ColorRgba(238, 228, 196)))),
        new("coin", false, 0.9f, static (b, l) => ItemModels.Coin(b, l.Main, l.Trim(Darker(l.Main, 0.06f)))),
        new("crate", false, 0.9f, static (b, l) => ItemModels.Crate(b, l.Main, l.Trim(Darker(l.Main, 0.05f)))),
        new("trash", false, 2.6f, static (b, l) => StationModels.Trash(b, l.Main, l.Trim(Darker(l.Main, 0.25f)))),
        new("shelf", false, 2.6f, static (b, l) => StationModels.Shelf(b, l.Main, l.Trim(new ColorRgba(58, 92, 150)))),
        new("table", false, 2.6f, static (b, l) => StationModels.Table(b, l.Main, l.Trim(new ColorRgba(70, 72, 80)), l.Time)),
        new("press", false, 4.7f, static (b, l) => StationModels.Press(b, l.Main, l.Trim(new ColorRgba(120, 122, 130)))),
        new("press-frame", false, 4.7f, static (b, l) => StationModels.PressFrame(b, l.Main, l.Trim(new ColorRgba(230, 230, 235)))),
        new("unpacker", false, 2.6f, static (b, l) => StationModels.Unpacker(b, l.Main, l.Trim(new ColorRgba(246, 196, 40)), l.Time, l.Anim)),
        new("pad", false, 2.6f, static (b, l) => StationModels.Pad(b, l.Main, l.Trim(new ColorRgba(255, 255, 255)))),
        new("upgrade-pad", false, 1.5f, static (b, l) => StationModels.UpgradePad(b, l.Main, l.Trim(new ColorRgba(250, 250, 246)))),
        new("counter", false, 2.6f, static (b, l) => StationModels.Counter(b, l.Main, l.Trim(new ColorRgba(198, 158, 108)))),
        new("dock", false, 2.6f, static (b, l) => StationModels.Dock(b, l.Main, l.Trim(new ColorRgba(244, 192, 40)))),
        new("door", false, 2.6f, static (b, l) => BuildingModels.Door(b, l.Main, l.Trim(new ColorRgba(222, 222, 216)))),
        new("belt", true, 0f, static (b, l) => StationModels.Belt(b, l.Size, l.Main, l.Trim(new ColorRgba(70, 72, 80)), l.Time)),
        new("wall", true, 0f, static (b, l) => BuildingModels.Wall(b, l.Size, l.Main, l.Trim(Darker(l.Main, 0.35f)))),
        new("floor", true, 0f, static (b, l) => BuildingModels.Floor(b, l.Size, l.Main, l.Trim(Darker(l.Main, 0.06f)))),
    };

    private static readonly Dictionary<string, Model> ByName = Table.ToDictionary(m => m.Name, StringComparer.Ordinal);

    /// <summary>The names this library builds a model for (the level check knows them as <see cref="Looks.Models"/>).</summary>
    public static IEnumerable<string> Names => Table.Select(m => m.Name);

    private readonly HashSet<string> reportedUnknown = new();
    private bool reportedSize;

    /// <summary>Where to report a model name it does not know or a size it cannot draw (once each).</summary>
    public DebugLog Log { get; set; }

    /// <summary>
    /// Adds the parts of <paramref name="visual"/>; <paramref name="b"/>'s base is the visual's placement
    /// (node, offset and rotation, without the size). Returns false when it drew a stand-in (a plain
    /// box for a name it does not know) or nothing (a size that is not a number). <paramref name="person"/>
    /// dresses a "customer".
    /// </summary>
    public bool Build(ModelBuilder b, Visual visual, AnimationController anim, CustomerLook person = null)
    {
        var main = visual.color;
        var size = visual.size;
        if (!IsFinite(size))
        {
            if (!reportedSize) Log?.Error("renderer: a visual's size is not a finite number; not drawing it");
            reportedSize = true;
            return false;
        }
        size = Clamp(size);
        if (visual.shape != ShapeKind.Model)
        {
            BuildShape(b, visual.shape, size, main);
            return true;
        }

        string name = visual.model ?? "";
        if (!ByName.TryGetValue(name, out var model))
        {
            if (reportedUnknown.Add(name)) Log?.Error($"renderer: no model named \"{name}\"; drawing a box");
            var box = b.Push(Matrix4x4.CreateScale(size));
            b.Box(Vector3.Zero, Vector3.One, main, 0.03f);
            b.Pop(box);
            return false;
        }

        bool accentSet = visual.accent != ColorRgba.Gray;
        float phase = (RuntimeHelpers.GetHashCode(visual) % 997) / 997f * MathF.Tau;
        var look = new ModelLook(main, visual.accent with { A = main.A }, accentSet, size, b.Time, anim, phase, person);
        if (model.RealSize)
        {
            model.Build(b, look);
            return true;
        }
        var saved = b.Push(Matrix4x4.CreateScale(size));
        model.Build(b, look);
        b.Pop(saved);
        return true;
    }

    /// <summary>The radius round the visual's node that holds everything it draws (for culling).</summary>
    public static float BoundingRadius(Visual v)
    {
        var scale = v.Node.LossyScale;
        var extent = Vector3.Abs(Clamp(v.size) * scale);
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        float offset = (v.offset * scale).Length();
        if (v.shape != ShapeKind.Model) return 0.5f * extent.Length() + offset;
        if (v.model == null || !ByName.TryGetValue(v.model, out var model)) return 0.9f * largest + offset;
        float natural = model.RealSize ? 0.5f * extent.Length() + MathF.Max(extent.Y, 1f) : model.Radius * largest;
        return natural + offset;
    }

    /// <summary>A primitive shape that fills a box of <paramref name="size"/> centred on the origin.</summary>
    public static void BuildShape(ModelBuilder b, ShapeKind shape, Vector3 size, ColorRgba color)
    {
        switch (shape)
        {
            case ShapeKind.Box:
                b.Box(Vector3.Zero, size, color, 0.015f);
                break;
            case ShapeKind.Sphere:
                b.Shape(Primitive.Sphere, Vector3.Zero, size, color);
                break;
            case ShapeKind.Cylinder:
                b.Shape(Primitive.Cylinder, Vector3.Zero, size, color);
                break;
            case ShapeKind.Cone:
                b.Shape(Primitive.Cone, Vector3.Zero, size, color);
                break;
            case ShapeKind.Plane:
                b.Shape(Primitive.Plane, Vector3.Zero, new Vector3(size.X, 1f, size.Z), color);
                break;
            case ShapeKind.Capsule:
                {
                    float d = MathF.Min(size.X, size.Y);
                    float body = MathF.Max(0f, size.Y - d);
                    var capScale = new Vector3(size.X, d, size.Z);
                    if (body > 0f) b.Shape(Primitive.Cylinder, Vector3.Zero, new Vector3(size.X, body, size.Z), color);
                    b.Shape(Primitive.Sphere, new Vector3(0, body / 2, 0), capScale, color);
                    b.Shape(Primitive.Sphere, new Vector3(0, -body / 2, 0), capScale, color);
                    break;
                }
            default:
                b.Box(Vector3.Zero, size, color, 0.015f);
                break;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 Clamp(Vector3 v) => Vector3.Clamp(v, new Vector3(-MaxExtent), new Vector3(MaxExtent));
}
