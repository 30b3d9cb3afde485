namespace Dockhand.Desktop.Audio;

/// <summary>One sound to start this frame: which, how high, where on the screen, how loud.</summary>
public readonly struct SoundCue
{
    public readonly SoundEffect Effect;
    /// <summary>Playback rate: 1 as made, 2 an octave up.</summary>
    public readonly float Pitch;
    /// <summary>Where the source is across the screen: −1 the left edge, 0 the middle, 1 the right edge.</summary>
    public readonly float Pan;
    /// <summary>Loudness as a share of the effect's own, 0 to 1.</summary>
    public readonly float Gain;

    public SoundCue(SoundEffect effect, float pitch, float pan, float gain)
    {
        Effect = effect;
        Pitch = pitch;
        Pan = pan;
        Gain = gain;
    }
}
