using System.Numerics;
using Dockhand.Platform.Rendering;
using static Dockhand.Desktop.Rendering.ModelBuilder;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Things that are carried and stacked: fill a 1×1×1 box centred on the origin at size 1 (so size
/// is the item's size), except the pallet, which stands on its origin.
/// </summary>
internal static class ItemModels
{
    /// <summary>An incoming cardboard box with a tape strip over the top and down two sides.</summary>
    public static void Box(ModelBuilder b, ColorRgba main, ColorRgba tape)
    {
        b.Box(Vector3.Zero, Vector3.One, main, 0.05f);
        b.Box(new Vector3(0, 0.503f, 0), new Vector3(0.24f, 0.012f, 1.0f), tape, 0f);
        b.Box(new Vector3(0, 0.3f, 0.503f), new Vector3(0.24f, 0.42f, 0.012f), tape, 0f);
        b.Box(new Vector3(0, 0.3f, -0.503f), new Vector3(0.24f, 0.42f, 0.012f), tape, 0f);
        // flap seam and a printed mark
        b.Box(new Vector3(0, 0.5035f, 0), new Vector3(1.0f, 0.01f, 0.02f), Darker(main, 0.25f), 0f);
        b.Box(new Vector3(0.503f, 0.0f, 0.0f), new Vector3(0.012f, 0.22f, 0.36f), Darker(main, 0.3f), 0f);
        b.Box(new Vector3(-0.503f, 0.1f, 0.2f), new Vector3(0.012f, 0.1f, 0.2f), Darker(main, 0.3f), 0f);
    }

    /// <summary>An outgoing, sealed shipping box: cross of tape on top, a white label with a barcode.</summary>
    public static void Outbox(ModelBuilder b, ColorRgba main, ColorRgba tape)
    {
        b.Box(Vector3.Zero, new Vector3(1f, 0.86f, 1f), main, 0.04f);
        b.Box(new Vector3(0, 0.433f, 0), new Vector3(0.2f, 0.012f, 1.0f), tape, 0f);
        b.Box(new Vector3(0, 0.434f, 0), new Vector3(1.0f, 0.012f, 0.2f), tape, 0f);
        b.Box(new Vector3(0, 0.25f, 0.503f), new Vector3(0.2f, 0.38f, 0.012f), tape, 0f);
        b.Box(new Vector3(0, 0.25f, -0.503f), new Vector3(0.2f, 0.38f, 0.012f), tape, 0f);
        b.Box(new Vector3(0.503f, 0.25f, 0), new Vector3(0.012f, 0.38f, 0.2f), tape, 0f);
        b.Box(new Vector3(-0.503f, 0.25f, 0), new Vector3(0.012f, 0.38f, 0.2f), tape, 0f);
        // label on the front and on the top
        var white = Fixed(246, 244, 236, main);
        var ink = Fixed(40, 40, 46, main);
        b.Box(new Vector3(0.05f, -0.12f, 0.506f), new Vector3(0.56f, 0.36f, 0.01f), white, 0f);
        for (int i = 0; i < 7; i++)
        {
            float w = (i % 3 == 0) ? 0.035f : 0.018f;
            b.Box(new Vector3(-0.13f + i * 0.055f, -0.17f, 0.512f), new Vector3(w, 0.16f, 0.006f), ink, 0f);
        }
        b.Box(new Vector3(0.05f, -0.02f, 0.512f), new Vector3(0.42f, 0.03f, 0.006f), ink, 0f);
        b.Box(new Vector3(0.28f, 0.436f, 0.28f), new Vector3(0.3f, 0.01f, 0.22f), white, 0f);
    }

    /// <summary>An unpacked product: a bottle in the main colour with a label and a cap.</summary>
    public static void Good(ModelBuilder b, ColorRgba main, ColorRgba cap)
    {
        b.Cylinder(new Vector3(0, -0.18f, 0), 0.46f, 0.64f, main);
        b.Cylinder(new Vector3(0, -0.2f, 0), 0.47f, 0.3f, Fixed(248, 244, 232, main));
        b.Cylinder(new Vector3(0, -0.2f, 0), 0.475f, 0.06f, Lighter(main, 0.2f));
        b.Shape(Primitive.Cone, new Vector3(0, 0.24f, 0), new Vector3(0.46f, 0.26f, 0.46f), main);
        b.Cylinder(new Vector3(0, 0.35f, 0), 0.17f, 0.16f, main, small: true);
        b.Cylinder(new Vector3(0, 0.46f, 0), 0.2f, 0.08f, cap, small: true);
    }

    /// <summary>An unpacked tin can in the main colour: ribbed steel rims, a paper label with a stripe, a ring-pull.</summary>
    public static void Can(ModelBuilder b, ColorRgba main, ColorRgba stripe)
    {
        var tin = Fixed(196, 198, 206, main);
        b.Cylinder(new Vector3(0, 0, 0), 0.62f, 0.84f, tin);
        b.Cylinder(new Vector3(0, -0.02f, 0), 0.635f, 0.62f, main);
        b.Cylinder(new Vector3(0, -0.02f, 0), 0.64f, 0.12f, stripe);
        for (int i = -1; i <= 1; i += 2)
            b.Cylinder(new Vector3(0, i * 0.41f, 0), 0.66f, 0.04f, Darker(tin, 0.12f));
        b.Cylinder(new Vector3(0.12f, 0.43f, 0), 0.16f, 0.02f, Darker(tin, 0.3f), small: true);
    }

    /// <summary>An unpacked glass jar: contents in the main colour, a screw lid in the accent colour and a white label.</summary>
    public static void Jar(ModelBuilder b, ColorRgba main, ColorRgba lid)
    {
        b.Cylinder(new Vector3(0, -0.1f, 0), 0.7f, 0.72f, main);
        b.Cylinder(new Vector3(0, -0.12f, 0), 0.715f, 0.34f, Fixed(248, 244, 232, main));
        b.Cylinder(new Vector3(0, -0.12f, 0), 0.72f, 0.05f, Darker(main, 0.2f));
        b.Cylinder(new Vector3(0, 0.29f, 0), 0.56f, 0.08f, Lighter(main, 0.3f));
        b.Cylinder(new Vector3(0, 0.38f, 0), 0.62f, 0.16f, lid);
        b.Cylinder(new Vector3(0, 0.465f, 0), 0.5f, 0.02f, Lighter(lid, 0.25f));
    }

    /// <summary>An unpacked toy: a little wooden-looking car in the main colour with accent wheels and a cabin.</summary>
    public static void Toy(ModelBuilder b, ColorRgba main, ColorRgba wheels)
    {
        b.Box(new Vector3(0, -0.12f, 0), new Vector3(0.62f, 0.3f, 0.96f), main, 0.08f);
        b.Box(new Vector3(0, 0.17f, -0.08f), new Vector3(0.54f, 0.3f, 0.5f), Lighter(main, 0.2f), 0.08f);
        b.Box(new Vector3(0, 0.18f, 0.175f), new Vector3(0.44f, 0.2f, 0.02f), Fixed(120, 170, 210, main), 0.01f);
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
            {
                b.CylinderX(new Vector3(x * 0.33f, -0.3f, z * 0.3f), 0.38f, 0.12f, wheels);
                b.CylinderX(new Vector3(x * 0.4f, -0.3f, z * 0.3f), 0.14f, 0.02f, Lighter(wheels, 0.5f), small: true);
            }
        b.Lamp(Primitive.SmallSphere, new Vector3(-0.2f, -0.06f, 0.48f), new Vector3(0.1f), Fixed(255, 240, 190, main));
        b.Lamp(Primitive.SmallSphere, new Vector3(0.2f, -0.06f, 0.48f), new Vector3(0.1f), Fixed(255, 240, 190, main));
    }

    /// <summary>
    /// A stack of banknotes, 1 × 0.3 × 0.5 m at size 1: four bills, each a little askew, with pale
    /// paper edges between them, a paper band round the middle and the top bill's print (a border,
    /// a portrait oval and corner numbers). Stacks laid 0.3 apart touch.
    /// </summary>
    public static void Money(ModelBuilder b, ColorRgba main, ColorRgba band)
    {
        var paper = Lighter(main, 0.55f);
        var print = Darker(main, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            float y = -0.15f + 0.0375f + i * 0.075f;
            var turn = Yaw((i % 2 == 0 ? 1f : -1f) * (1.5f + i));
            var shift = new Vector3((i - 1.5f) * 0.012f, 0, (i % 2 == 0 ? 0.008f : -0.008f));
            b.Box(shift + new Vector3(0, y, 0), new Vector3(0.98f, 0.06f, 0.48f), turn, i % 2 == 0 ? main : Darker(main, 0.08f), 0f);
            b.Box(shift + new Vector3(0, y - 0.034f, 0), new Vector3(0.985f, 0.012f, 0.485f), turn, paper, 0f);
        }
        const float top = 0.153f;
        var turnTop = Yaw(-4.5f);
        var at = new Vector3(0.018f, 0, -0.008f);
        b.Box(at + new Vector3(0, top, 0), new Vector3(0.86f, 0.006f, 0.38f), turnTop, print, 0f);
        b.Box(at + new Vector3(0, top + 0.002f, 0), new Vector3(0.8f, 0.006f, 0.32f), turnTop, Lighter(main, 0.12f), 0f);
        b.Shape(Primitive.SmallCylinder, at + new Vector3(0, top + 0.004f, 0), new Vector3(0.2f, 0.008f, 0.2f), turnTop, paper);
        b.Shape(Primitive.SmallCylinder, at + new Vector3(0, top + 0.007f, 0), new Vector3(0.12f, 0.008f, 0.14f), turnTop, print);
        b.Box(Vector3.Zero, new Vector3(0.16f, 0.31f, 0.52f), band, 0f);
        b.Box(new Vector3(0, 0.156f, 0), new Vector3(0.1f, 0.004f, 0.4f), Darker(band, 0.18f), 0f);
    }

    /// <summary>A gold coin 1 across and 0.16 thick at size 1, lying flat: a raised rim round a sunken face with a bar across.</summary>
    public static void Coin(ModelBuilder b, ColorRgba main, ColorRgba face)
    {
        b.Cylinder(Vector3.Zero, 1f, 0.16f, Darker(main, 0.12f));
        b.Cylinder(Vector3.Zero, 0.9f, 0.17f, main);
        b.Cylinder(Vector3.Zero, 0.7f, 0.18f, face);
        b.Box(new Vector3(0, 0.09f, 0), new Vector3(0.12f, 0.012f, 0.42f), Lighter(main, 0.35f), 0f);
        b.Box(new Vector3(0, -0.09f, 0), new Vector3(0.12f, 0.012f, 0.42f), Lighter(main, 0.35f), 0f);
    }

    /// <summary>A wooden crate: dark boards inside a frame of lighter battens with diagonal braces.</summary>
    public static void Crate(ModelBuilder b, ColorRgba main, ColorRgba trim)
    {
        var boards = Darker(main, 0.22f);
        b.Box(Vector3.Zero, new Vector3(0.94f, 0.94f, 0.94f), boards, 0.01f);
        for (int i = -1; i <= 1; i += 2)
        {
            // board seams
            b.Box(new Vector3(0, i * 0.16f, 0), new Vector3(0.95f, 0.015f, 0.95f), Darker(main, 0.4f), 0f);
        }
        const float t = 0.12f, h = 0.5f - t / 2;
        for (int a = -1; a <= 1; a += 2)
            for (int c = -1; c <= 1; c += 2)
            {
                b.Box(new Vector3(a * h, 0, c * h), new Vector3(t, 1f, t), main, 0.02f);
                b.Box(new Vector3(a * h, c * h, 0), new Vector3(t, t, 1f), main, 0.02f);
                b.Box(new Vector3(0, a * h, c * h), new Vector3(1f, t, t), main, 0.02f);
            }
        // diagonal braces on the four sides
        float diag = MathF.Sqrt(2f) * (1f - 2 * t) * 0.98f;
        var tiltX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        var tiltZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        b.Box(new Vector3(0, 0, 0.475f), new Vector3(0.1f, diag, 0.05f), tiltZ, trim, 0.01f);
        b.Box(new Vector3(0, 0, -0.475f), new Vector3(0.1f, diag, 0.05f), tiltZ, trim, 0.01f);
        b.Box(new Vector3(0.475f, 0, 0), new Vector3(0.05f, diag, 0.1f), tiltX, trim, 0.01f);
        b.Box(new Vector3(-0.475f, 0, 0), new Vector3(0.05f, diag, 0.1f), tiltX, trim, 0.01f);
    }

    /// <summary>A wooden pallet 1.6 × 0.2 × 1.6 m standing on its origin: bottom boards, nine blocks, seven top planks.</summary>
    public static void Pallet(ModelBuilder b, ColorRgba main)
    {
        var block = Darker(main, 0.18f);
        for (int i = -1; i <= 1; i++)
            b.Box(new Vector3(0, 0.015f, i * 0.68f), new Vector3(1.6f, 0.03f, 0.2f), Darker(main, 0.08f), 0.008f);
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
                b.Box(new Vector3(x * 0.7f, 0.095f, z * 0.68f), new Vector3(0.18f, 0.13f, 0.2f), block, 0.01f);
        for (int i = 0; i < 7; i++)
        {
            float shade = (i % 2 == 0) ? 0f : 0.07f;
            b.Box(new Vector3(0, 0.18f, -0.69f + i * 0.23f), new Vector3(1.6f, 0.04f, 0.18f), Darker(main, shade), 0.008f);
        }
    }
}
