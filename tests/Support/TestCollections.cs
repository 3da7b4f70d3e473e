using Xunit.Abstractions;
using Xunit.Sdk;

namespace Crumbhold.Tests.Support;

/// <summary>
/// Marks a test class whose tests only start processes of their own (the program, the test assembly's
/// child mode) and touch no engine or game state of this process: it runs in parallel with the others.
/// Classes with <see cref="Smoke.WindowFactAttribute"/> or <see cref="Smoke.WindowTheoryAttribute"/>
/// tests are taken as such without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OwnProcessesAttribute : Attribute { }

/// <summary>
/// Sorts test classes into collections: every class that runs the engine in this process into one
/// serial collection (they share its process-wide state), each class of its own processes into a
/// collection of its own, run in parallel. A class with a [Collection] keeps it.
/// </summary>
public sealed class TestCollections : IXunitTestCollectionFactory
{
    public const string ASSEMBLY = "Crumbhold.Tests";
    public const string FACTORY = "Crumbhold.Tests.Support.TestCollections";
    public const string ORDERER = "Crumbhold.Tests.Support.EngineCollectionFirst";
    /// <summary>The display name of the serial collection.</summary>
    public const string ENGINE = "engine (one process-wide state, one test at a time)";

    private readonly CollectionPerClassTestCollectionFactory m_PerClass;
    private readonly ITestCollection m_Engine;

    public TestCollections(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        m_PerClass = new CollectionPerClassTestCollectionFactory(testAssembly, diagnosticMessageSink);
        m_Engine = new TestCollection(testAssembly, null, ENGINE);
    }

    public string DisplayName => "engine tests serial, own-process tests in parallel";

    public ITestCollection Get(ITypeInfo testClass)
        => testClass.GetCustomAttributes(typeof(CollectionAttribute)).Any() || RunsInOwnProcesses(testClass) ? m_PerClass.Get(testClass) : m_Engine;

    private static bool RunsInOwnProcesses(ITypeInfo testClass)
    {
        if (testClass.GetCustomAttributes(typeof(OwnProcessesAttribute)).Any()) return true;
        foreach (var method in testClass.GetMethods(includePrivateMethods: false))
            if (method.GetCustomAttributes(typeof(Smoke.WindowFactAttribute)).Any() || method.GetCustomAttributes(typeof(Smoke.WindowTheoryAttribute)).Any())
                return true;
        return false;
    }
}

/// <summary>
/// Starts the serial engine collection first, so its long queue runs from the beginning while the
/// parallel collections fill the other threads; the rest keep xunit's default order.
/// </summary>
public sealed class EngineCollectionFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => testCollections.OrderBy(c => c.DisplayName == TestCollections.ENGINE ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
