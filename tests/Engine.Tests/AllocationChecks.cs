namespace Farm.Engine.Tests;

/// <summary>
/// Tests that count the bytes their thread allocates run on their own, after the others: a
/// collection started by another test's thread retires this thread's allocation buffer, and the
/// unused rest of it (up to about 8 KB) is then counted as allocated here.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "Allocation checks";
}
