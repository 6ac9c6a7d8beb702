using Farm.Tests.Shared;

// The classes that run for many seconds start first (see LongRunningFirst).
[assembly: TestCollectionOrderer(LongRunningFirst.TypeName, "Farm.Game.Tests")]
