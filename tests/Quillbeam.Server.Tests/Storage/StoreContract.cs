using Quillbeam.Server.Game.Ratings;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

/// <summary>
/// What every <see cref="IServerStore"/> must do, written once and run on each store (the classes
/// below). A store opened twice on the same data is the same store: the second sees the first's writes.
/// </summary>
public abstract partial class StoreContract : IDisposable
{
    /// <summary>Opens the store on this test's data; called again, it opens the same data anew.</summary>
    private protected abstract IServerStore Open();

    /// <summary>Writes a schema version into the data, as a newer server would have left it.</summary>
    private protected abstract void SetSchemaVersion(int version);

    public virtual void Dispose()
    {
    }

    private static NewAccount Normal(string email, string name = "N") =>
        new(Guid.NewGuid().ToString("N"), name, email, "normal", "", "image/avatar/default_avatar.png", "hash", Verified: true);

    [StoreFact]
    public void Accounts_survive_a_reopen_and_are_found_by_each_of_their_keys()
    {
        AccountRecord created, social;
        using (var store = Open())
        {
            created = store.CreateAccount(Normal("Keep@example.org", "O'Brien \"; DROP TABLE accounts; --"))!;
            social = store.CreateAccount(new NewAccount(Guid.NewGuid().ToString("N"), "G", "", "google", "g-123", "pp", null, true))!;
        }
        using var reopened = Open();
        var account = reopened.FindByKey(created.Key)!;
        Assert.Equal(created, account);
        Assert.Equal("O'Brien \"; DROP TABLE accounts; --", account.Name);
        Assert.Equal((Elo.StartRating, 0, 0, true), (account.Rating, account.Wins, account.Games, account.Verified));
        Assert.Equal(account, reopened.FindByEmail(" keep@EXAMPLE.org"));
        Assert.Equal(account, reopened.FindBySecretId(created.SecretId));
        Assert.Equal(social, reopened.FindBySocialId("google", "g-123"));
        Assert.Null(reopened.FindBySocialId("facebook", "g-123"));
        Assert.Null(reopened.FindByEmail("other@example.org"));
        Assert.Null(reopened.FindByKey(created.Key + 1000));
    }

    [StoreFact]
    public void Email_addresses_are_unique_among_email_accounts_only_and_guests_get_numbered_names()
    {
        using var store = Open();
        Assert.NotNull(store.CreateAccount(Normal("one@example.org")));
        Assert.Null(store.CreateAccount(Normal("ONE@example.org")));
        var social = new NewAccount(Guid.NewGuid().ToString("N"), "F", "one@example.org", "facebook", "fb-1", "pp", null, true);
        Assert.NotNull(store.CreateAccount(social));
        Assert.Null(store.CreateAccount(social with { SecretId = Guid.NewGuid().ToString("N") }));
        var guest = new NewAccount(Guid.NewGuid().ToString("N"), "Guest", "", "guest", "", "pp", null, true, NumberTheName: true);
        var first = store.CreateAccount(guest)!;
        var second = store.CreateAccount(guest with { SecretId = Guid.NewGuid().ToString("N") })!;
        Assert.Equal($"Guest{first.Key}", first.Name);
        Assert.NotEqual(first.Name, second.Name);
    }

    [StoreFact]
    public void Verification_and_a_password_reset_change_the_account()
    {
        using var store = Open();
        var account = store.CreateAccount(Normal("v@example.org") with { Verified = false })!;
        store.MarkVerified(account.Key);
        Assert.True(store.FindByKey(account.Key)!.Verified);

        var reset = store.ResetPassword(account.Key, "new-hash", "b".PadLeft(32, 'b'))!;
        Assert.Equal(("new-hash", "b".PadLeft(32, 'b')), (reset.PasswordHash, reset.SecretId));
        Assert.Null(store.FindBySecretId(account.SecretId));
        Assert.Equal(reset, store.FindBySecretId(reset.SecretId));
    }

    [StoreFact]
    public void One_time_codes_are_kept_per_purpose_replaced_counted_down_and_deleted()
    {
        using var store = Open();
        var key = store.CreateAccount(Normal("c@example.org"))!.Key;
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123);
        store.SaveCode(new OneTimeCode(key, CodePurpose.VerifyEmail, "h1", at.AddMinutes(10), 5, at));
        store.SaveCode(new OneTimeCode(key, CodePurpose.ResetPassword, "r1", at.AddMinutes(10), 5, at));
        store.SaveCode(new OneTimeCode(key, CodePurpose.VerifyEmail, "h2", at.AddMinutes(20), 5, at.AddMinutes(10)));
        store.SetCodeTries(key, CodePurpose.VerifyEmail, 3);

        Assert.Equal(new OneTimeCode(key, CodePurpose.VerifyEmail, "h2", at.AddMinutes(20), 3, at.AddMinutes(10)),
            store.FindCode(key, CodePurpose.VerifyEmail));
        store.DeleteCode(key, CodePurpose.VerifyEmail);
        Assert.Null(store.FindCode(key, CodePurpose.VerifyEmail));
        Assert.Equal("r1", store.FindCode(key, CodePurpose.ResetPassword)!.CodeHash);
    }

    [StoreFact]
    public void Presets_are_kept_per_slot_and_a_save_replaces_the_slot()
    {
        using var store = Open();
        var key = store.CreateAccount(Normal("p@example.org"))!.Key;
        var other = store.CreateAccount(Normal("q@example.org"))!.Key;
        store.SavePreset(key, 3, "[3]");
        store.SavePreset(key, 1, "[1]");
        store.SavePreset(key, 3, "[3b]");
        store.SavePreset(other, 2, "[other]");

        Assert.Equal([(1, "[1]"), (3, "[3b]")], store.ListPresets(key));
        Assert.Equal("[3b]", store.LoadPreset(key, 3));
        Assert.Null(store.LoadPreset(key, 2));
    }

    [StoreFact]
    public void Rated_games_move_both_ratings_and_the_ranking_lists_verified_accounts_best_first()
    {
        using var store = Open();
        // (score of A, rating of A, rating of B, wins of A, wins of B) after one game between equals
        (double ScoreA, int RatingA, int RatingB, int WinsA, int WinsB)[] cases =
        [
            (1.0, 1216, 1184, 1, 0),
            (0.0, 1184, 1216, 0, 1),
            (0.5, 1200, 1200, 0, 0),
        ];
        foreach (var c in cases)
        {
            var a = store.CreateAccount(Normal($"a{c.ScoreA}@example.org"))!;
            var b = store.CreateAccount(Normal($"b{c.ScoreA}@example.org"))!;
            var outcome = store.RecordRatedGame(a.Key, b.Key, c.ScoreA)!;
            Assert.Equal((c.RatingA, c.RatingB, c.WinsA, c.WinsB), (outcome.A.Rating, outcome.B.Rating, outcome.A.Wins, outcome.B.Wins));
            Assert.Equal((1, 1), (outcome.A.Games, outcome.B.Games));
            Assert.Equal(outcome.A, store.FindByKey(a.Key));
        }
        Assert.Null(store.RecordRatedGame(1, 9999, 1));
        Assert.Throws<ArgumentException>(() => store.RecordRatedGame(1, 1, 1));
        Assert.Throws<ArgumentException>(() => store.RecordRatedGame(1, 2, 0.3));

        store.CreateAccount(Normal("hidden@example.org") with { Verified = false });
        var top = store.TopByRating(3);
        Assert.Equal([1216, 1216, 1200], top.Select(t => t.Rating));
        Assert.All(top, t => Assert.True(t.Verified));
        Assert.DoesNotContain(store.TopByRating(50), t => t.Email == "hidden@example.org");
    }

    [StoreFact]
    public void Concurrent_rated_games_of_one_player_lose_no_update()
    {
        using var store = Open();
        var hub = store.CreateAccount(Normal("hub@example.org"))!;
        var rivals = Enumerable.Range(0, 8).Select(i => store.CreateAccount(Normal($"r{i}@example.org"))!).ToArray();

        Parallel.ForEach(rivals, rival => store.RecordRatedGame(hub.Key, rival.Key, 1));

        var after = store.FindByKey(hub.Key)!;
        Assert.Equal((8, 8), (after.Games, after.Wins));
        Assert.True(after.Rating > 1300);
    }

    [StoreFact]
    public void A_database_from_a_newer_server_is_not_touched()
    {
        using (Open())
        {
        }
        SetSchemaVersion(99);
        var e = Assert.Throws<InvalidOperationException>(() => Open());
        Assert.Contains("newer", e.Message);
    }
}
