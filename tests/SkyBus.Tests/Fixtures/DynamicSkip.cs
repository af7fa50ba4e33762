using Xunit.Abstractions;
using Xunit.Sdk;

namespace SkyBus.Tests.Fixtures;

/// <summary>
/// Thrown by a test that finds, while running, that this machine can't do what it needs (no display server, no
/// tool); a <see cref="MachineFactAttribute"/> or <see cref="MachineTheoryAttribute"/> reports it as skipped with the
/// message as the reason, so a machine without them shows what it did not test instead of passing.
/// </summary>
public sealed class SkipOnThisMachine(string reason) : Exception(reason)
{
    public static void Unless(bool condition, string reason)
    {
        if (!condition) throw new SkipOnThisMachine(reason);
    }
}

/// <summary>A fact that may skip itself at run time with <see cref="SkipOnThisMachine"/>.</summary>
[XunitTestCaseDiscoverer("SkyBus.Tests.Fixtures.MachineFactDiscoverer", "SkyBus.Tests")]
public class MachineFactAttribute : FactAttribute;

/// <summary>A theory whose rows may skip themselves at run time with <see cref="SkipOnThisMachine"/>.</summary>
[XunitTestCaseDiscoverer("SkyBus.Tests.Fixtures.MachineTheoryDiscoverer", "SkyBus.Tests")]
public class MachineTheoryAttribute : TheoryAttribute;

public sealed class MachineFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        [new MachineTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}

public sealed class MachineTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method,
        IAttributeInfo theory, object[] row) =>
        [new MachineTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row)];
}

public sealed class MachineTestCase : XunitTestCase
{
    [Obsolete("for the deserializer only")]
    public MachineTestCase() { }

    public MachineTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, object[]? args = null)
        : base(sink, display, displayOptions, method, args) { }

    public override async Task<RunSummary> RunAsync(IMessageSink sink, IMessageBus bus, object[] ctorArgs, ExceptionAggregator aggregator,
        CancellationTokenSource cancel)
    {
        var skipping = new SkippingBus(bus);
        var summary = await base.RunAsync(sink, skipping, ctorArgs, aggregator, cancel);
        summary.Failed -= skipping.Skipped;
        summary.Skipped += skipping.Skipped;
        return summary;
    }

    /// <summary>Turns a failure by <see cref="SkipOnThisMachine"/> into a skip with its message as the reason.</summary>
    private sealed class SkippingBus(IMessageBus inner) : IMessageBus
    {
        public int Skipped { get; private set; }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed && failed.ExceptionTypes.FirstOrDefault() == typeof(SkipOnThisMachine).FullName)
            {
                Skipped++;
                return inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages.FirstOrDefault() ?? "skipped on this machine"));
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() { }
    }
}
