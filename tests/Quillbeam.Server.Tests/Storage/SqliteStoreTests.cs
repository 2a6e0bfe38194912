using Microsoft.Data.Sqlite;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

/// <summary>The store contract on SQLite, and what only the SQLite file does (WAL, its schema version).</summary>
public sealed class SqliteStoreTests : StoreContract
{
    private readonly TempFolder _folder = new();

    private string DbPath => Path.Combine(_folder.Path, "test.db");

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private protected override IServerStore Open() => new SqliteServerStore(DbPath, TimeProvider.System);

    [Fact]
    public void A_new_database_is_in_wal_mode_at_the_latest_schema_version()
    {
        using (Open())
        {
        }
        using var connection = new SqliteConnection($"Data Source={DbPath}");
        connection.Open();
        Assert.Equal(SchemaMigrations.Latest, SchemaMigrations.CurrentVersion(connection));
        using var mode = connection.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)mode.ExecuteScalar()!);
    }

    private protected override void SetSchemaVersion(int version)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var bump = connection.CreateCommand();
        bump.CommandText = $"UPDATE schema_version SET version = {version}";
        bump.ExecuteNonQuery();
    }
}
