using System.Numerics;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using static Dockhand.Desktop.Rendering.ModelBuilder;

namespace Dockhand.Desktop.Rendering;

/// <summary>The warehouse's stations and fittings. Origins on the floor, fronts towards +Z.</summary>
internal static class StationModels
{
    /// <summary>A wheelie bin 0.9 m across, 1.2 m high, with a domed lid in the accent colour.</summary>
    public static void Trash(ModelBuilder b, ColorRgba main, ColorRgba lid)
    {
        b.Cylinder(new Vector3(0, 0.5f, 0), 0.84f, 1.0f, main);
        b.Cylinder(new Vector3(0, 0.04f, 0), 0.8f, 0.08f, Darker(main, 0.35f));
        b.Cylinder(new Vector3(0, 0.98f, 0), 0.92f, 0.08f, lid);
        b.Shape(Primitive.Dome, new Vector3(0, 1.02f, 0), new Vector3(0.9f, 0.3f, 0.9f), lid);
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.06f, 0.08f), Darker(lid, 0.3f), 0.02f);
        var rib = Darker(main, 0.14f);
        for (int i = 0; i < 8; i++)
        {
            var rotation = Yaw(i * 45f);
            var dir = Vector3.Transform(Vector3.UnitZ, rotation);
            b.Box(dir * 0.42f + new Vector3(0, 0.5f, 0), new Vector3(0.07f, 0.78f, 0.04f), rotation, rib, 0.01f);
        }
        // a white band with a dark mark on the front, so it reads as a bin
        b.Box(new Vector3(0, 0.62f, 0.425f), new Vector3(0.32f, 0.22f, 0.02f), Fixed(240, 240, 235, main), 0.01f);
        b.Box(new Vector3(0, 0.62f, 0.437f), new Vector3(0.16f, 0.03f, 0.01f), Fixed(50, 50, 55, main), 0f);
        b.Box(new Vector3(0, 0.6f, 0.437f), new Vector3(0.03f, 0.12f, 0.01f), Fixed(50, 50, 55, main), 0f);
    }

    /// <summary>Height of the shelf's decks above each other: two layers of half-metre items stand on each.</summary>
    public const float ShelfDeckSpacing = 1.0f;

    /// <summary>
    /// A storage rack 2 m wide, 2.35 m high, 0.8 m deep: beams in the main colour, uprights in the
    /// accent, wooden decks with their tops at 0.25, 1.25 and 2.25 m. A station stacks its items half
    /// a metre a layer, so stacks standing on stock slots 0.5 m above the bottom deck rest on a deck
    /// every second layer and pass between the beams, which run along the front and back only.
    /// </summary>
    public static void Shelf(ModelBuilder b, ColorRgba main, ColorRgba uprights)
    {
        var deck = Fixed(206, 178, 132, main);
        const float height = 2.35f;
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
            {
                b.Box(new Vector3(0.96f * x, height / 2, 0.36f * z), new Vector3(0.08f, height, 0.08f), uprights, 0.015f);
                b.Box(new Vector3(0.96f * x, 0.01f, 0.36f * z), new Vector3(0.14f, 0.02f, 0.14f), Darker(uprights, 0.3f), 0f);
            }
        // side bracing between the uprights
        for (int x = -1; x <= 1; x += 2)
            for (int i = 0; i < 4; i++)
                b.Box(new Vector3(0.96f * x, 0.5f + i * 0.5f, 0), new Vector3(0.04f, 0.03f, 0.7f), uprights, 0f);
        for (int level = 0; level < 3; level++)
        {
            float top = 0.25f + level * ShelfDeckSpacing;
            b.Box(new Vector3(0, top - 0.06f, 0.37f), new Vector3(1.96f, 0.1f, 0.06f), main, 0.015f);
            b.Box(new Vector3(0, top - 0.06f, -0.37f), new Vector3(1.96f, 0.1f, 0.06f), main, 0.015f);
            b.Box(new Vector3(0, top - 0.02f, 0), new Vector3(1.9f, 0.04f, 0.68f), deck, 0.01f);
        }
    }

    /// <summary>A work table 1.6 × 0.9 × 0.9 m with a monitor and a keyboard; the worker stands at +Z.</summary>
    public static void Table(ModelBuilder b, ColorRgba main, ColorRgba legs, float time)
    {
        b.Box(new Vector3(0, 0.87f, 0), new Vector3(1.6f, 0.07f, 0.9f), main, 0.025f);
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
                b.Box(new Vector3(0.73f * x, 0.42f, 0.37f * z), new Vector3(0.07f, 0.84f, 0.07f), legs, 0.015f);
        b.Box(new Vector3(0, 0.22f, 0), new Vector3(1.5f, 0.03f, 0.8f), Darker(main, 0.15f), 0.01f);
        var dark = Fixed(44, 46, 54, main);
        b.Box(new Vector3(0.32f, 0.92f, -0.22f), new Vector3(0.22f, 0.03f, 0.16f), dark, 0.01f);
        b.Box(new Vector3(0.32f, 1.0f, -0.24f), new Vector3(0.05f, 0.16f, 0.04f), dark, 0.01f);
        b.Box(new Vector3(0.32f, 1.24f, -0.24f), new Vector3(0.62f, 0.4f, 0.05f), dark, 0.02f);
        float flicker = 0.92f + 0.08f * MathF.Sin(time * 3f);
        b.Lamp(Primitive.Box, new Vector3(0.32f, 1.245f, -0.212f), new Vector3(0.55f, 0.33f, 0.01f),
            Fixed((byte)(120 * flicker), (byte)(200 * flicker), (byte)(235 * flicker), main));
        b.Box(new Vector3(0.3f, 0.915f, 0.1f), new Vector3(0.48f, 0.025f, 0.16f), Fixed(214, 214, 220, main), 0.008f);
        b.Box(new Vector3(-0.45f, 0.93f, 0.05f), new Vector3(0.36f, 0.05f, 0.28f), Fixed(200, 160, 105, main), 0.01f);
    }

    /// <summary>
    /// A conveyor belt: width size.x × 0.9 m, top size.y × 0.8 m high, running size.z metres along +Z.
    /// Built to its real length (legs every 1.5 m), with slats that travel along it; on a very long belt
    /// the legs and slats spread out.
    /// </summary>
    public static void Belt(ModelBuilder b, Vector3 size, ColorRgba main, ColorRgba legs, float time)
    {
        float w = 0.9f * MathF.Abs(size.X), h = 0.8f * MathF.Abs(size.Y), len = MathF.Max(0.3f, MathF.Abs(size.Z));
        var rubber = Fixed(50, 50, 54, main);
        var slat = Fixed(78, 78, 84, main);
        var steel = Fixed(160, 162, 170, main);

        b.Box(new Vector3(0, h - 0.06f, 0), new Vector3(w, 0.08f, len), rubber, 0.01f);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * (w / 2 + 0.04f), h - 0.04f, 0), new Vector3(0.08f, 0.2f, len + 0.04f), main, 0.02f);
        b.CylinderX(new Vector3(0, h - 0.09f, len / 2 - 0.08f), 0.16f, w, steel);
        b.CylinderX(new Vector3(0, h - 0.09f, -len / 2 + 0.08f), 0.16f, w, steel);

        float spacing = RepeatSpacing(len, 0.3f);
        int slats = Math.Max(1, Repeats(len / spacing));
        float speed = len / 3f;                           // an item crosses the belt in 3 s
        float shift = (time * speed) % spacing;
        for (int i = 0; i < slats; i++)
        {
            float z = -len / 2 + shift + i * spacing;
            if (z > len / 2 - 0.03f) z -= slats * spacing;
            if (z < -len / 2 + 0.03f) continue;
            b.Box(new Vector3(0, h - 0.015f, z), new Vector3(w - 0.02f, 0.012f, 0.05f), slat, 0f);
        }

        // Legs are three bevelled boxes each: fewer of them than of the flat slats.
        int pairs = Math.Max(2, Math.Min(MaxRepeats / 4, Repeats(MathF.Ceiling(len / 1.5f) + 1)));
        for (int i = 0; i < pairs; i++)
        {
            float z = -len / 2 + 0.15f + i * (len - 0.3f) / (pairs - 1);
            for (int side = -1; side <= 1; side += 2)
                b.Box(new Vector3(side * (w / 2 + 0.02f), (h - 0.12f) / 2, z), new Vector3(0.07f, h - 0.12f, 0.07f), legs, 0.015f);
            b.Box(new Vector3(0, 0.25f, z), new Vector3(w, 0.05f, 0.05f), legs, 0.01f);
        }
    }

    /// <summary>The height of the press head's striking face above the floor while it is up.</summary>
    public const float PressRestHeight = 2.55f;

    /// <summary>
    /// The frame of a press that straddles a belt 0.9 m wide: two pillars, a cross housing with hazard
    /// stripes at 2.75–3.25 m, and the hydraulic cylinder on top that the ram of the "press" head runs
    /// in. Stands on the floor; the head is a model of its own, so that the belt can move it.
    /// </summary>
    public static void PressFrame(ModelBuilder b, ColorRgba main, ColorRgba trim)
    {
        var steel = Fixed(150, 152, 160, main);
        var black = Fixed(36, 36, 40, main);
        var yellow = Fixed(246, 196, 40, main);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 0.7f, 1.5f, 0), new Vector3(0.24f, 3.0f, 0.6f), main, 0.05f);
            b.Box(new Vector3(side * 0.7f, 0.04f, 0), new Vector3(0.36f, 0.08f, 0.76f), Darker(main, 0.35f), 0.02f);
            // guide rails the head slides along
            b.Box(new Vector3(side * 0.565f, 1.75f, 0), new Vector3(0.03f, 2.0f, 0.12f), steel, 0f);
        }
        b.Box(new Vector3(0, 3.0f, 0), new Vector3(1.68f, 0.5f, 0.8f), main, 0.08f);
        // hazard band on the front and back of the housing
        for (int face = -1; face <= 1; face += 2)
        {
            float z = face * 0.405f;
            b.Box(new Vector3(0, 2.86f, z), new Vector3(1.5f, 0.16f, 0.02f), black, 0f);
            for (int i = 0; i < 8; i++)
                b.Box(new Vector3(-0.66f + i * 0.19f, 2.86f, z + face * 0.008f), new Vector3(0.09f, 0.16f, 0.01f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), yellow, 0f);
        }
        b.Box(new Vector3(0, 3.13f, 0.405f), new Vector3(0.5f, 0.12f, 0.02f), trim, 0.01f);
        // the cylinder and its end caps
        b.Cylinder(new Vector3(0, 3.9f, 0), 0.46f, 1.3f, steel);
        b.Cylinder(new Vector3(0, 3.3f, 0), 0.58f, 0.1f, Darker(main, 0.2f));
        b.Cylinder(new Vector3(0, 4.56f, 0), 0.54f, 0.1f, Darker(main, 0.2f));
        b.Capsule(new Vector3(0.23f, 3.5f, 0.1f), new Vector3(0.23f, 4.3f, 0.1f), 0.06f, black, caps: true);
        b.Lamp(Primitive.SmallSphere, new Vector3(0.62f, 3.3f, 0.3f), new Vector3(0.14f), Fixed(255, 140, 30, main));
    }

    /// <summary>
    /// The head of the press: a steel plate with a dark striking face and the ram that runs up into
    /// the frame's cylinder. Its origin is the floor under it, like the frame's, and it is drawn
    /// raised to its resting height, so that both stand at the same point and moving the head's
    /// node down 1.5 m brings the plate onto what lies on the belt.
    /// </summary>
    public static void Press(ModelBuilder b, ColorRgba main, ColorRgba face)
    {
        const float y = PressRestHeight;
        var steel = Fixed(150, 152, 160, main);
        b.Box(new Vector3(0, y + 0.09f, 0), new Vector3(1.0f, 0.14f, 0.66f), main, 0.03f);
        b.Box(new Vector3(0, y + 0.01f, 0), new Vector3(0.92f, 0.03f, 0.58f), Darker(face, 0.55f), 0f);
        b.Box(new Vector3(0, y + 0.2f, 0), new Vector3(0.6f, 0.1f, 0.4f), Darker(main, 0.2f), 0.02f);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * 0.52f, y + 0.12f, 0), new Vector3(0.04f, 0.2f, 0.14f), steel, 0.005f);
        b.Cylinder(new Vector3(0, y + 1.1f, 0), 0.2f, 1.8f, Lighter(steel, 0.35f));
    }

    /// <summary>
    /// The unpacking machine: a housing with a tunnel along Z over the conveyor, a control panel and a
    /// status lamp. While it works (animation parameter "Working") its cutter head pumps, its rollers
    /// turn, its lamp shows green and its exhaust puffs; idle, the lamp stays amber and all stands still.
    /// </summary>
    public static void Unpacker(ModelBuilder b, ColorRgba main, ColorRgba trim, float time, AnimationController anim)
    {
        bool working = anim == null || anim.GetBool("Working");
        var dark = Fixed(48, 50, 56, main);
        var steel = Fixed(150, 152, 160, main);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.9f, 0.2f, 1.8f), dark, 0.03f);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * 0.7f, 0.8f, 0), new Vector3(0.5f, 1.2f, 1.6f), main, 0.08f);
        b.Box(new Vector3(0, 1.58f, 0), new Vector3(1.9f, 0.42f, 1.7f), main, 0.1f);
        b.Box(new Vector3(0, 0.68f, 0), new Vector3(0.9f, 0.06f, 1.9f), Fixed(52, 52, 56, main), 0.01f);
        // rollers across the tunnel floor, turning while the machine works
        float turn = working ? time * 5f : 0f;
        for (int i = 0; i < 5; i++)
        {
            var roller = new Vector3(0, 0.73f, -0.72f + i * 0.36f);
            b.CylinderX(roller, 0.08f, 0.86f, steel, small: true);
            var spoke = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn + i);
            b.Box(roller, new Vector3(0.87f, 0.02f, 0.085f), spoke, Darker(steel, 0.35f), 0f);
        }
        // tunnel frames in the accent colour
        for (int end = -1; end <= 1; end += 2)
        {
            float z = end * 0.82f;
            b.Box(new Vector3(0, 1.38f, z), new Vector3(1.0f, 0.08f, 0.08f), trim, 0.02f);
            b.Box(new Vector3(-0.47f, 1.0f, z), new Vector3(0.08f, 0.76f, 0.08f), trim, 0.02f);
            b.Box(new Vector3(0.47f, 1.0f, z), new Vector3(0.08f, 0.76f, 0.08f), trim, 0.02f);
            // strip curtain over the tunnel mouth
            for (int k = -3; k <= 3; k++)
            {
                float sway = working ? MathF.Sin(time * 7f + k) * 0.03f : 0f;
                b.Box(new Vector3(k * 0.12f, 1.12f, z + sway), new Vector3(0.1f, 0.44f, 0.01f), Fixed(70, 74, 82, main), 0f);
            }
        }
        // the cutter head inside the tunnel: a quick stroke down, a slow return
        float cycle = working ? (time % 0.9f) / 0.9f : 0.99f;
        float down = cycle < 0.2f ? cycle / 0.2f : Math.Max(0f, 1f - (cycle - 0.2f) / 0.6f);
        float headY = 1.3f - 0.28f * down;
        b.Cylinder(new Vector3(0, (headY + 1.38f) / 2, 0.1f), 0.1f, 1.38f - headY + 0.02f, steel, small: true);
        b.Box(new Vector3(0, headY, 0.1f), new Vector3(0.7f, 0.05f, 0.3f), steel, 0.01f);
        b.Box(new Vector3(0, headY - 0.04f, 0.1f), new Vector3(0.64f, 0.03f, 0.04f), Fixed(230, 230, 236, main), 0f);
        // control panel on the right side
        var panel = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);
        b.Box(new Vector3(1.0f, 1.1f, 0.35f), new Vector3(0.12f, 0.36f, 0.5f), panel, dark, 0.02f);
        float flicker = working ? (MathF.Sin(time * 9f) > 0 ? 1f : 0.5f) : 0.35f;
        b.Lamp(Primitive.SmallSphere, new Vector3(1.07f, 1.16f, 0.22f), new Vector3(0.07f), Fixed((byte)(60 * flicker), (byte)(220 * flicker), (byte)(90 * flicker), main));
        b.Lamp(Primitive.SmallSphere, new Vector3(1.07f, 1.16f, 0.36f), new Vector3(0.07f), Fixed(240, 70, 50, main));
        b.Lamp(Primitive.SmallSphere, new Vector3(1.07f, 1.16f, 0.5f), new Vector3(0.07f), Fixed(250, 200, 60, main));
        // blade housing and exhaust on top
        b.Cylinder(new Vector3(0.3f, 1.84f, 0.1f), 0.6f, 0.1f, steel);
        var hub = Quaternion.CreateFromAxisAngle(Vector3.UnitY, working ? time * 8f : 0f);
        b.Box(new Vector3(0.3f, 1.9f, 0.1f), new Vector3(0.5f, 0.03f, 0.06f), hub, dark, 0f);
        b.Cylinder(new Vector3(0.3f, 1.9f, 0.1f), 0.14f, 0.06f, dark, small: true);
        b.Cylinder(new Vector3(-0.55f, 1.98f, -0.45f), 0.24f, 0.38f, dark);
        if (working)
            for (int k = 0; k < 2; k++)
            {
                float puff = (time * 1.6f + k * 0.5f) % 1f;
                b.Shape(Primitive.SmallSphere, new Vector3(-0.55f + puff * 0.12f, 2.16f + puff * 0.45f, -0.45f), new Vector3(0.08f + puff * 0.12f), Fixed(150, 150, 156, main));
            }
        // status lamp on the roof: green while it works, amber while it waits
        var status = working
            ? Fixed(60, (byte)(180 + 55 * MathF.Max(0f, MathF.Sin(time * 10f))), 90, main)
            : Fixed(250, 180, 40, main);
        b.Lamp(Primitive.SmallSphere, new Vector3(-0.6f, 1.86f, 0.55f), new Vector3(0.16f), status);
    }

    /// <summary>A flat upgrade pad 2 × 2 m: a dark rim, a plate in the main colour and a raised arrow.</summary>
    public static void Pad(ModelBuilder b, ColorRgba main, ColorRgba trim)
    {
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(2.0f, 0.06f, 2.0f), Darker(main, 0.45f), 0.025f);
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(1.72f, 0.06f, 1.72f), main, 0.02f);
        var mark = trim;
        // corner brackets
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
            {
                b.Box(new Vector3(x * 0.7f, 0.085f, z * 0.78f), new Vector3(0.32f, 0.01f, 0.07f), mark, 0f);
                b.Box(new Vector3(x * 0.82f, 0.085f, z * 0.66f), new Vector3(0.07f, 0.01f, 0.32f), mark, 0f);
            }
        // an arrow pointing forward
        b.Box(new Vector3(0, 0.09f, -0.18f), new Vector3(0.26f, 0.02f, 0.6f), mark, 0.005f);
        b.Box(new Vector3(-0.16f, 0.09f, 0.2f), new Vector3(0.22f, 0.02f, 0.56f), Yaw(45f), mark, 0.005f);
        b.Box(new Vector3(0.16f, 0.09f, 0.2f), new Vector3(0.22f, 0.02f, 0.56f), Yaw(-45f), mark, 0.005f);
    }

    /// <summary>Height of an upgrade pad's plate top above its origin: a fill laid on the pad goes just above it.</summary>
    public const float UpgradePadTop = 0.08f;

    /// <summary>
    /// An upgrade pad 2 × 2 m: a dark rim, a plate in the main colour with its top 0.08 m up, and a
    /// border line with corner marks in the accent colour. The middle stays clear for the icon that
    /// hangs over the pad and for a fill laid on the plate (a flat visual up to 1.56 m square).
    /// </summary>
    public static void UpgradePad(ModelBuilder b, ColorRgba main, ColorRgba line)
    {
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(2.0f, 0.06f, 2.0f), Darker(main, 0.5f), 0.025f);
        b.Box(new Vector3(0, UpgradePadTop - 0.03f, 0), new Vector3(1.84f, 0.06f, 1.84f), main, 0.02f);
        const float y = UpgradePadTop + 0.004f, edge = 0.82f, t = 0.05f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(0, y, side * edge), new Vector3(2 * edge + t, 0.008f, t), line, 0f);
            b.Box(new Vector3(side * edge, y, 0), new Vector3(t, 0.008f, 2 * edge + t), line, 0f);
        }
        var mark = Darker(line, 0.12f);
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
            {
                b.Box(new Vector3(x * 0.72f, y + 0.004f, z * edge), new Vector3(0.26f, 0.008f, 0.09f), mark, 0f);
                b.Box(new Vector3(x * edge, y + 0.004f, z * 0.72f), new Vector3(0.09f, 0.008f, 0.26f), mark, 0f);
            }
    }

    /// <summary>
    /// A shop's delivery counter, 2.4 m wide and 1.05 m high, customers' side towards +Z: a cabinet
    /// in the main colour with a wooden top; on the top, from −X, the free end where the money is
    /// stacked, a rubber belt mat running towards the scanner's red window, and the till (its
    /// screen towards whoever works the counter, a small green display and a card reader towards
    /// the customers).
    /// </summary>
    public static void Counter(ModelBuilder b, ColorRgba main, ColorRgba top)
    {
        b.Box(new Vector3(0, 0.48f, 0), new Vector3(2.4f, 0.96f, 0.72f), main, 0.05f);
        b.Box(new Vector3(0, 0.06f, 0.37f), new Vector3(2.36f, 0.12f, 0.02f), Darker(main, 0.4f), 0f);
        b.Box(new Vector3(0, 0.6f, 0.365f), new Vector3(2.2f, 0.12f, 0.02f), Lighter(main, 0.35f), 0f);
        b.Box(new Vector3(0, 1.0f, 0.02f), new Vector3(2.56f, 0.08f, 0.86f), top, 0.03f);
        var dark = Fixed(50, 52, 58, main);
        var rubber = Fixed(62, 64, 70, main);
        var steel = Fixed(200, 200, 206, main);
        // belt mat with a steel rim, and the scanner window at its end
        b.Box(new Vector3(-0.2f, 1.05f, 0.1f), new Vector3(0.72f, 0.025f, 0.46f), rubber, 0f);
        b.Box(new Vector3(-0.2f, 1.047f, 0.1f), new Vector3(0.76f, 0.018f, 0.5f), steel, 0f);
        b.Box(new Vector3(0.3f, 1.052f, 0.1f), new Vector3(0.22f, 0.03f, 0.36f), dark, 0.008f);
        b.Lamp(Primitive.Box, new Vector3(0.3f, 1.065f, 0.1f), new Vector3(0.15f, 0.008f, 0.26f), Fixed(236, 64, 52, main));
        // the till: body, the operator's tilted screen, the drawer's front
        b.Box(new Vector3(0.8f, 1.12f, -0.1f), new Vector3(0.46f, 0.18f, 0.4f), dark, 0.03f);
        b.Box(new Vector3(0.8f, 1.34f, -0.22f), new Vector3(0.36f, 0.22f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), dark, 0.015f);
        b.Lamp(Primitive.Box, new Vector3(0.8f, 1.345f, -0.2f), new Vector3(0.3f, 0.16f, 0.01f), Fixed(130, 220, 200, main));
        b.Box(new Vector3(0.8f, 1.08f, 0.105f), new Vector3(0.4f, 0.06f, 0.012f), steel, 0f);
        // the customers' display on a short post, and a card reader
        b.Box(new Vector3(0.96f, 1.3f, 0.06f), new Vector3(0.04f, 0.2f, 0.04f), dark, 0f);
        b.Box(new Vector3(0.96f, 1.42f, 0.07f), new Vector3(0.2f, 0.11f, 0.04f), dark, 0.01f);
        b.Lamp(Primitive.Box, new Vector3(0.96f, 1.42f, 0.092f), new Vector3(0.16f, 0.07f, 0.01f), Fixed(120, 230, 130, main));
        b.Box(new Vector3(0.62f, 1.08f, 0.26f), new Vector3(0.12f, 0.05f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), dark, 0.015f);
        b.Box(new Vector3(0.62f, 1.108f, 0.29f), new Vector3(0.08f, 0.008f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), steel, 0f);
    }

    /// <summary>
    /// An open laptop, standing on its origin on whatever it is put on (a table top, a counter),
    /// the screen facing +Z towards whoever works at it: a 36 × 25 cm body in the main colour, the
    /// keys in the trim colour, the lid leaning back with a softly flickering screen.
    /// </summary>
    public static void Laptop(ModelBuilder b, ColorRgba main, ColorRgba keys, float time)
    {
        b.Box(new Vector3(0, 0.012f, 0), new Vector3(0.36f, 0.024f, 0.25f), main, 0.008f);
        b.Box(new Vector3(0, 0.0245f, 0.015f), new Vector3(0.3f, 0.004f, 0.11f), keys, 0f);
        b.Box(new Vector3(0, 0.0245f, 0.093f), new Vector3(0.1f, 0.003f, 0.05f), Darker(main, 0.12f), 0f);
        var lid = b.Joint(new Vector3(0, 0.024f, -0.118f), PitchForward(-14f));
        b.Box(new Vector3(0, 0.115f, 0), new Vector3(0.36f, 0.23f, 0.014f), main, 0.006f);
        float flicker = 0.9f + 0.1f * MathF.Sin(time * 2.3f);
        b.Lamp(Primitive.Box, new Vector3(0, 0.12f, 0.0075f), new Vector3(0.32f, 0.19f, 0.004f),
            Fixed((byte)(110 * flicker), (byte)(190 * flicker), (byte)(240 * flicker), main));
        b.Pop(lid);
    }

    /// <summary>
    /// The offload dock marked on the floor, 3 × 3 m: a hatched border of yellow and black, corner
    /// brackets and an arrow in the lines' colour showing where to drive the pallet in (along +Z).
    /// </summary>
    public static void Dock(ModelBuilder b, ColorRgba main, ColorRgba lines)
    {
        const float y = 0.012f, h = 0.02f;
        var black = Fixed(38, 38, 42, main);
        var yellow = Fixed(244, 192, 40, main);
        b.Box(new Vector3(0, y - 0.002f, 0), new Vector3(2.7f, h * 0.6f, 2.7f), main, 0f);
        // hatched border: a black band with yellow diagonal bars
        for (int side = 0; side < 4; side++)
        {
            var turn = Yaw(side * 90f);
            b.Box(Vector3.Transform(new Vector3(0, y, 1.39f), turn), new Vector3(3f, h, 0.22f), turn, black, 0f);
            for (int i = 0; i < 9; i++)
            {
                var at = Vector3.Transform(new Vector3(-1.2f + i * 0.3f, y + 0.004f, 1.39f), turn);
                b.Box(at, new Vector3(0.1f, h, 0.26f), Yaw(side * 90f + 40f), yellow, 0f);
            }
        }
        // corner brackets
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
            {
                b.Box(new Vector3(x * 1.05f, y + 0.006f, z * 1.2f), new Vector3(0.4f, h, 0.07f), lines, 0f);
                b.Box(new Vector3(x * 1.22f, y + 0.006f, z * 1.03f), new Vector3(0.07f, h, 0.4f), lines, 0f);
            }
        // the way in: an arrow from the open side
        b.Box(new Vector3(0, y + 0.006f, -0.35f), new Vector3(0.16f, h, 0.9f), lines, 0f);
        b.Box(new Vector3(-0.17f, y + 0.006f, 0.24f), new Vector3(0.14f, h, 0.55f), Yaw(40f), lines, 0f);
        b.Box(new Vector3(0.17f, y + 0.006f, 0.24f), new Vector3(0.14f, h, 0.55f), Yaw(-40f), lines, 0f);
    }
}
