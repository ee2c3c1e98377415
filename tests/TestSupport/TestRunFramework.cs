using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;
using Rushline.Engine;

namespace Rushline.Tests.Support;

/// <summary>
/// xunit's own framework with the run's set-up and clean-up. A test process hosts the engine, so
/// it names the product first, as the game's executable does; and it deletes the run's temporary
/// folders and the runtime's own files once the last test is done and before the run reports its
/// end (the test host may be ended before its exit handlers run).
/// </summary>
public sealed class TestRunFramework : XunitTestFramework
{
    public TestRunFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        ProductName.Current = new ProductName("Rushline");
    }
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override Task BeforeTestAssemblyFinishedAsync()
        {
            TestDisplay.StopAll();
            TempFolder.DeleteAll();
            RuntimeFiles.DeleteOwn();
            return base.BeforeTestAssemblyFinishedAsync();
        }
    }
}
