namespace Dockhand.Tests;

/// <summary>
/// Test classes that count the bytes their thread allocates run on their own, after the others: a
/// garbage collection that other tests' allocations set off during a measurement shifts the count
/// by up to an allocation quantum (seen as 5–8 KB on a loaded machine), which has nothing to do
/// with the code being measured.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "allocation measurements";
}
