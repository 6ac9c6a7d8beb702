namespace Farm.Game.Tests;

/// <summary>
/// Tests that measure the process run on their own, one after another, in this assembly's process
/// (the other game tests run in theirs meanwhile): those that count the bytes their thread
/// allocates (a collection started by another test's thread retires this thread's allocation
/// buffer, and the unused rest of it is then counted here) and those that watch the size of the
/// whole heap.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
