namespace Dockhand.Desktop.Audio;

/// <summary>
/// The forklift's engine, made as it plays: a soft sawtooth that idles low and rises in pitch and
/// brightness with the throttle. Throttle and loudness glide toward what they are asked for (about a
/// quarter of a second), and the wave runs on from one block to the next, so blocks join without a
/// click whatever the asks do between them.
/// </summary>
public sealed class EngineSynth
{
    public const float IdleHz = 34f;
    public const float FullHz = 64f;
    /// <summary>The loudest the engine gets, at full throttle and full level.</summary>
    public const float Peak = 0.22f;
    private const float GlideSeconds = 0.25f;

    private double phase;
    private float throttle;
    private float level;
    private float lowpass;
    private readonly float glide = 1f - MathF.Exp(-1f / (GlideSeconds * EffectSynth.SampleRate));

    /// <summary>The loudness the engine has glided to, 0 (silent) to 1.</summary>
    public float Level => level;

    /// <summary>True once the engine has faded out: nothing more to play until it is asked to sound again.</summary>
    public bool Silent => level < 0.005f;

    /// <summary>Stops at once: the next sound starts from silence and idle.</summary>
    public void Silence()
    {
        level = 0f;
        throttle = 0f;
        lowpass = 0f;
    }

    /// <summary>Writes the next samples, gliding toward <paramref name="targetThrottle"/> and <paramref name="targetLevel"/> (both 0 to 1).</summary>
    public void Fill(Span<float> output, float targetThrottle, float targetLevel)
    {
        targetThrottle = Math.Clamp(targetThrottle, 0f, 1f);
        targetLevel = Math.Clamp(targetLevel, 0f, 1f);
        for (int i = 0; i < output.Length; i++)
        {
            throttle += glide * (targetThrottle - throttle);
            level += glide * (targetLevel - level);
            double hz = IdleHz + (FullHz - IdleHz) * throttle;
            phase += 2 * Math.PI * hz / EffectSynth.SampleRate;
            // The wave repeats every 4π (it thumps at half rate): wrapped there, it stays exact.
            if (phase >= 4 * Math.PI) phase -= 4 * Math.PI;
            float k = EffectSynth.OnePole(400f + 900f * throttle);
            lowpass += k * (EffectSynth.EngineWave(phase) - lowpass);
            output[i] = Peak * level * (0.6f + 0.4f * throttle) * lowpass;
        }
    }
}
