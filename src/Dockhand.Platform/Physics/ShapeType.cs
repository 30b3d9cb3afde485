/*
 * Selects the ray test in ShapeRaycasts.Cast; the default value is Box.
 */
namespace Dockhand.Platform.Physics;

internal enum ShapeType : byte { Box, Sphere, Capsule }
