namespace Dockhand.Tests;

/// <summary>
/// Tests that count the bytes a stretch of frames allocates run alone, after the others: a
/// collection that another test's allocations set off on another thread shows up in the counter
/// of the measuring thread as a few kilobytes it never allocated.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "Allocation checks";
}
