namespace Dockhand.Tests.Game;

/// <summary>
/// The level property test runs on its own: it plays hundreds of levels, and a level's follow
/// camera still claims a process-wide instance that other tests read.
/// </summary>
[CollectionDefinition(nameof(LevelFuzzTests), DisableParallelization = true)]
public sealed class LevelFuzzCollection { }
