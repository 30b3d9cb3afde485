namespace Dockhand.Platform.Tweens;

/// <summary>The components of a vector that a tween writes; the others are left to whoever else sets them.</summary>
[Flags]
internal enum Axes
{
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    All = X | Y | Z,
}
