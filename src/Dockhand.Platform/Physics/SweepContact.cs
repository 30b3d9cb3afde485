namespace Dockhand.Platform.Physics;

/// <summary>What a sweep found along a shape's way in one step.</summary>
internal enum SweepContact { None, AtStart, OnTheWay }
