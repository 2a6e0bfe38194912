using Microsoft.Data.Sqlite;
using Quillbeam.Server.Game.Ratings;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string DbPath => Path.Combine(_folder.Path, "test.db");

    public void Dispose() => _folder.Dispose();

    private SqliteServerStore Open() => new(DbPath, TimeProvider.System);

    private static NewAccount Normal(string email, string name = "N") =>
        new(Guid.NewGuid().ToString("N"), name, email, "normal", "", "image/avatar/default_avatar.png", "hash", Verified: true);

    [Fact]
    public void A_new_database_is_created_in_wal_mode_at_the_latest_schema_version_and_keeps_its_data()
    {
        long key;
        using (var store = Open())
            key = store.CreateAccount(Normal("keep@example.org", "O'Brien \"; DROP TABLE accounts; --"))!.Key;

        using (var connection = new SqliteConnection($"Data Source={DbPath}"))
        {
            connection.Open();
            Assert.Equal(SchemaMigrations.Latest, SchemaMigrations.CurrentVersion(connection));
            using var mode = connection.CreateCommand();
            mode.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string)mode.ExecuteScalar()!);
        }
        using (var reopened = Open())
        {
            var account = reopened.FindByKey(key)!;
            Assert.Equal("O'Brien \"; DROP TABLE accounts; --", account.Name);
            Assert.Equal(account, reopened.FindByEmail("KEEP@example.org"));
            Assert.Equal(Elo.StartRating, account.Rating);
        }
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void A_database_from_a_newer_server_is_not_touched()
    {
        using (var store = Open())
        {
        }
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var bump = connection.CreateCommand();
            bump.CommandText = "UPDATE schema_version SET version = 99";
            bump.ExecuteNonQuery();
        }
        var e = Assert.Throws<InvalidOperationException>(() => Open());
        Assert.Contains("newer", e.Message);
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void Email_addresses_are_unique_among_email_accounts_only()
    {
        using var store = Open();
        Assert.NotNull(store.CreateAccount(Normal("one@example.org")));
        Assert.Null(store.CreateAccount(Normal("ONE@example.org")));
        var guest = new NewAccount(Guid.NewGuid().ToString("N"), "Guest", "", "guest", "", "pp", null, true, NumberTheName: true);
        var first = store.CreateAccount(guest)!;
        var second = store.CreateAccount(guest with { SecretId = Guid.NewGuid().ToString("N") })!;
        Assert.Equal($"Guest{first.Key}", first.Name);
        Assert.NotEqual(first.Name, second.Name);
    }

    [Theory]
    [InlineData(1.0, 1216, 1184, 1, 0)]
    [InlineData(0.0, 1184, 1216, 0, 1)]
    [InlineData(0.5, 1200, 1200, 0, 0)]
    public void A_rated_game_between_equals_moves_sixteen_points(double scoreA, int ratingA, int ratingB, int winsA, int winsB)
    {
        using var store = Open();
        var a = store.CreateAccount(Normal("a@example.org"))!;
        var b = store.CreateAccount(Normal("b@example.org"))!;

        var outcome = store.RecordRatedGame(a.Key, b.Key, scoreA)!;

        Assert.Equal((ratingA, ratingB, winsA, winsB), (outcome.A.Rating, outcome.B.Rating, outcome.A.Wins, outcome.B.Wins));
        Assert.Equal((1, 1), (outcome.A.Games, outcome.B.Games));
    }

    [Fact]
    public void Elo_gives_the_underdog_more_for_a_win()
    {
        Assert.Equal((1376, 1224), Elo.Update(1400, 1200, 0)); // expected score 0.76: a loss costs 24
        Assert.Equal((1408, 1192), Elo.Update(1400, 1200, 1));
        Assert.Equal(0, StarRating.FromRating(999));
        Assert.Equal(2, StarRating.FromRating(1299));
        Assert.Equal(5, StarRating.FromRating(1700));
        Assert.Equal(5, StarRating.FromRating(2400));
    }
}
