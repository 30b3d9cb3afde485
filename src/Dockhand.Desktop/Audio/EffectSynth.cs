namespace Dockhand.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from waveforms and envelopes: mono samples at <see cref="SampleRate"/>,
/// between −1 and 1. Every effect is soft at both ends (no click), is scaled to a peak of its own
/// well below full scale, so that a few of them sounding at once stay clear of clipping, and is
/// made the same way every time (the noise comes from a fixed seed).
/// </summary>
public static class EffectSynth
{
    public const int SampleRate = 44100;

    /// <summary>Every effect, in the order of the enumeration.</summary>
    public static readonly SoundEffect[] All = Enum.GetValues<SoundEffect>();

    /// <summary>The loudest sample an effect is scaled to.</summary>
    public static float PeakOf(SoundEffect effect) => effect switch
    {
        SoundEffect.Coin => 0.26f,
        SoundEffect.PadPay => 0.24f,
        SoundEffect.Pickup or SoundEffect.Drop or SoundEffect.Land => 0.32f,
        SoundEffect.Unlock => 0.42f,
        SoundEffect.LevelUp => 0.38f,
        SoundEffect.Press => 0.42f,
        SoundEffect.TruckArrive or SoundEffect.TruckLeave => 0.40f,
        SoundEffect.LiftUp or SoundEffect.LiftDown => 0.28f,
        _ => 0.3f,
    };

    /// <summary>The samples of <paramref name="effect"/>.</summary>
    public static float[] Render(SoundEffect effect)
    {
        var b = effect switch
        {
            SoundEffect.Pickup => Pickup(),
            SoundEffect.Drop => Drop(),
            SoundEffect.Land => Land(),
            SoundEffect.Coin => Coin(),
            SoundEffect.PadPay => PadPay(),
            SoundEffect.Unlock => Unlock(),
            SoundEffect.LevelUp => LevelUp(),
            SoundEffect.Press => Press(),
            SoundEffect.TruckArrive => TruckArrive(),
            SoundEffect.TruckLeave => TruckLeave(),
            SoundEffect.LiftUp => Lift(170f, 250f),
            SoundEffect.LiftDown => Lift(250f, 165f),
            _ => throw new ArgumentOutOfRangeException(nameof(effect)),
        };
        Normalize(b, PeakOf(effect));
        return b;
    }

    // ------------------------------------------------------------ the effects

    /// <summary>A short rising blip with a touch of sparkle.</summary>
    private static float[] Pickup()
    {
        var b = Samples(0.14f);
        Tone(b, 0f, 0.13f, 520f, 900f, 1f, attack: 0.004f, decay: 0.05f, h2: 0.25f);
        Tone(b, 0f, 0.05f, 1800f, 2200f, 0.15f, attack: 0.002f, decay: 0.015f);
        return b;
    }

    /// <summary>A falling blip over a soft low thump.</summary>
    private static float[] Drop()
    {
        var b = Samples(0.14f);
        Tone(b, 0f, 0.13f, 700f, 380f, 1f, attack: 0.004f, decay: 0.06f, h2: 0.2f);
        Tone(b, 0f, 0.07f, 140f, 100f, 0.55f, attack: 0.002f, decay: 0.03f);
        return b;
    }

    /// <summary>A wooden tock: a quick dropping tone and a tick of noise.</summary>
    private static float[] Land()
    {
        var b = Samples(0.12f);
        Tone(b, 0f, 0.11f, 330f, 210f, 1f, attack: 0.002f, decay: 0.035f, h2: 0.3f, h3: 0.1f);
        Noise(b, 0f, 0.03f, 0.25f, attack: 0.001f, decay: 0.008f, lowHz: 600f, highHz: 3000f, seed: 11);
        return b;
    }

    /// <summary>A bright ting: a high note and its fifth struck together, with a bell's quick inharmonic partial.</summary>
    private static float[] Coin()
    {
        var b = Samples(0.3f);
        Tone(b, 0f, 0.3f, 1760f, 1760f, 1f, attack: 0.002f, decay: 0.1f, h2: 0.06f);
        Tone(b, 0f, 0.22f, 2637f, 2637f, 0.35f, attack: 0.002f, decay: 0.06f);
        Tone(b, 0f, 0.08f, 1760f * 2.76f, 1760f * 2.76f, 0.1f, attack: 0.001f, decay: 0.02f);
        return b;
    }

    /// <summary>A short soft tick; the pad's pace sets how high it is played.</summary>
    private static float[] PadPay()
    {
        var b = Samples(0.07f);
        Tone(b, 0f, 0.07f, 1046f, 1046f, 1f, attack: 0.002f, decay: 0.022f, h2: 0.15f);
        return b;
    }

    /// <summary>A rising major arpeggio that rings out, with a shimmer on top.</summary>
    private static float[] Unlock()
    {
        var b = Samples(1.0f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            float at = 0.07f * i;
            Tone(b, at, 1.0f - at, notes[i], notes[i], 1f, attack: 0.004f, decay: 0.35f, h2: 0.1f, h3: 0.04f);
        }
        Tone(b, 0.21f, 0.75f, 2093f, 2093f, 0.25f, attack: 0.02f, decay: 0.3f, vibratoHz: 6f, vibratoDepth: 0.004f);
        return b;
    }

    /// <summary>Three quick rising notes.</summary>
    private static float[] LevelUp()
    {
        var b = Samples(0.55f);
        float[] notes = { 783.99f, 1174.66f, 1567.98f };
        for (int i = 0; i < notes.Length; i++)
        {
            float at = 0.08f * i;
            Tone(b, at, 0.55f - at, notes[i], notes[i], 1f, attack: 0.003f, decay: 0.16f, h2: 0.12f);
        }
        return b;
    }

    /// <summary>A deep thump and the hiss of air let out.</summary>
    private static float[] Press()
    {
        var b = Samples(0.45f);
        Tone(b, 0f, 0.25f, 110f, 50f, 1f, attack: 0.003f, decay: 0.08f, h2: 0.3f);
        Noise(b, 0.02f, 0.42f, 0.45f, attack: 0.01f, decay: 0.12f, lowHz: 300f, highHz: 4000f, seed: 23);
        return b;
    }

    /// <summary>The engine winding down, then the brakes' hiss.</summary>
    private static float[] TruckArrive()
    {
        var b = Samples(1.2f);
        Engine(b, 0f, 1.0f, 62f, 40f, 1f, attack: 0.05f, release: 0.5f);
        Noise(b, 0.55f, 0.62f, 0.5f, attack: 0.02f, decay: 0.2f, lowHz: 1500f, highHz: 6000f, seed: 37);
        return b;
    }

    /// <summary>The engine revving up and away.</summary>
    private static float[] TruckLeave()
    {
        var b = Samples(1.4f);
        Engine(b, 0f, 1.4f, 40f, 82f, 1f, attack: 0.25f, release: 0.5f);
        return b;
    }

    /// <summary>A hydraulic whine gliding from one pitch to another over the fork's second of travel.</summary>
    private static float[] Lift(float fromHz, float toHz)
    {
        var b = Samples(1.0f);
        Tone(b, 0f, 1.0f, fromHz, toHz, 1f, attack: 0.08f, decay: 0f, h2: 0.35f, h3: 0.15f, vibratoHz: 7f, vibratoDepth: 0.01f, release: 0.15f);
        Noise(b, 0f, 1.0f, 0.05f, attack: 0.08f, decay: 0f, lowHz: 2000f, highHz: 5000f, seed: 41, release: 0.15f);
        return b;
    }

    // ------------------------------------------------------------ building blocks

    private static float[] Samples(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Adds a tone from <paramref name="at"/> for <paramref name="length"/> seconds, gliding
    /// exponentially from <paramref name="hz0"/> to <paramref name="hz1"/>, with second and third
    /// harmonics and an optional vibrato.
    /// </summary>
    private static void Tone(float[] b, float at, float length, float hz0, float hz1, float amp, float attack, float decay,
        float h2 = 0f, float h3 = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float release = 0.005f)
    {
        int start = (int)(at * SampleRate);
        int n = Math.Min(b.Length - start, (int)(length * SampleRate));
        double phase = 0;
        float norm = amp / (1f + h2 + h3);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            double hz = hz0 * Math.Pow(hz1 / hz0, t / length);
            if (vibratoHz > 0f) hz *= 1.0 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += 2 * Math.PI * hz / SampleRate;
            double s = Math.Sin(phase) + h2 * Math.Sin(2 * phase) + h3 * Math.Sin(3 * phase);
            b[start + i] += (float)(norm * Envelope(t, length, attack, decay, release) * s);
        }
    }

    /// <summary>Adds band-limited noise (between <paramref name="lowHz"/> and <paramref name="highHz"/>) from a fixed seed.</summary>
    private static void Noise(float[] b, float at, float length, float amp, float attack, float decay, float lowHz, float highHz,
        uint seed, float release = 0.005f)
    {
        int start = (int)(at * SampleRate);
        int n = Math.Min(b.Length - start, (int)(length * SampleRate));
        float kHigh = OnePole(highHz), kLow = OnePole(lowHz);
        float high = 0f, low = 0f;
        uint state = seed * 2654435761u + 1u;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            high += kHigh * (white - high);
            low += kLow * (high - low);
            float t = (float)i / SampleRate;
            // The band's level is about a third of the white noise's: brought back up.
            b[start + i] += amp * 3f * Envelope(t, length, attack, decay, release) * (high - low);
        }
    }

    /// <summary>Adds an engine: a soft sawtooth whose pitch glides, thumping at half its rate, through a low-pass.</summary>
    private static void Engine(float[] b, float at, float length, float hz0, float hz1, float amp, float attack, float release)
    {
        int start = (int)(at * SampleRate);
        int n = Math.Min(b.Length - start, (int)(length * SampleRate));
        double phase = 0;
        float lowpass = 0f, k = OnePole(900f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            double hz = hz0 * Math.Pow(hz1 / hz0, t / length);
            phase += 2 * Math.PI * hz / SampleRate;
            float s = EngineWave(phase);
            lowpass += k * (s - lowpass);
            b[start + i] += amp * Envelope(t, length, attack, 0f, release) * lowpass;
        }
    }

    /// <summary>One sample of the engine's wave at <paramref name="phase"/>: six harmonics of a sawtooth, thumping at half rate.</summary>
    internal static float EngineWave(double phase)
    {
        double saw = 0;
        for (int h = 1; h <= 6; h++) saw += Math.Sin(h * phase) / h;
        double thump = 0.7 + 0.3 * Math.Sin(0.5 * phase);
        return (float)(saw * thump * 0.55);
    }

    /// <summary>
    /// The loudness over time: a smooth rise over <paramref name="attack"/>, an exponential fall with
    /// time constant <paramref name="decay"/> (none at 0), and a fade to silence over the last
    /// <paramref name="release"/> seconds.
    /// </summary>
    private static float Envelope(float t, float length, float attack, float decay, float release)
    {
        float a = attack > 0f ? MathF.Sin(MathF.PI / 2f * MathF.Min(1f, t / attack)) : 1f;
        float d = decay > 0f ? MathF.Exp(-t / decay) : 1f;
        float r = release > 0f ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return a * a * d * r * r;
    }

    /// <summary>The coefficient of a one-pole low-pass at <paramref name="hz"/>.</summary>
    internal static float OnePole(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);

    private static void Normalize(float[] b, float peak)
    {
        float max = 0f;
        for (int i = 0; i < b.Length; i++) max = MathF.Max(max, MathF.Abs(b[i]));
        if (max <= 0f) return;
        float scale = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= scale;
    }
}
