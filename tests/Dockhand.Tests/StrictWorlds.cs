using System.Runtime.CompilerServices;
using Dockhand.Platform;

namespace Dockhand.Tests;

/// <summary>
/// Every world a test makes is strict: a handler that throws, or an error line the test did not
/// declare with <c>world.Log.Expect(...)</c>, fails the test instead of becoming a log line.
/// </summary>
internal static class StrictWorlds
{
    [ModuleInitializer]
    internal static void TurnOn() => World.StrictByDefault = true;
}
