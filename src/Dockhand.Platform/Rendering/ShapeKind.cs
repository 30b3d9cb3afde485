/*
 * Selects what a Visual draws; Model makes its model name required.
 */
namespace Dockhand.Platform.Rendering;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Cone, Plane, Model }
