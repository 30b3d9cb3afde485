/*
 * Separates error lines, which can make a strict log throw, from info lines, which never do.
 */
namespace Dockhand.Platform.Logging;

public enum LogLevel { Info, Error }
