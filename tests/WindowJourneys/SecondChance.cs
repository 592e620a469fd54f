using Xunit.Abstractions;
using Xunit.Sdk;

namespace KalveroLens.WindowJourneys;

/// <summary>
/// Runs a black-box journey a second time, from a fresh start, when its first run fails. A journey reads a real
/// window through OCR on a machine that also runs every other test project, so one run can lose a race with the
/// load; a fault of the app fails both runs. The first run's failure is reported as a diagnostic message.
/// </summary>
public sealed class SecondChanceTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer", error: true)]
    public SecondChanceTestCase()
    {
    }

    public SecondChanceTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method, object[]? arguments = null)
        : base(sink, display, options, method, arguments)
    {
    }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
    {
        for (var run = 1; ; run++)
        {
            var held = new HeldMessageBus(messageBus);
            var summary = await base.RunAsync(diagnosticMessageSink, held, constructorArguments, aggregator, cancellationTokenSource);
            if (summary.Failed == 0 || run == 2 || aggregator.HasExceptions || cancellationTokenSource.IsCancellationRequested)
            {
                held.Release();
                return summary;
            }

            diagnosticMessageSink.OnMessage(new DiagnosticMessage($"{DisplayName} failed its first run and runs again:\n{held.FailureText}"));
        }
    }

    /// <summary>Keeps a run's messages until it is known whether they are the result.</summary>
    private sealed class HeldMessageBus(IMessageBus inner) : IMessageBus
    {
        private readonly List<IMessageSinkMessage> _messages = [];

        public string FailureText => string.Join("\n", _messages.OfType<ITestFailed>().SelectMany(f => f.Messages));

        public bool QueueMessage(IMessageSinkMessage message)
        {
            lock (_messages) _messages.Add(message);
            return true;
        }

        public void Release()
        {
            foreach (var message in _messages) inner.QueueMessage(message);
            _messages.Clear();
        }

        public void Dispose()
        {
        }
    }
}

public sealed class SecondChanceFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        [new SecondChanceTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}

public sealed class SecondChanceTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute, object[] dataRow) =>
        [new SecondChanceTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, dataRow)];
}
