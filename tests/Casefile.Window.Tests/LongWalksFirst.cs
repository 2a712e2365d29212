using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Casefile.Window.Tests;

/// <summary>
/// Starts the longest window tests first, by their <see cref="WindowFactAttribute.Minutes"/>: the suite runs a
/// few tests at a time, and a walk of minutes started among the last would keep it running long after the
/// rest are done. Each window test has a collection of its own (<see cref="WindowTestDiscoverer"/>), named
/// after its class and method.
/// </summary>
public sealed class LongWalksFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(MinutesOf).ThenBy(c => c.UniqueID).ToList();

    private static int MinutesOf(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(WindowTestDiscoverer.CollectionPrefix, StringComparison.Ordinal))
        {
            return 0;
        }

        var name = collection.DisplayName[WindowTestDiscoverer.CollectionPrefix.Length..];
        var dot = name.LastIndexOf('.');
        var method = dot > 0 ? typeof(LongWalksFirst).Assembly.GetType(name[..dot])?.GetMethod(name[(dot + 1)..]) : null;
        return method?.GetCustomAttribute<WindowFactAttribute>()?.Minutes ?? 0;
    }
}
