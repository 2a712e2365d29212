/*
 * Replaces the step in which xunit would construct the test class and call its method with a run
 * in a child process. WindowTestCase.RunAsync starts a CaseRunner, whose part is to supply a
 * ProcessRunner, and that one overrides InvokeTestAsync to call WindowTestProcess.RunAsync.
 * Reporting and the handling of skips stay with the xunit base classes. Only the class and method
 * reach the child, so a window test needs a parameterless constructor and a method without
 * parameters.
 */
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Casefile.Window.Tests;

/// <summary>A window test whose body runs in a child process (<see cref="WindowTestProcess"/>) instead of the test host.</summary>
public sealed class WindowTestCase : XunitTestCase
{
    /// <summary>
    /// xunit creates the case through this constructor when it deserializes one, then fills in its
    /// data.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public WindowTestCase()
    {
    }

    public WindowTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay methodDisplay, TestMethodDisplayOptions methodDisplayOptions, ITestMethod testMethod)
        : base(diagnosticMessageSink, methodDisplay, methodDisplayOptions, testMethod)
    {
    }

    /// <summary>
    /// A non-empty SkipReason makes the base runner report a skip without reaching InvokeTestAsync,
    /// so a skipped test takes no slot and starts no process.
    /// </summary>
    public override Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
        new CaseRunner(this, DisplayName, SkipReason, constructorArguments, TestMethodArguments, messageBus, aggregator, cancellationTokenSource).RunAsync();

    private sealed class CaseRunner(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments, object[] testMethodArguments, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, messageBus, aggregator, cancellationTokenSource)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new ProcessRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource);
    }

    private sealed class ProcessRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource)
    {
        protected override async Task<Tuple<decimal, string>> InvokeTestAsync(ExceptionAggregator aggregator)
        {
            // The test's time is its own: the wait for a window slot another run holds is left out, and noted.
            var started = System.Diagnostics.Stopwatch.StartNew();
            // These live outside the lambda because the aggregator catches what it throws; a
            // failed test still returns its output and time.
            var output = string.Empty;
            var waited = TimeSpan.Zero;
            await aggregator.RunAsync(async () =>
            {
                (output, var failure, waited) = await WindowTestProcess.RunAsync(TestClass, TestMethod, CancellationTokenSource.Token);
                if (waited >= TimeSpan.FromSeconds(1))
                {
                    output = string.Create(CultureInfo.InvariantCulture, $"waited {waited.TotalSeconds:0} s for a window slot\n") + output;
                }

                // Thrown only after output is assigned, and inside the aggregator, so xunit
                // records it as the test's own failure.
                if (failure is not null)
                {
                    throw failure;
                }
            });
            // With 95 s elapsed and 30 s waited the test reports 65 s, which still includes
            // starting the display and the child.
            return Tuple.Create((decimal)(started.Elapsed - waited).TotalSeconds, output);
        }
    }
}
