/*
 * Draws running particle effects by recomputing each particle from scratch every frame. Build asks
 * each effect for the progress of its running plays, derives a seed per play, sets the builder's
 * base to the effect's position and hands over to Smoke, Sparkle or Confetti. Those hash the seed
 * with the particle's index and draw their random values from that hash in a fixed order, so a
 * particle keeps its character from frame to frame while only the time moves it. Inserting or
 * reordering a Rand call changes all values drawn after it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Rendering;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Animates <see cref="ParticleEffect"/> plays from their progress alone: every particle's path is a
/// function of a per-play seed and the time since the play started, so nothing is stored between
/// frames. "smoke" is a puff of grey balls that rise, swell and fade; "sparkle" a burst of glowing
/// specks; "confetti" a shower of tumbling paper bits in many colours. The names are those of
/// <see cref="Dockhand.App.Looks.Effects"/>.
/// </summary>
public sealed class ParticleRenderer
{
    /// <summary>
    /// Confetti takes its colours from here and ignores the effect's own colour.
    /// </summary>
    private static readonly ColorRgba[] ConfettiColors =
    {
        new(240, 70, 80), new(250, 200, 50), new(70, 190, 110), new(70, 150, 240), new(200, 100, 220), new(255, 140, 60),
    };

    /// <summary>
    /// Scratch space refilled by RunningPlays for each effect; only the first entries, as many as
    /// it returns, belong to the current one.
    /// </summary>
    private readonly float[] progress = new float[ParticleEffect.MaxOverlapping];
    private readonly HashSet<string> reportedUnknown = new();

    /// <summary>Where to report an effect name it does not know (once per name).</summary>
    public DebugLog Log { get; set; }

    /// <summary>The effect drawn for <paramref name="name"/>.</summary>
    public static EffectKind KindOf(string name) => name switch
    {
        "smoke" => EffectKind.Smoke,
        "sparkle" => EffectKind.Sparkle,
        "confetti" => EffectKind.Confetti,
        _ => EffectKind.Unknown,
    };

    /// <summary>
    /// Overwrites the builder's base for each play and does not restore it, so the caller must set
    /// its own base afterwards.
    /// </summary>
    public void Build(ModelBuilder b, List<ParticleEffect> effects, double gameTime, in Matrix4x4 mirror)
    {
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            int plays = effect.RunningPlays(progress);
            if (plays == 0) continue;
            var origin = effect.Node.Position;
            float duration = MathF.Max(0.05f, effect.duration);
            // A NaN duration passes through MathF.Max and is caught here, before it can spread
            // into positions.
            if (!float.IsFinite(duration) || !float.IsFinite(effect.spread)) continue;
            var kind = KindOf(effect.effect);
            if (kind == EffectKind.Unknown && reportedUnknown.Add(effect.effect ?? ""))
                Log?.Error($"renderer: no effect named \"{effect.effect}\"; drawing smoke");
            int count = Math.Clamp(effect.particles, 1, 200);
            // The identity hash lets two effects started at the same moment scatter differently.
            uint id = (uint)RuntimeHelpers.GetHashCode(effect);
            for (int p = 0; p < plays; p++)
            {
                // Subtracting the elapsed time gives the start in milliseconds, which stays put as
                // t advances over the duration: with a duration of 2, time 10.5 and t 0.25 give
                // 10000, and so do time 11 and t 0.5. Rounding absorbs small float errors that
                // would otherwise reshuffle the particles.
                float t = progress[p];
                // The play's start time names the play, whatever slot it is reported in.
                uint seed = Hash(id ^ (uint)Math.Round((gameTime - t * duration) * 1000.0));
                // Only the node's position is used, so its rotation and scale do not affect the
                // particles; the mirror is applied last, in world space.
                b.Base = Matrix4x4.CreateTranslation(origin) * mirror;
                switch (kind)
                {
                    case EffectKind.Sparkle: Sparkle(b, effect, t, duration, count, seed); break;
                    case EffectKind.Confetti: Confetti(b, effect, t, duration, count, seed); break;
                    default: Smoke(b, effect, t, count, seed); break;
                }
            }
        }
    }

    private static void Smoke(ModelBuilder b, ParticleEffect e, float t, int count, uint seed)
    {
        float spread = e.spread;
        for (int i = 0; i < count; i++)
        {
            uint h = Hash(seed + (uint)i * 7919u);
            float angle = Rand(ref h) * MathF.Tau;
            // The 0.15 minimum keeps balls off the exact centre; the result spans 0.09 to 0.6 of
            // the spread.
            float radius = (0.15f + 0.85f * Rand(ref h)) * spread * 0.6f;
            float rise = (0.8f + 0.8f * Rand(ref h)) * spread;
            // Fast at first, then slowing: at t 0.5 the puff has covered 0.75 of its way.
            float ease = 1f - (1f - t) * (1f - t);
            var pos = new Vector3(MathF.Cos(angle) * radius * ease, 0.15f + rise * ease, MathF.Sin(angle) * radius * ease);
            // Each ball swells from 0.7 to 1.8 times its random base size over the play.
            float size = spread * (0.3f + 0.3f * Rand(ref h)) * (0.7f + 1.1f * t);
            float alpha = MathF.Pow(1f - t, 1.3f) * 0.85f;
            var shade = 0.88f + 0.12f * Rand(ref h);
            var c = e.color.Scaled(shade);
            c = c with { A = (byte)(alpha * 255) };
            b.Shape(Primitive.Sphere, pos, new Vector3(size), c);
        }
    }

    private static void Sparkle(ModelBuilder b, ParticleEffect e, float t, float duration, int count, uint seed)
    {
        float spread = e.spread;
        float seconds = t * duration;
        for (int i = 0; i < count; i++)
        {
            uint h = Hash(seed + (uint)i * 104729u);
            // Y is at least 0.6 before normalising, so every speck starts upwards and the vector
            // can't have zero length.
            var dir = Vector3.Normalize(new Vector3(Rand(ref h) * 2 - 1, 0.6f + Rand(ref h), Rand(ref h) * 2 - 1));
            float speed = (1.5f + 2f * Rand(ref h)) * spread;
            var pos = dir * speed * seconds + new Vector3(0, 0.3f - 2.5f * seconds * seconds, 0);
            // Swings between 0.3 and 1; adding the index keeps the specks from flickering
            // together.
            float twinkle = 0.65f + 0.35f * MathF.Sin(seconds * 30f + i);
            float size = 0.22f * spread * (1f - t * 0.8f) * twinkle + 0.03f;
            var c = ModelBuilder.Lighter(e.color, 0.3f + 0.35f * Rand(ref h));
            // Opaque until t reaches 0.6, then fades evenly to nothing at 1.
            c = c with { A = (byte)(255 * MathF.Min(1f, (1f - t) * 2.5f)) };
            // A little four-pointed star: two thin crossed bars that spin.
            var spin = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 1f, 0.3f)), seconds * 5f + i);
            var bar = new Vector3(size, size * 0.22f, size * 0.22f);
            b.Shape(Primitive.Box, pos, bar, spin, c, unlit: true);
            // Swapping the X and Y sizes under the same spin makes the second bar cross the first
            // at a right angle.
            b.Shape(Primitive.Box, pos, new Vector3(bar.Y, bar.X, bar.Z), spin, c, unlit: true);
        }
    }

    private static void Confetti(ModelBuilder b, ParticleEffect e, float t, float duration, int count, uint seed)
    {
        float spread = e.spread;
        float seconds = t * duration;
        for (int i = 0; i < count; i++)
        {
            uint h = Hash(seed + (uint)i * 15485863u);
            float angle = Rand(ref h) * MathF.Tau;
            float outward = (0.6f + 1.4f * Rand(ref h)) * spread;
            float up = (3f + 2.5f * Rand(ref h)) * spread;
            // Shoot up, then drift down slowly like paper.
            float fall = seconds < 0.4f ? 0f : (seconds - 0.4f);
            // Height follows a launch curve for 0.4 seconds and then sinks at a constant 0.9 per
            // second; clamping the time joins both without a jump. With spread 1 and up 3 the
            // height at the join is 0.3 + 1.2 - 0.64 = 0.86. Sideways travel stops after 0.8
            // seconds.
            var pos = new Vector3(MathF.Cos(angle) * outward * MathF.Min(seconds, 0.8f),
                0.3f + up * MathF.Min(seconds, 0.4f) - 4f * MathF.Min(seconds, 0.4f) * MathF.Min(seconds, 0.4f) - 0.9f * fall,
                MathF.Sin(angle) * outward * MathF.Min(seconds, 0.8f));
            // The sway is scaled by the fall time, so it starts from zero and widens as the paper
            // drifts.
            pos.X += MathF.Sin(seconds * 5f + i) * 0.12f * fall;
            // Three draws of exactly 0.5 would cancel to a zero vector, which normalises to NaN;
            // the small X offset still gives that case an axis.
            var axis = Vector3.Normalize(new Vector3(Rand(ref h) - 0.5f, Rand(ref h) - 0.5f, Rand(ref h) - 0.5f) + new Vector3(0.01f, 0, 0));
            var spin = Quaternion.CreateFromAxisAngle(axis, seconds * (6f + 6f * Rand(ref h)));
            var c = ConfettiColors[(int)(Hash(h) % (uint)ConfettiColors.Length)];
            // Opaque for the first three quarters of the play, then fades out.
            c = c with { A = (byte)(255 * MathF.Min(1f, (1f - t) * 4f)) };
            b.Shape(Primitive.Box, pos, new Vector3(0.13f, 0.015f, 0.08f) * spread, spin, c);
        }
    }

    /// <summary>
    /// Scrambles the bits so that neighbouring inputs, such as successive particle indices, give
    /// unrelated results. Multiplication wraps on overflow, and zero maps to zero.
    /// </summary>
    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352dU;
        x ^= x >> 15; x *= 0x846ca68bU;
        x ^= x >> 16;
        return x;
    }

    /// <summary>
    /// Advances the state and returns a value from 0 up to but not including 1. It keeps 24 bits
    /// because a float holds that many exactly, so the division can't round up to 1. The added
    /// constant moves a zero state on, which Hash alone would leave at zero.
    /// </summary>
    private static float Rand(ref uint state)
    {
        state = Hash(state + 0x9e3779b9U);
        return (state & 0xFFFFFF) / 16777216f;
    }
}
