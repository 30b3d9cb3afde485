namespace Dockhand.Platform.Scene;

/// <summary>
/// The values a numeric setting may take in a level file, both ends included: every number of it
/// (each coordinate of a vector, each element of an array or a list). Without it a float setting may
/// take any finite value within ±<see cref="SceneFiles.LevelLimits.MaxMagnitude"/>, and an integer any
/// 32-bit value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingRangeAttribute : Attribute
{
    public SettingRangeAttribute(double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException($"an empty range: {min} to {max}");
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
}
