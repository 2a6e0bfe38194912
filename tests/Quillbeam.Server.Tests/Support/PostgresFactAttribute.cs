using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quillbeam.Server.Tests.Support;

/// <summary>Marks a test class that needs the test PostgreSQL: without one its tests are skipped, with a reason.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsPostgresAttribute : Attribute;

/// <summary>
/// A fact that runs once per store: written once in a base class, it is skipped in the classes marked
/// <see cref="NeedsPostgresAttribute"/> when no PostgreSQL is there (xunit decides skips per method,
/// not per class, so the discoverer looks at the class the test runs in).
/// </summary>
[XunitTestCaseDiscoverer("Quillbeam.Server.Tests.Support.StoreFactDiscoverer", "Quillbeam.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

public sealed class StoreFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        var needsPostgres = method.TestClass.Class.GetCustomAttributes(typeof(NeedsPostgresAttribute)).Any();
        yield return needsPostgres && !TestPostgres.Available
            ? new SkippedForPostgres(diagnostics, display, displayOptions, method)
            : new XunitTestCase(diagnostics, display, displayOptions, method);
    }
}

public sealed class SkippedForPostgres : XunitTestCase
{
    [Obsolete("for deserialization only")]
    public SkippedForPostgres()
    {
    }

    public SkippedForPostgres(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(diagnostics, display, options, method)
    {
    }

    protected override string GetSkipReason(IAttributeInfo factAttribute) => TestPostgres.SkipReason;
}

/// <summary>A plain fact that needs the test PostgreSQL.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestPostgres.Available)
            Skip = TestPostgres.SkipReason;
    }
}

/// <summary>A fact about a cluster behind HAProxy: it needs the test PostgreSQL and haproxy.</summary>
public sealed class BalancedClusterFactAttribute : FactAttribute
{
    public BalancedClusterFactAttribute()
    {
        if (!TestPostgres.Available)
            Skip = TestPostgres.SkipReason;
        else if (TestBalancer.Executable is null)
            Skip = "no haproxy: ./test.sh installs it (Debian's haproxy) when run as root";
    }
}

/// <summary>A fact that restarts the test PostgreSQL: it needs the folder ./test.sh started it in.</summary>
public sealed class DatabaseRestartFactAttribute : FactAttribute
{
    public const string Variable = "QUILLBEAM_TEST_POSTGRES_DIR";

    public DatabaseRestartFactAttribute()
    {
        if (!TestPostgres.Available)
            Skip = TestPostgres.SkipReason;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = "the test PostgreSQL's folder is not known (" + Variable + "): ./test.sh sets it";
    }
}
