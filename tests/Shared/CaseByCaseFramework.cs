using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace LaneSweep.Testing;

/// <summary>
/// The usual test framework, except that test cases of classes without a named collection each
/// run as a collection of their own (the stock one runs a class's cases one after another).
/// Classes in a named collection keep it, and with it their shared fixture and their order; a
/// collection defined to run without parallelisation runs alone, after the others.
/// </summary>
public sealed class CaseByCaseFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
        => new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            var threads = ExecutionOptions.MaxParallelThreadsOrDefault();
            using var gate = new SemaphoreSlim(threads > 0 ? threads : Environment.ProcessorCount);
            async Task<RunSummary> Run(ITestCollection collection, List<IXunitTestCase> cases)
            {
                await gate.WaitAsync(cancellationTokenSource.Token);
                try
                {
                    return await Task.Run(() => RunTestCollectionAsync(messageBus, collection, cases, cancellationTokenSource));
                }
                finally
                {
                    gate.Release();
                }
            }

            var summary = new RunSummary();
            var groups = Split();
            foreach (var s in await Task.WhenAll(groups.Where(g => !RunsAlone(g.Collection)).Select(g => Run(g.Collection, g.Cases))))
                summary.Aggregate(s);
            // A collection that asks to run alone (one window for the whole process, say) runs
            // after the others, by itself, as the stock framework does it.
            foreach (var g in groups.Where(g => RunsAlone(g.Collection)))
                summary.Aggregate(await RunTestCollectionAsync(messageBus, g.Collection, g.Cases, cancellationTokenSource));
            return summary;
        }

        private static bool RunsAlone(ITestCollection collection)
            => collection.CollectionDefinition?.GetCustomAttributes(typeof(CollectionDefinitionAttribute)).FirstOrDefault()?.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization)) == true;

        private List<(ITestCollection Collection, List<IXunitTestCase> Cases)> Split()
        {
            var groups = new List<(ITestCollection, List<IXunitTestCase>)>();
            var together = new Dictionary<string, List<IXunitTestCase>>();
            foreach (var c in TestCases)
            {
                var collection = c.TestMethod.TestClass.TestCollection;
                if (collection.CollectionDefinition is null && c.GetType() == typeof(XunitTestCase))
                {
                    var own = new Relocated(DiagnosticMessageSink, (XunitTestCase)c);
                    groups.Add((own.TestMethod.TestClass.TestCollection, new List<IXunitTestCase> { own }));
                }
                else if (together.TryGetValue(collection.UniqueID.ToString(), out var cases))
                {
                    cases.Add(c);
                }
                else
                {
                    together[collection.UniqueID.ToString()] = cases = new List<IXunitTestCase> { c };
                    groups.Add((collection, cases));
                }
            }
            return groups;
        }
    }

    /// <summary>
    /// A test case moved into a collection of its own. It keeps the original's identity and name,
    /// so the runner that asked for it recognises its result.
    /// </summary>
    private sealed class Relocated : XunitTestCase
    {
        private readonly XunitTestCase original;

        [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
        public Relocated()
        {
            original = null!;
        }

        public Relocated(IMessageSink diagnostics, XunitTestCase original)
            : base(diagnostics, TestMethodDisplay.ClassAndMethod, TestMethodDisplayOptions.None, Alone(original), original.TestMethodArguments)
        {
            this.original = original;
        }

        private static TestMethod Alone(XunitTestCase original)
        {
            var method = original.TestMethod;
            var collection = method.TestClass.TestCollection;
            // Runners tell collections apart by their names, so each gets the case's own.
            var own = new TestCollection(collection.TestAssembly, null, $"{collection.DisplayName} / {original.UniqueID}", Guid.NewGuid());
            return new TestMethod(new TestClass(own, method.TestClass.Class), method.Method);
        }

        protected override void Initialize()
        {
            base.Initialize();
            DisplayName = original.DisplayName;
            SkipReason = original.SkipReason;
            Timeout = original.Timeout;
            Traits = original.Traits;
        }

        protected override string GetUniqueID() => original.UniqueID;
    }
}
