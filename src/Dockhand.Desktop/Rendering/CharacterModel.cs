using System.Numerics;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using Dockhand.Presentation;

namespace Dockhand.Desktop.Rendering;

/// <summary>What a person is drawn in: colours, hair, clothes and extras (all with the visual's alpha).</summary>
internal struct PersonLook
{
    public ColorRgba Skin, Hair, Shirt, Stripe, Trousers, Shoes, Hat, Bag, Cap, Vest;
    public HairStyle HairStyle;
    public Headwear Headwear;
    public BagKind BagKind;
    public bool Striped, LongSleeves, Shorts, Glasses;
    /// <summary>The assistants' work cap and high-visibility vest.</summary>
    public bool WorkCap, HiVis;
    /// <summary>Height as a share of the standard 1.75 m.</summary>
    public float Height;
    /// <summary>The "Speed" value of a full stride: the player's controller writes 1 at full speed, a customer's line 0.5.</summary>
    public float FullStride;

    private static readonly ColorRgba DefaultTrousers = new(58, 66, 92);

    /// <summary>The warehouse's own people: shirt in the main colour, trousers in the accent (navy while it is not set).</summary>
    public static PersonLook Worker(ColorRgba shirt, ColorRgba accent, bool accentSet) => new()
    {
        Shirt = shirt,
        Trousers = accentSet ? accent : ModelBuilder.Fixed(DefaultTrousers.R, DefaultTrousers.G, DefaultTrousers.B, shirt),
        Skin = ModelBuilder.Fixed(242, 196, 158, shirt),
        Hair = ModelBuilder.Fixed(74, 50, 36, shirt),
        Shoes = ModelBuilder.Fixed(48, 42, 40, shirt),
        HairStyle = HairStyle.Short,
        Height = 1f,
        FullStride = 1f,
    };

    private static readonly ColorRgba DefaultCap = new(38, 62, 120);

    /// <summary>
    /// An assistant: the staff look (shirt in the main colour, navy trousers) under a
    /// high-visibility vest with silver bands, and a work cap in the accent colour (navy while it is
    /// not set). Walking, an assistant's "Speed" is 0.4: that is most of a stride.
    /// </summary>
    public static PersonLook Assistant(ColorRgba shirt, ColorRgba accent, bool accentSet)
    {
        var p = Worker(shirt, default, false);
        p.WorkCap = true;
        p.HiVis = true;
        p.Cap = accentSet ? accent : ModelBuilder.Fixed(DefaultCap.R, DefaultCap.G, DefaultCap.B, shirt);
        p.Vest = ModelBuilder.Fixed(206, 236, 44, shirt);
        p.HairStyle = HairStyle.Short;
        p.FullStride = 0.5f;
        return p;
    }

    /// <summary>
    /// A customer as <paramref name="look"/> describes them; without one, a plain customer in the
    /// visual's colours (shirt main, trousers accent).
    /// </summary>
    public static PersonLook Customer(CustomerLook look, ColorRgba main, ColorRgba accent, bool accentSet)
    {
        if (look == null)
        {
            var plain = Worker(main, accent, accentSet);
            plain.FullStride = 0.5f;
            return plain;
        }
        byte a = main.A;
        return new PersonLook
        {
            Skin = look.skin with { A = a },
            Hair = look.hair with { A = a },
            Shirt = look.shirt with { A = a },
            Stripe = look.stripeColor with { A = a },
            Trousers = look.trousers with { A = a },
            Shoes = look.shoes with { A = a },
            Hat = look.hatColor with { A = a },
            Bag = look.bagColor with { A = a },
            HairStyle = look.hairStyle,
            Headwear = look.headwear,
            BagKind = look.bag,
            Striped = look.stripe,
            LongSleeves = look.longSleeves,
            Shorts = look.shorts,
            Glasses = look.glasses,
            Height = Math.Clamp(look.height, 0.8f, 1.2f),
            FullStride = 0.5f,
        };
    }
}

/// <summary>
/// The people of the warehouse (the player, assistants, customers): about 1.75 m tall at size 1,
/// feet on the origin, facing +Z. Posed each frame from the animation parameters "Speed" (walk
/// cycle), "Carry" (arms held forward under a stack), "Typing" (hands low on a keyboard) and
/// "Driving" (seated, hands on a wheel).
/// </summary>
internal static class CharacterModel
{
    public static void Build(ModelBuilder b, ColorRgba shirt, ColorRgba accent, bool accentSet, AnimationController anim, float phaseOffset)
    {
        var look = PersonLook.Worker(shirt, accent, accentSet);
        Build(b, in look, anim, phaseOffset);
    }

    public static void Build(ModelBuilder b, in PersonLook p, AnimationController anim, float phaseOffset)
    {
        var shirt = p.Shirt;
        var trousers = p.Trousers;
        var skin = p.Skin;
        var hair = p.Hair;
        var eye = ModelBuilder.Fixed(34, 30, 36, shirt);

        float speed = 0f;
        bool carry = false, typing = false, driving = false;
        if (anim != null)
        {
            speed = Math.Clamp(anim.GetFloat("Speed") / p.FullStride, 0f, 1f);
            carry = anim.GetBool("Carry");
            typing = anim.GetBool("Typing");
            driving = anim.GetBool("Driving");
        }
        bool scaled = p.Height != 1f;
        var unscaled = scaled ? b.Push(Matrix4x4.CreateScale(p.Height)) : default;

        float t = b.Time;
        float walk = driving ? 0f : Math.Clamp(speed * 1.3f, 0f, 1f);
        float phase = t * MathF.Tau * (1.1f + 1.2f * speed) + phaseOffset;
        float s = MathF.Sin(phase);

        float hipY = driving ? 0.5f : 0.86f;
        float bob = walk > 0.01f ? MathF.Abs(MathF.Cos(phase)) * 0.045f * walk : MathF.Sin(t * 2.2f + phaseOffset) * 0.006f;
        float lean = driving ? -6f : 7f * walk + (carry ? -3f : 0f);

        // ---- legs
        var shin = p.Shorts ? skin : trousers;
        for (int side = -1; side <= 1; side += 2)
        {
            float thigh, knee;
            if (driving)
            {
                thigh = 85f; knee = 88f;
            }
            else
            {
                float swing = -side * s;                          // the legs swing in opposite phase
                thigh = 32f * walk * swing;
                knee = walk * (12f + 38f * MathF.Max(0f, -MathF.Cos(phase) * side));
            }
            var hip = b.Joint(new Vector3(0.11f * side, hipY + bob, 0), ModelBuilder.PitchForward(thigh));
            b.Capsule(Vector3.Zero, new Vector3(0, -0.40f, 0), 0.17f, trousers, capA: false, capB: true);
            var kneeJoint = b.Joint(new Vector3(0, -0.40f, 0), ModelBuilder.PitchForward(-knee));
            b.Capsule(Vector3.Zero, new Vector3(0, -0.36f, 0), p.Shorts ? 0.12f : 0.145f, shin, caps: false);
            b.Box(new Vector3(0, -0.40f, 0.045f), new Vector3(0.15f, 0.1f, 0.27f), p.Shoes, 0.035f);
            b.Pop(kneeJoint);
            b.Pop(hip);
        }

        // ---- body, leaning from the hips
        var body = b.Joint(new Vector3(0, hipY + bob, 0), ModelBuilder.PitchForward(-lean));
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.38f, 0.17f, 0.24f), trousers, 0.05f);
        b.Box(new Vector3(0, 0.32f, 0), new Vector3(0.46f, 0.5f, 0.28f), shirt, 0.09f);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.47f, 0.05f, 0.29f), ModelBuilder.Darker(trousers, 0.35f), 0f);
        if (p.Striped) b.Box(new Vector3(0, 0.36f, 0), new Vector3(0.475f, 0.1f, 0.295f), p.Stripe, 0f);
        if (p.HiVis) Vest(b, in p);
        b.Cylinder(new Vector3(0, 0.6f, 0), 0.13f, 0.1f, skin, small: true);
        Bag(b, in p);

        // head with hair and eyes (the eyes show where the character faces)
        float nod = typing ? 6f + MathF.Sin(t * 1.7f) * 2f : 0f;
        // A slightly big head reads better from the game's high camera.
        var head = b.Push(Matrix4x4.CreateScale(1.12f) * Matrix4x4.CreateFromQuaternion(ModelBuilder.PitchForward(-nod))
                          * Matrix4x4.CreateTranslation(0, 0.82f, 0));
        b.Shape(Primitive.Sphere, Vector3.Zero, new Vector3(0.36f, 0.37f, 0.35f), skin);
        Hair(b, in p, hair);
        b.Shape(Primitive.TinySphere, new Vector3(-0.075f, -0.005f, 0.165f), new Vector3(0.05f, 0.06f, 0.04f), eye);
        b.Shape(Primitive.TinySphere, new Vector3(0.075f, -0.005f, 0.165f), new Vector3(0.05f, 0.06f, 0.04f), eye);
        b.Box(new Vector3(0, -0.045f, 0.178f), new Vector3(0.045f, 0.06f, 0.04f), ModelBuilder.Darker(skin, 0.08f), 0f);
        if (p.Glasses)
        {
            var frame = ModelBuilder.Fixed(28, 28, 34, shirt);
            b.Box(new Vector3(-0.075f, 0f, 0.182f), new Vector3(0.1f, 0.065f, 0.025f), frame, 0f);
            b.Box(new Vector3(0.075f, 0f, 0.182f), new Vector3(0.1f, 0.065f, 0.025f), frame, 0f);
            b.Box(new Vector3(0, 0.012f, 0.188f), new Vector3(0.06f, 0.016f, 0.016f), frame, 0f);
        }
        Hat(b, in p);
        b.Pop(head);

        // ---- arms
        var sleeve = p.LongSleeves ? shirt : skin;
        for (int side = -1; side <= 1; side += 2)
        {
            float pitch, roll;
            if (driving)
            {
                pitch = 55f; roll = -4f;
            }
            else if (carry)
            {
                pitch = 78f; roll = -7f;
            }
            else if (typing)
            {
                pitch = 48f + MathF.Sin(t * 14f + side * 1.3f) * 5f; roll = -9f;
            }
            else
            {
                pitch = 30f * walk * side * s; roll = 7f;
            }
            var shoulder = b.Joint(new Vector3(0.3f * side, 0.5f, 0), ModelBuilder.PitchForward(pitch) * ModelBuilder.RollOut(roll * side));
            b.Capsule(Vector3.Zero, new Vector3(0, -0.25f, 0), 0.135f, shirt, capA: true, capB: false);
            b.Capsule(new Vector3(0, -0.26f, 0), new Vector3(0, -0.47f, 0), 0.11f, sleeve, caps: false);
            b.Sphere(new Vector3(0, -0.52f, 0), 0.125f, skin);
            b.Pop(shoulder);
        }
        b.Pop(body);
        if (scaled) b.Pop(unscaled);
    }

    /// <summary>The hair on the head (head space: a sphere of about 0.36 m round the origin). Under a hat only what shows below it.</summary>
    private static void Hair(ModelBuilder b, in PersonLook p, ColorRgba hair)
    {
        bool hat = p.Headwear != Presentation.Headwear.None || p.WorkCap;
        switch (p.HairStyle)
        {
            case HairStyle.Bald:
                // a fringe round the back of the head, just above the ears
                if (!hat) b.Shape(Primitive.Sphere, new Vector3(0, -0.04f, -0.04f), new Vector3(0.375f, 0.14f, 0.33f), hair);
                return;
            case HairStyle.Curly:
                // a big round mop over the top and the back, clear of the face
                if (!hat) b.Shape(Primitive.Dome, new Vector3(0, 0.04f, -0.03f), new Vector3(0.47f, 0.5f, 0.44f), hair);
                b.Shape(Primitive.SmallSphere, new Vector3(0, -0.02f, -0.1f), new Vector3(0.44f, 0.34f, 0.3f), hair);
                return;
        }
        if (!hat) b.Shape(Primitive.Dome, new Vector3(0, 0.02f, -0.012f), new Vector3(0.385f, 0.42f, 0.38f), hair);
        switch (p.HairStyle)
        {
            case HairStyle.Long:
                b.Box(new Vector3(0, -0.11f, -0.11f), new Vector3(0.38f, 0.4f, 0.16f), hair, 0.07f);
                break;
            case HairStyle.Bun:
                b.Box(new Vector3(0, -0.02f, -0.11f), new Vector3(0.34f, 0.2f, 0.14f), hair, 0.06f);
                if (!hat) b.Sphere(new Vector3(0, 0.18f, -0.14f), 0.17f, hair);
                break;
            case HairStyle.Ponytail:
                b.Box(new Vector3(0, -0.02f, -0.11f), new Vector3(0.34f, 0.2f, 0.14f), hair, 0.06f);
                b.Capsule(new Vector3(0, 0.05f, -0.15f), new Vector3(0, -0.2f, -0.25f), 0.1f, hair, capA: false, capB: true);
                break;
            default:
                b.Box(new Vector3(0, -0.02f, -0.11f), new Vector3(0.34f, 0.2f, 0.14f), hair, 0.06f);
                break;
        }
    }

    private static void Hat(ModelBuilder b, in PersonLook p)
    {
        if (p.WorkCap)
        {
            // a crown snug on the head, a stiff peak over the eyes and a button on top
            b.Shape(Primitive.Dome, new Vector3(0, 0.035f, -0.01f), new Vector3(0.395f, 0.4f, 0.39f), p.Cap);
            b.Cylinder(new Vector3(0, 0.045f, -0.01f), 0.4f, 0.05f, ModelBuilder.Darker(p.Cap, 0.15f), small: true);
            b.Box(new Vector3(0, 0.05f, 0.22f), new Vector3(0.27f, 0.025f, 0.17f), ModelBuilder.PitchForward(8f), p.Cap, 0.012f);
            b.Sphere(new Vector3(0, 0.23f, -0.01f), 0.05f, ModelBuilder.Darker(p.Cap, 0.25f));
            b.Box(new Vector3(0, 0.1f, 0.18f), new Vector3(0.12f, 0.06f, 0.02f), ModelBuilder.PitchForward(-20f), p.Vest, 0f);
            return;
        }
        switch (p.Headwear)
        {
            case Presentation.Headwear.Beanie:
                b.Shape(Primitive.Dome, new Vector3(0, 0.03f, -0.01f), new Vector3(0.39f, 0.44f, 0.385f), p.Hat);
                b.Cylinder(new Vector3(0, 0.05f, -0.01f), 0.4f, 0.07f, ModelBuilder.Darker(p.Hat, 0.18f), small: true);
                b.Sphere(new Vector3(0, 0.26f, -0.01f), 0.11f, ModelBuilder.Lighter(p.Hat, 0.5f));
                break;
            case Presentation.Headwear.SunHat:
                b.Cylinder(new Vector3(0, 0.07f, 0f), 0.66f, 0.025f, p.Hat);
                b.Shape(Primitive.Dome, new Vector3(0, 0.06f, -0.01f), new Vector3(0.37f, 0.36f, 0.36f), p.Hat);
                b.Cylinder(new Vector3(0, 0.1f, 0f), 0.375f, 0.045f, ModelBuilder.Darker(p.Hat, 0.3f), small: true);
                break;
        }
    }

    /// <summary>The high-visibility vest over the shirt (body space), open at the front, with two reflective bands.</summary>
    private static void Vest(ModelBuilder b, in PersonLook p)
    {
        var silver = ModelBuilder.Fixed(222, 226, 232, p.Vest);
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.49f, 0.42f, 0.305f), p.Vest, 0.08f);
        b.Box(new Vector3(0, 0.3f, 0.152f), new Vector3(0.06f, 0.42f, 0.012f), p.Shirt, 0f);
        b.Box(new Vector3(0, 0.17f, 0), new Vector3(0.497f, 0.045f, 0.312f), silver, 0f);
        b.Box(new Vector3(0, 0.33f, 0), new Vector3(0.497f, 0.045f, 0.312f), silver, 0f);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(0.13f * side, 0.53f, 0), new Vector3(0.1f, 0.05f, 0.29f), p.Vest, 0.02f);
    }

    /// <summary>A bag in body space (hips at the origin, shoulders at y 0.5).</summary>
    private static void Bag(ModelBuilder b, in PersonLook p)
    {
        switch (p.BagKind)
        {
            case BagKind.Backpack:
                b.Box(new Vector3(0, 0.3f, -0.22f), new Vector3(0.36f, 0.42f, 0.17f), p.Bag, 0.06f);
                b.Box(new Vector3(0, 0.2f, -0.31f), new Vector3(0.26f, 0.16f, 0.05f), ModelBuilder.Darker(p.Bag, 0.2f), 0f);
                for (int side = -1; side <= 1; side += 2)
                    b.Box(new Vector3(0.13f * side, 0.36f, 0.145f), new Vector3(0.06f, 0.34f, 0.02f), ModelBuilder.Darker(p.Bag, 0.3f), 0f);
                break;
            case BagKind.ShoulderBag:
                b.Box(new Vector3(-0.3f, 0.02f, -0.02f), new Vector3(0.1f, 0.26f, 0.32f), p.Bag, 0.04f);
                // the strap, across the chest from the right shoulder to the bag on the left hip
                b.Box(new Vector3(0f, 0.3f, 0.145f), new Vector3(0.06f, 0.62f, 0.02f),
                    ModelBuilder.RollOut(-48f), ModelBuilder.Darker(p.Bag, 0.3f), 0f);
                break;
        }
    }
}
