using Npgsql;

namespace Quillbeam.Server.Tests.Support;

/// <summary>
/// The private PostgreSQL that ./test.sh starts (its connection string in QUILLBEAM_TEST_POSTGRES).
/// Each test gets a database of its own, dropped afterwards, so tests never see each other's rows.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "QUILLBEAM_TEST_POSTGRES";

    public const string SkipReason =
        "no PostgreSQL: set " + Variable + " (./test.sh starts a private one when PostgreSQL is installed)";

    public static string? AdminConnection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool Available => AdminConnection is not null;

    /// <summary>A new, empty database; dispose it to drop it.</summary>
    public static TestDatabase CreateDatabase() => new(AdminConnection ?? throw new InvalidOperationException(SkipReason));
}

internal sealed class TestDatabase : IDisposable
{
    private readonly string _admin;

    public TestDatabase(string admin)
    {
        _admin = admin;
        Name = "qbt_" + Guid.NewGuid().ToString("N");
        Execute($"CREATE DATABASE {Name}");
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = Name }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Execute($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
    }

    private void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_admin) { Pooling = false }.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
