using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Rendering;

/// <summary>
/// A burst effect (a puff of smoke, sparkles, flying notes) that the renderer animates from the
/// game time of each play. Several plays may overlap.
/// </summary>
public sealed class ParticleEffect : Component
{
    public const int MaxOverlapping = 8;

    /// <summary>Look of the effect: "smoke", "sparkle" or "confetti".</summary>
    [RequiredSetting] public string effect = "smoke";
    public ColorRgba color = new(235, 235, 235);
    [SettingRange(0.01, 600)] public float duration = 0.8f;
    [SettingRange(0, 1000)] public int particles = 12;
    [SettingRange(0, 1000)] public float spread = 1f;

    private readonly double[] playTimes = new double[MaxOverlapping];
    private int next;

    public int PlayCount { get; private set; }

    public void Play()
    {
        playTimes[next] = World.GameTime;
        next = (next + 1) % MaxOverlapping;
        PlayCount++;
    }

    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < Math.Min(PlayCount, MaxOverlapping); i++)
                if (World.GameTime - playTimes[i] < duration) return true;
            return false;
        }
    }

    /// <summary>Progress 0..1 of each running play, for the renderer; returns how many were written.</summary>
    public int RunningPlays(Span<float> progress)
    {
        int n = 0;
        for (int i = 0; i < Math.Min(PlayCount, MaxOverlapping) && n < progress.Length; i++)
        {
            var t = (float)((World.GameTime - playTimes[i]) / duration);
            if (t >= 0 && t < 1) progress[n++] = t;
        }
        return n;
    }
}
