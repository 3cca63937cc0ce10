using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Clobbix.Tests.TestOrder", "Clobbix.Tests")]
[assembly: TestCaseOrderer("Clobbix.Tests.TestOrder", "Clobbix.Tests")]

namespace Clobbix.Tests;

/// <summary>
/// The order collections and tests run in: as found, or with CLOBBIX_TEST_ORDER set, "reverse" or
/// "shuffle:SEED", to show that no test leans on another having run before it.
/// </summary>
public sealed class TestOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    private static readonly string? Order = Environment.GetEnvironmentVariable("CLOBBIX_TEST_ORDER");

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        Arrange(collections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToList());

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Arrange(testCases.OrderBy(t => t.UniqueID, StringComparer.Ordinal).ToList());

    private static List<T> Arrange<T>(List<T> items)
    {
        if (Order == "reverse") items.Reverse();
        else if (Order != null && Order.StartsWith("shuffle:", StringComparison.Ordinal) && int.TryParse(Order.AsSpan(8), out int seed))
        {
            var rng = new Random(seed);
            for (int i = items.Count - 1; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (items[i], items[j]) = (items[j], items[i]);
            }
        }
        return items;
    }
}
