using System.Numerics;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// The people of the warehouse (the player, assistants, customers): about 1.75 m tall at size 1,
/// feet on the origin, facing +Z. Shirt in the main colour, trousers in the accent colour. Posed
/// each frame from the animation parameters "Speed" (walk cycle), "Carry" (arms held forward under a
/// stack), "Typing" (hands low on a keyboard) and "Driving" (seated, hands on a wheel).
/// </summary>
internal static class CharacterModel
{
    private static readonly ColorRgba DefaultTrousers = new(58, 66, 92);

    public static void Build(ModelBuilder b, ColorRgba shirt, ColorRgba accent, bool accentSet, AnimationController anim, float phaseOffset)
    {
        var trousers = accentSet ? accent : ModelBuilder.Fixed(DefaultTrousers.R, DefaultTrousers.G, DefaultTrousers.B, shirt);
        var skin = ModelBuilder.Fixed(242, 196, 158, shirt);
        var hair = ModelBuilder.Fixed(74, 50, 36, shirt);
        var shoe = ModelBuilder.Fixed(48, 42, 40, shirt);
        var eye = ModelBuilder.Fixed(34, 30, 36, shirt);

        float speed = 0f;
        bool carry = false, typing = false, driving = false;
        if (anim != null)
        {
            speed = Math.Clamp(anim.GetFloat("Speed"), 0f, 1f);
            carry = anim.GetBool("Carry");
            typing = anim.GetBool("Typing");
            driving = anim.GetBool("Driving");
        }
        float t = b.Time;
        float walk = driving ? 0f : Math.Clamp(speed * 1.3f, 0f, 1f);
        float phase = t * MathF.Tau * (1.1f + 1.2f * speed) + phaseOffset;
        float s = MathF.Sin(phase);

        float hipY = driving ? 0.5f : 0.86f;
        float bob = walk > 0.01f ? MathF.Abs(MathF.Cos(phase)) * 0.045f * walk : MathF.Sin(t * 2.2f + phaseOffset) * 0.006f;
        float lean = driving ? -6f : 7f * walk + (carry ? -3f : 0f);

        // ---- legs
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
            b.Capsule(Vector3.Zero, new Vector3(0, -0.36f, 0), 0.145f, trousers, caps: false);
            b.Box(new Vector3(0, -0.40f, 0.045f), new Vector3(0.15f, 0.1f, 0.27f), shoe, 0.035f);
            b.Pop(kneeJoint);
            b.Pop(hip);
        }

        // ---- body, leaning from the hips
        var body = b.Joint(new Vector3(0, hipY + bob, 0), ModelBuilder.PitchForward(-lean));
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.38f, 0.17f, 0.24f), trousers, 0.05f);
        b.Box(new Vector3(0, 0.32f, 0), new Vector3(0.46f, 0.5f, 0.28f), shirt, 0.09f);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.47f, 0.05f, 0.29f), ModelBuilder.Darker(trousers, 0.35f), 0f);
        b.Cylinder(new Vector3(0, 0.6f, 0), 0.13f, 0.1f, skin, small: true);

        // head with hair and eyes (the eyes show where the character faces)
        float nod = typing ? 6f + MathF.Sin(t * 1.7f) * 2f : 0f;
        // A slightly big head reads better from the game's high camera.
        var head = b.Push(Matrix4x4.CreateScale(1.12f) * Matrix4x4.CreateFromQuaternion(ModelBuilder.PitchForward(-nod))
                          * Matrix4x4.CreateTranslation(0, 0.82f, 0));
        b.Shape(Primitive.Sphere, Vector3.Zero, new Vector3(0.36f, 0.37f, 0.35f), skin);
        b.Shape(Primitive.Dome, new Vector3(0, 0.02f, -0.012f), new Vector3(0.385f, 0.42f, 0.38f), hair);
        b.Box(new Vector3(0, -0.02f, -0.11f), new Vector3(0.34f, 0.2f, 0.14f), hair, 0.06f);
        b.Shape(Primitive.TinySphere, new Vector3(-0.075f, -0.005f, 0.165f), new Vector3(0.05f, 0.06f, 0.04f), eye);
        b.Shape(Primitive.TinySphere, new Vector3(0.075f, -0.005f, 0.165f), new Vector3(0.05f, 0.06f, 0.04f), eye);
        b.Box(new Vector3(0, -0.045f, 0.178f), new Vector3(0.045f, 0.06f, 0.04f), ModelBuilder.Darker(skin, 0.08f), 0f);
        b.Pop(head);

        // ---- arms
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
            b.Capsule(new Vector3(0, -0.26f, 0), new Vector3(0, -0.47f, 0), 0.11f, skin, caps: false);
            b.Sphere(new Vector3(0, -0.52f, 0), 0.125f, skin);
            b.Pop(shoulder);
        }
        b.Pop(body);
    }
}
