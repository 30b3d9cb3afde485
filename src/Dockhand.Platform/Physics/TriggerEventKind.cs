/*
 * Tells whether a queued trigger event begins, continues or ends an overlap.
 */
namespace Dockhand.Platform.Physics;

internal enum TriggerEventKind : byte { Enter, Stay, Exit }
