namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// The budgets of a level file. The shipped warehouse is about 28 KB and writes out to about 60
/// objects; each limit leaves a level designer a hundredfold room or more, and keeps the check of
/// any file, however made, to well under a second and a few hundred megabytes.
/// </summary>
public static class LevelLimits
{
    /// <summary>Size of the file. A level a hundred times the warehouse still fits.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Template instances inside template instances, counted from the outermost.</summary>
    public const int MaxTemplateDepth = 16;

    /// <summary>Objects once every template instance is written out (templates' own trees included).</summary>
    public const int MaxObjects = 20_000;

    /// <summary>Components and their field entries once every template instance is written out.</summary>
    public const int MaxParts = 500_000;

    /// <summary>Values the field checks look at (each element of an array, each coordinate is one).</summary>
    public const int MaxValues = 1_000_000;

    /// <summary>Faults printed for one file; the rest are counted.</summary>
    public const int MaxFaultsShown = 50;

    /// <summary>Faults kept for a caller that reads them; beyond this they are only counted.</summary>
    public const int MaxFaultsKept = 1000;

    /// <summary>
    /// Largest size of a float setting, a position or a rotation in degrees, unless the field gives its
    /// own range: the warehouse is 40 units wide and a field of view is under 180 degrees, so 10,000
    /// is far beyond any level while keeping the physics and the model builders well inside float
    /// precision (1e9 loses every digit below 100).
    /// </summary>
    public const double MaxMagnitude = 10_000;

    /// <summary>
    /// Scales of objects: mirroring (negative) is allowed, but not beyond a thousandfold either way;
    /// a zero scale would flatten the object and break re-parenting under it (its inverse is infinite).
    /// </summary>
    public const double MinScale = 0.001, MaxScale = 1000;
}
