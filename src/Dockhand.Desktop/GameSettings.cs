using Dockhand.Platform.Storage;

namespace Dockhand.Desktop;

/// <summary>
/// The player's settings: kept in the preference store beside the saved game, under keys that
/// start with <see cref="KeyPrefix"/>. The level check keeps that prefix away from every pad's
/// save key, and resetting progress clears every key but these.
/// </summary>
public sealed class GameSettings
{
    /// <summary>What every settings key starts with; no save key of a level may.</summary>
    public const string KeyPrefix = Dockhand.App.GameComponents.SettingsKeyPrefix;

    public const string SoundKey = KeyPrefix + "sound";
    public const string VolumeKey = KeyPrefix + "volume";
    public const string GuideKey = KeyPrefix + "guide";
    public const string ShadowsKey = KeyPrefix + "shadows";

    /// <summary>Sound effects on.</summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>Effects volume, 0 to 100 per cent.</summary>
    public int Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0, 100);
    }
    private int volume = 80;

    /// <summary>The floor arrow to the next goal, and the first-start hints.</summary>
    public bool GuideOn { get; set; } = true;

    /// <summary>Soft shadows (when the renderer can draw them).</summary>
    public bool ShadowsOn { get; set; } = true;

    /// <summary>True for a key that belongs to the settings rather than the saved game.</summary>
    public static bool IsSettingsKey(string key) => key != null && key.StartsWith(KeyPrefix, StringComparison.Ordinal);

    /// <summary>The settings kept in <paramref name="store"/>; defaults for what it does not hold.</summary>
    public static GameSettings Load(PreferenceStore store)
    {
        var s = new GameSettings();
        if (store == null) return s;
        s.SoundOn = store.GetInt(SoundKey, 1) != 0;
        s.Volume = store.GetInt(VolumeKey, s.Volume);
        s.GuideOn = store.GetInt(GuideKey, 1) != 0;
        s.ShadowsOn = store.GetInt(ShadowsKey, 1) != 0;
        return s;
    }

    /// <summary>Writes the settings into <paramref name="store"/> (saving is the store's).</summary>
    public void WriteTo(PreferenceStore store)
    {
        store.SetInt(SoundKey, SoundOn ? 1 : 0);
        store.SetInt(VolumeKey, Volume);
        store.SetInt(GuideKey, GuideOn ? 1 : 0);
        store.SetInt(ShadowsKey, ShadowsOn ? 1 : 0);
    }
}
