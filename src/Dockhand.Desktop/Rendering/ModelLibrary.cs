using System.Numerics;
using System.Runtime.CompilerServices;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Rendering;
using static Dockhand.Desktop.Rendering.ModelBuilder;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Turns a <see cref="Visual"/> into primitive parts: its shape, or its named low-poly model.
/// Models are made in metres at size 1 and scaled by the visual's size; "belt" and "wall" take the
/// size as their real dimensions instead, and so does "floor". Carried items ("box", "outbox", "good", "money", "crate")
/// are centred on their origin; everything else stands on it. The main colour is the visual's
/// colour; the accent colour is used for trim, and each model has its own trim colour while the
/// accent is left at its default.
/// </summary>
public sealed class ModelLibrary
{
    /// <summary>Every model name the library knows.</summary>
    public static readonly string[] Names =
    {
        "character", "truck", "truck-door", "pallet", "box", "outbox", "good", "trash", "forklift", "shelf", "table",
        "belt", "press", "unpacker", "pad", "money", "counter", "dock", "wall", "floor", "door", "crate",
    };

    private readonly HashSet<string> reportedUnknown = new();

    /// <summary>Where to report an unknown model name (once per name).</summary>
    public DebugLog Log { get; set; }

    /// <summary>
    /// Adds the parts of <paramref name="visual"/>; <paramref name="b"/>'s base is the visual's placement
    /// (node, offset and rotation, without the size).
    /// </summary>
    public void Build(ModelBuilder b, Visual visual, AnimationController anim)
    {
        var main = visual.color;
        var size = visual.size;
        if (visual.shape != ShapeKind.Model)
        {
            BuildShape(b, visual.shape, size, main);
            return;
        }

        bool accentSet = visual.accent != ColorRgba.Gray;
        var accent = visual.accent with { A = main.A };
        ColorRgba Trim(ColorRgba fallback) => accentSet ? accent : fallback with { A = main.A };

        string model = visual.model ?? "";
        switch (model)
        {
            case "belt":
                StationModels.Belt(b, size, main, Trim(new ColorRgba(70, 72, 80)), b.Time);
                return;
            case "wall":
                BuildingModels.Wall(b, size, main, Trim(Darker(main, 0.35f)));
                return;
            case "floor":
                BuildingModels.Floor(b, size, main, Trim(Darker(main, 0.06f)));
                return;
        }

        var saved = b.Push(Matrix4x4.CreateScale(size));
        switch (model)
        {
            case "character":
                float phase = (RuntimeHelpers.GetHashCode(visual) % 997) / 997f * MathF.Tau;
                CharacterModel.Build(b, main, accent, accentSet, anim, phase);
                break;
            case "truck": VehicleModels.Truck(b, main, Trim(new ColorRgba(205, 205, 210))); break;
            case "truck-door": VehicleModels.TruckDoor(b, main, Trim(new ColorRgba(80, 80, 86))); break;
            case "forklift": VehicleModels.Forklift(b, main, Trim(new ColorRgba(50, 50, 56)), b.Time); break;
            case "pallet": ItemModels.Pallet(b, main); break;
            case "box": ItemModels.Box(b, main, Trim(Mix(main, new ColorRgba(240, 222, 190), 0.55f))); break;
            case "outbox": ItemModels.Outbox(b, main, Trim(Lighter(main, 0.35f))); break;
            case "good": ItemModels.Good(b, main, Trim(new ColorRgba(230, 70, 60))); break;
            case "money": ItemModels.Money(b, main, Trim(new ColorRgba(238, 228, 196))); break;
            case "crate": ItemModels.Crate(b, main, Trim(Darker(main, 0.05f))); break;
            case "trash": StationModels.Trash(b, main, Trim(Darker(main, 0.25f))); break;
            case "shelf": StationModels.Shelf(b, main, Trim(new ColorRgba(58, 92, 150))); break;
            case "table": StationModels.Table(b, main, Trim(new ColorRgba(70, 72, 80)), b.Time); break;
            case "press": StationModels.Press(b, main, Trim(new ColorRgba(230, 230, 235)), b.Time); break;
            case "unpacker": StationModels.Unpacker(b, main, Trim(new ColorRgba(246, 196, 40)), b.Time); break;
            case "pad": StationModels.Pad(b, main, Trim(new ColorRgba(255, 255, 255))); break;
            case "counter": StationModels.Counter(b, main, Trim(new ColorRgba(198, 158, 108))); break;
            case "dock": StationModels.Dock(b, main, Trim(new ColorRgba(244, 192, 40))); break;
            case "door": BuildingModels.Door(b, main, Trim(new ColorRgba(222, 222, 216))); break;
            default:
                ReportUnknown(model);
                b.Box(Vector3.Zero, Vector3.One, main, 0.03f);
                break;
        }
        b.Pop(saved);
    }

    /// <summary>The radius round the visual's node that holds everything it draws (for culling).</summary>
    public static float BoundingRadius(Visual v)
    {
        var scale = v.Node.LossyScale;
        var extent = Vector3.Abs(v.size * scale);
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        float offset = (v.offset * scale).Length();
        if (v.shape != ShapeKind.Model) return 0.5f * extent.Length() + offset;
        float natural = v.model switch
        {
            "belt" or "wall" => 0.5f * extent.Length() + MathF.Max(extent.Y, 1f),
            "truck" => 5.3f * largest,
            "forklift" => 3.2f * largest,
            "character" => 2.0f * largest,
            "box" or "outbox" or "good" or "money" or "crate" => 0.9f * largest,
            _ => 2.6f * largest,
        };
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

    private void ReportUnknown(string model)
    {
        if (!reportedUnknown.Add(model)) return;
        Log?.Error($"renderer: no model named \"{model}\"; drawing a box");
    }
}
