using System.Numerics;
using Dockhand.Platform.Rendering;
using static Dockhand.Desktop.Rendering.ModelBuilder;

namespace Dockhand.Desktop.Rendering;

/// <summary>The truck, its back door and the forklift. Origins on the ground, fronts towards +Z.</summary>
internal static class VehicleModels
{
    /// <summary>
    /// A box truck 2.4 m wide, 3.2 m high, 7 m long: cab in the main colour at the front, a cargo box
    /// open at the back (floor 1 m up), wheels. The back door is a separate "truck-door".
    /// </summary>
    public static void Truck(ModelBuilder b, ColorRgba main, ColorRgba trim)
    {
        var dark = Fixed(46, 46, 52, main);
        var glass = Fixed(58, 84, 112, main);
        var cargo = Lighter(main, 0.78f);
        var cargoInside = Darker(cargo, 0.12f);

        // chassis and wheels
        b.Box(new Vector3(0, 0.62f, -0.2f), new Vector3(1.5f, 0.28f, 6.6f), dark, 0f);
        Wheel(b, new Vector3(-1.02f, 0.46f, 2.3f), 0.92f, main);
        Wheel(b, new Vector3(1.02f, 0.46f, 2.3f), 0.92f, main);
        for (int i = 0; i < 2; i++)
        {
            float z = -1.55f - i * 1.0f;
            Wheel(b, new Vector3(-1.02f, 0.46f, z), 0.92f, main);
            Wheel(b, new Vector3(1.02f, 0.46f, z), 0.92f, main);
        }
        // mudguards over the rear wheels
        b.Box(new Vector3(-1.08f, 0.98f, -2.05f), new Vector3(0.42f, 0.08f, 2.1f), dark, 0.02f);
        b.Box(new Vector3(1.08f, 0.98f, -2.05f), new Vector3(0.42f, 0.08f, 2.1f), dark, 0.02f);

        // cab
        b.Box(new Vector3(0, 1.86f, 2.7f), new Vector3(2.3f, 2.2f, 1.6f), main, 0.16f);
        b.Box(new Vector3(0, 2.98f, 2.55f), new Vector3(2.1f, 0.22f, 1.2f), Darker(main, 0.12f), 0.08f);
        b.Box(new Vector3(0, 2.3f, 3.47f), new Vector3(2.0f, 0.86f, 0.1f), glass, 0.04f);
        b.Box(new Vector3(-1.12f, 2.3f, 2.85f), new Vector3(0.1f, 0.7f, 0.95f), glass, 0.03f);
        b.Box(new Vector3(1.12f, 2.3f, 2.85f), new Vector3(0.1f, 0.7f, 0.95f), glass, 0.03f);
        b.Box(new Vector3(0, 1.28f, 3.5f), new Vector3(1.3f, 0.5f, 0.06f), dark, 0.02f);
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(0, 1.14f + i * 0.14f, 3.535f), new Vector3(1.2f, 0.04f, 0.02f), Fixed(120, 120, 126, main), 0f);
        b.Lamp(Primitive.Box, new Vector3(-0.86f, 1.3f, 3.51f), new Vector3(0.34f, 0.22f, 0.04f), Fixed(255, 246, 210, main));
        b.Lamp(Primitive.Box, new Vector3(0.86f, 1.3f, 3.51f), new Vector3(0.34f, 0.22f, 0.04f), Fixed(255, 246, 210, main));
        b.Box(new Vector3(0, 0.84f, 3.56f), new Vector3(2.4f, 0.26f, 0.16f), trim, 0.05f);
        // mirrors
        b.Box(new Vector3(-1.32f, 2.35f, 3.25f), new Vector3(0.08f, 0.36f, 0.16f), dark, 0.02f);
        b.Box(new Vector3(1.32f, 2.35f, 3.25f), new Vector3(0.08f, 0.36f, 0.16f), dark, 0.02f);
        // door lines and handles
        b.Box(new Vector3(-1.155f, 1.55f, 2.4f), new Vector3(0.02f, 0.06f, 0.28f), dark, 0f);
        b.Box(new Vector3(1.155f, 1.55f, 2.4f), new Vector3(0.02f, 0.06f, 0.28f), dark, 0f);

        // cargo box, open at the back
        const float z0 = -3.5f, z1 = 1.82f, floorY = 0.96f, roofY = 3.85f;
        float len = z1 - z0, mid = (z0 + z1) / 2, wallH = roofY - floorY;
        b.Box(new Vector3(0, floorY - 0.06f, mid), new Vector3(2.4f, 0.12f, len), Fixed(120, 96, 70, main), 0.02f);
        b.Box(new Vector3(-1.17f, floorY + wallH / 2, mid), new Vector3(0.06f, wallH, len), cargo, 0.02f);
        b.Box(new Vector3(1.17f, floorY + wallH / 2, mid), new Vector3(0.06f, wallH, len), cargo, 0.02f);
        b.Box(new Vector3(0, floorY + wallH / 2, z1 - 0.03f), new Vector3(2.4f, wallH, 0.06f), cargoInside, 0.02f);
        b.Box(new Vector3(0, roofY, mid), new Vector3(2.42f, 0.1f, len + 0.02f), cargo, 0.03f);
        // stripes along the sides, rear frame and lights
        b.Box(new Vector3(-1.205f, 1.55f, mid), new Vector3(0.02f, 0.32f, len - 0.4f), main, 0f);
        b.Box(new Vector3(1.205f, 1.55f, mid), new Vector3(0.02f, 0.32f, len - 0.4f), main, 0f);
        b.Box(new Vector3(-1.205f, 1.82f, mid), new Vector3(0.02f, 0.08f, len - 0.4f), trim, 0f);
        b.Box(new Vector3(1.205f, 1.82f, mid), new Vector3(0.02f, 0.08f, len - 0.4f), trim, 0f);
        b.Box(new Vector3(-1.15f, floorY + wallH / 2, z0 + 0.05f), new Vector3(0.14f, wallH + 0.1f, 0.12f), trim, 0.03f);
        b.Box(new Vector3(1.15f, floorY + wallH / 2, z0 + 0.05f), new Vector3(0.14f, wallH + 0.1f, 0.12f), trim, 0.03f);
        b.Box(new Vector3(0, roofY - 0.02f, z0 + 0.05f), new Vector3(2.44f, 0.16f, 0.12f), trim, 0.03f);
        b.Box(new Vector3(0, floorY - 0.05f, z0 + 0.05f), new Vector3(2.44f, 0.14f, 0.12f), trim, 0.03f);
        b.Lamp(Primitive.Box, new Vector3(-0.95f, 0.72f, z0 - 0.01f), new Vector3(0.3f, 0.14f, 0.04f), Fixed(230, 40, 40, main));
        b.Lamp(Primitive.Box, new Vector3(0.95f, 0.72f, z0 - 0.01f), new Vector3(0.3f, 0.14f, 0.04f), Fixed(230, 40, 40, main));
        b.Box(new Vector3(0, 0.58f, z0 + 0.02f), new Vector3(2.0f, 0.14f, 0.12f), dark, 0.03f);
    }

    private static void Wheel(ModelBuilder b, Vector3 center, float diameter, ColorRgba main)
    {
        b.CylinderX(center, diameter, 0.36f, Fixed(36, 36, 40, main));
        float side = center.X > 0 ? 1f : -1f;
        b.CylinderX(center + new Vector3(0.16f * side, 0, 0), diameter * 0.5f, 0.06f, Fixed(190, 190, 196, main));
        b.CylinderX(center + new Vector3(0.19f * side, 0, 0), diameter * 0.16f, 0.04f, Fixed(90, 90, 96, main), small: true);
    }

    /// <summary>The truck's roll-up back door: 2.3 m wide, 2.2 m high, origin at its bottom centre.</summary>
    public static void TruckDoor(ModelBuilder b, ColorRgba main, ColorRgba trim)
    {
        b.Box(new Vector3(0, 1.1f, 0), new Vector3(2.3f, 2.2f, 0.06f), main, 0.02f);
        var rib = Darker(main, 0.1f);
        for (int i = 1; i < 6; i++)
            b.Box(new Vector3(0, i * 2.2f / 6f, 0), new Vector3(2.28f, 0.05f, 0.1f), rib, 0.015f);
        b.Box(new Vector3(0, 0.22f, 0), new Vector3(0.4f, 0.07f, 0.14f), trim, 0.02f);
        b.Box(new Vector3(-0.7f, 1.1f, 0), new Vector3(0.05f, 2.0f, 0.09f), trim, 0.01f);
        b.Box(new Vector3(0.7f, 1.1f, 0), new Vector3(0.05f, 2.0f, 0.09f), trim, 0.01f);
    }

    /// <summary>
    /// A forklift 1.3 m wide, 2.3 m high, 2.1 m long without its forks: body in the main colour,
    /// counterweight at the back, seat, steering wheel, overhead guard, the front (drive) wheels and
    /// the fixed outer mast. The fork carriage ("forklift-fork") rides on the mast on a node of its
    /// own, and the steered rear wheels ("forklift-wheel") sit on nodes that turn.
    /// </summary>
    public static void Forklift(ModelBuilder b, ColorRgba main, ColorRgba trim, float time)
    {
        var dark = Fixed(52, 52, 58, main);
        var steel = Fixed(118, 120, 128, main);
        var tyre = Fixed(34, 34, 38, main);

        b.Box(new Vector3(0, 0.62f, -0.05f), new Vector3(1.16f, 0.62f, 1.7f), main, 0.1f);
        b.Box(new Vector3(0, 0.98f, 0.45f), new Vector3(1.0f, 0.16f, 0.55f), main, 0.06f);
        b.Box(new Vector3(0, 0.8f, -0.95f), new Vector3(1.26f, 0.9f, 0.46f), dark, 0.14f);
        b.Box(new Vector3(0, 0.42f, 0.82f), new Vector3(1.2f, 0.16f, 0.12f), trim, 0.03f);
        // hazard stripes on the counterweight, rear lamps
        for (int i = 0; i < 5; i++)
            b.Box(new Vector3(-0.5f + i * 0.25f, 0.9f, -1.185f), new Vector3(0.12f, 0.2f, 0.02f), RollZ(0.6f), Fixed(246, 196, 40, main), 0f);
        b.Lamp(Primitive.Box, new Vector3(-0.5f, 1.12f, -1.19f), new Vector3(0.16f, 0.08f, 0.03f), Fixed(230, 40, 40, main));
        b.Lamp(Primitive.Box, new Vector3(0.5f, 1.12f, -1.19f), new Vector3(0.16f, 0.08f, 0.03f), Fixed(230, 40, 40, main));

        // the front wheels drive; the rear ones steer and are drawn on their own nodes
        for (int side = -1; side <= 1; side += 2)
        {
            b.CylinderX(new Vector3(0.6f * side, 0.31f, 0.55f), 0.62f, 0.26f, tyre);
            b.CylinderX(new Vector3(0.73f * side, 0.31f, 0.55f), 0.3f, 0.03f, steel);
            b.Box(new Vector3(0.6f * side, 0.68f, 0.55f), new Vector3(0.3f, 0.05f, 0.7f), dark, 0.02f);
        }

        // seat and steering
        b.Box(new Vector3(0, 1.02f, -0.38f), new Vector3(0.52f, 0.12f, 0.46f), dark, 0.05f);
        b.Box(new Vector3(0, 1.3f, -0.6f), new Vector3(0.52f, 0.48f, 0.1f), dark, 0.05f);
        b.Capsule(new Vector3(0, 1.0f, 0.42f), new Vector3(0, 1.38f, 0.25f), 0.07f, dark, caps: false);
        b.Shape(Primitive.Cylinder, new Vector3(0, 1.4f, 0.24f), new Vector3(0.36f, 0.04f, 0.36f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f), dark);

        // overhead guard
        for (int side = -1; side <= 1; side += 2)
        {
            b.Capsule(new Vector3(0.5f * side, 1.0f, 0.38f), new Vector3(0.5f * side, 2.18f, 0.3f), 0.07f, dark, caps: false);
            b.Capsule(new Vector3(0.5f * side, 1.15f, -0.78f), new Vector3(0.5f * side, 2.18f, -0.7f), 0.07f, dark, caps: false);
            b.Box(new Vector3(0.5f * side, 2.2f, -0.2f), new Vector3(0.08f, 0.07f, 1.12f), dark, 0.015f);
        }
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(0, 2.2f, 0.3f - i * 0.33f), new Vector3(1.06f, 0.05f, 0.06f), dark, 0.01f);
        float blink = MathF.Sin(time * 6f) > 0 ? 1f : 0.55f;
        b.Lamp(Primitive.SmallSphere, new Vector3(0, 2.3f, -0.62f), new Vector3(0.14f), Fixed((byte)(255 * blink), (byte)(150 * blink), 20, main));

        // the outer mast: two channels, a top beam, the lift cylinder between them
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(0.36f * side, 1.22f, 0.9f), new Vector3(0.1f, 2.3f, 0.14f), steel, 0.02f);
            b.Box(new Vector3(0.36f * side, 1.22f, 0.975f), new Vector3(0.04f, 2.26f, 0.02f), Darker(steel, 0.3f), 0f);
        }
        b.Box(new Vector3(0, 2.33f, 0.9f), new Vector3(0.82f, 0.1f, 0.14f), steel, 0.02f);
        b.Box(new Vector3(0, 0.16f, 0.9f), new Vector3(0.82f, 0.1f, 0.14f), dark, 0.02f);
        b.Cylinder(new Vector3(0, 1.15f, 0.86f), 0.1f, 1.9f, Lighter(steel, 0.2f), small: true);
        b.Box(new Vector3(0.12f, 1.2f, 0.92f), new Vector3(0.03f, 2.1f, 0.03f), dark, 0f);
        b.Box(new Vector3(-0.12f, 1.2f, 0.92f), new Vector3(0.03f, 2.1f, 0.03f), dark, 0f);
    }

    private static Quaternion RollZ(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    /// <summary>
    /// The fork carriage that rides up and down the mast: its origin is where the forks meet the
    /// carriage at the bottom, the forks reach 1.2 m forward (+Z), the load backrest stands 1 m high.
    /// </summary>
    public static void ForkliftFork(ModelBuilder b, ColorRgba main, ColorRgba trim)
    {
        var dark = Fixed(52, 52, 58, main);
        var steel = Fixed(118, 120, 128, main);
        // carriage plate and its two bars
        b.Box(new Vector3(0, 0.26f, 0.02f), new Vector3(0.86f, 0.44f, 0.06f), dark, 0.02f);
        b.Box(new Vector3(0, 0.08f, 0.055f), new Vector3(0.9f, 0.08f, 0.05f), steel, 0.015f);
        b.Box(new Vector3(0, 0.44f, 0.055f), new Vector3(0.9f, 0.08f, 0.05f), steel, 0.015f);
        // rollers that run in the mast channels
        for (int side = -1; side <= 1; side += 2)
        {
            b.CylinderX(new Vector3(0.4f * side, 0.12f, -0.03f), 0.1f, 0.06f, steel, small: true);
            b.CylinderX(new Vector3(0.4f * side, 0.4f, -0.03f), 0.1f, 0.06f, steel, small: true);
        }
        // load backrest in the trim colour
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(0.42f * side, 0.75f, 0.04f), new Vector3(0.05f, 0.62f, 0.04f), trim, 0.01f);
        b.Box(new Vector3(0, 1.05f, 0.04f), new Vector3(0.9f, 0.05f, 0.04f), trim, 0.01f);
        for (int i = -2; i <= 2; i++)
            b.Box(new Vector3(i * 0.16f, 0.75f, 0.04f), new Vector3(0.025f, 0.6f, 0.025f), trim, 0f);
        // the two forks: a shank down the carriage and a blade forward, tapered at the tip
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(0.26f * side, 0.27f, 0.085f), new Vector3(0.12f, 0.54f, 0.05f), steel, 0.01f);
            b.Box(new Vector3(0.26f * side, 0.025f, 0.62f), new Vector3(0.12f, 0.05f, 1.08f), steel, 0.01f);
            b.Box(new Vector3(0.26f * side, 0.015f, 1.2f), new Vector3(0.12f, 0.03f, 0.1f), steel, 0.005f);
        }
    }

    /// <summary>A steered forklift wheel 0.48 m across, its axle along X through the origin.</summary>
    public static void ForkliftWheel(ModelBuilder b, ColorRgba main, ColorRgba hub)
    {
        b.CylinderX(Vector3.Zero, 0.48f, 0.22f, main);
        b.CylinderX(new Vector3(0.1f, 0, 0), 0.26f, 0.04f, hub);
        b.CylinderX(new Vector3(-0.1f, 0, 0), 0.26f, 0.04f, hub);
        b.CylinderX(new Vector3(0.125f, 0, 0), 0.08f, 0.02f, Darker(hub, 0.4f), small: true);
        b.CylinderX(new Vector3(-0.125f, 0, 0), 0.08f, 0.02f, Darker(hub, 0.4f), small: true);
    }
}
