using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Rendering;

/// <summary>
/// What the renderer draws for an object: a primitive shape, or a named low-poly model built from
/// primitives, with a colour and a size, placed by the object's node plus an offset.
/// </summary>
public sealed class Visual : Component
{
    public ShapeKind shape = ShapeKind.Box;
    /// <summary>Name of a model built from primitives (for <see cref="ShapeKind.Model"/>).</summary>
    [RequiredSetting(nameof(shape), ShapeKind.Model)] public string model;
    public ColorRgba color = ColorRgba.White;
    /// <summary>A second colour some models use for trim.</summary>
    public ColorRgba accent = ColorRgba.Gray;
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public Vector3 size = Vector3.One;
    public Vector3 offset;
    /// <summary>Extra rotation in degrees.</summary>
    public Vector3 rotation;
    public bool castShadows = true;
}
