using Xunit.Abstractions;
using Xunit.Sdk;

namespace Farm.Tests.Shared;

/// <summary>
/// A test class whose tests run for many seconds. Its class starts before the others (see
/// <see cref="LongRunningFirst"/>), so that it does not start late and end last.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute
{
}

/// <summary>
/// Orders a test assembly's collections (a class each, unless named) so that the classes marked
/// <see cref="RunsLongAttribute"/> start first; the others keep the runner's order. xunit runs
/// collections side by side, as many at once as it has threads, in the order given here.
/// </summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    public const string TypeName = "Farm.Tests.Shared." + nameof(LongRunningFirst);

    /// <summary>What xunit names a class's own collection, before the class's full name.</summary>
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => RunsLong(c) ? 0 : 1); // a stable sort: the rest keep their order

    public static bool RunsLong(ITestCollection collection)
    {
        var type = collection.CollectionDefinition;
        if (type == null && collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
            type = collection.TestAssembly.Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        return type != null && type.GetCustomAttributes(typeof(RunsLongAttribute).AssemblyQualifiedName).Any();
    }
}
