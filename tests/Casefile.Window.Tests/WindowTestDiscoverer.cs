using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Casefile.Window.Tests;

/// <summary>
/// Gives every window test a test collection of its own: xunit runs collections side by side, and each
/// window test runs in its own process, so nothing is shared between them.
/// </summary>
public sealed class WindowTestDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    /// <summary>What each window test's collection is named, before its class and method.</summary>
    public const string CollectionPrefix = "Window test ";

    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var name = testMethod.TestClass.Class.Name + "." + testMethod.Method.Name;
        var collection = new TestCollection(testMethod.TestClass.TestCollection.TestAssembly, null, CollectionPrefix + name, StableId(name));
        var own = new TestMethod(new TestClass(collection, testMethod.TestClass.Class), testMethod.Method);
        return new WindowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), own);
    }

    // The same id at discovery and at execution, which may happen in different processes.
    private static Guid StableId(string name) => new(MD5.HashData(Encoding.UTF8.GetBytes(name)));
}
