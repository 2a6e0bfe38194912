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

    /// <summary>
    /// Builds the data as a server of schema version 2 left it (the `_id` in the clear in accounts.secret_id)
    /// with one e-mail account, a preset and a code; returns the account's key.
    /// </summary>
    private protected abstract long MakeVersion2Account(string secretId, string email);

    /// <summary>Whether the text is anywhere in the stored data (for SQLite: anywhere in its files).</summary>
    private protected abstract bool DataHolds(string text);

    /// <summary>The fake clock the store was opened on.</summary>
    private protected Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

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
        var keep = Normal("Keep@example.org", "O'Brien \"; DROP TABLE accounts; --");
        using (var store = Open())
        {
            created = store.CreateAccount(keep)!;
            social = store.CreateAccount(new NewAccount(Guid.NewGuid().ToString("N"), "G", "", "google", "g-123", "pp", null, true))!;
        }
        using var reopened = Open();
        var account = reopened.FindByKey(created.Key)!;
        Assert.Equal(created, account);
        Assert.Equal("O'Brien \"; DROP TABLE accounts; --", account.Name);
        Assert.Equal((Elo.StartRating, 0, 0, true), (account.Rating, account.Wins, account.Games, account.Verified));
        Assert.Equal(account, reopened.FindByEmail(" keep@EXAMPLE.org"));
        Assert.Equal(account, reopened.FindBySecretIdHash(keep.SecretIdHash));
        Assert.Null(reopened.FindBySecretIdHash("x" + keep.SecretIdHash[1..]));
        Assert.Equal(social, reopened.FindBySocialId("google", "g-123"));
        Assert.Null(reopened.FindBySocialId("facebook", "g-123"));
        Assert.Null(reopened.FindByEmail("other@example.org"));
        Assert.Null(reopened.FindByKey(created.Key + 1000));
    }

    [StoreFact]
    public async Task Email_addresses_are_unique_among_email_accounts_only_and_guests_get_numbered_names()
    {
        using var store = Open();
        Assert.NotNull(store.CreateAccount(Normal("one@example.org")));
        Assert.Null(store.CreateAccount(Normal("ONE@example.org")));
        var social = new NewAccount(Guid.NewGuid().ToString("N"), "F", "one@example.org", "facebook", "fb-1", "pp", null, true);
        Assert.NotNull(store.CreateAccount(social));
        Assert.Null(store.CreateAccount(social with { SecretIdHash = Guid.NewGuid().ToString("N") }));
        var guest = new NewAccount(Guid.NewGuid().ToString("N"), "Guest", "", "guest", "", "pp", null, true, NumberTheName: true);
        var first = store.CreateAccount(guest)!;
        var second = store.CreateAccount(guest with { SecretIdHash = Guid.NewGuid().ToString("N") })!;
        Assert.Equal($"Guest{first.Key}", first.Name);
        Assert.NotEqual(first.Name, second.Name);

        // The awaited sign-up of a burst keeps the same rules, and its account is found by its `_id`.
        Assert.Null(await store.CreateAccountAsync(Normal("One@example.org")));
        var unverified = (await store.CreateAccountAsync(Normal("two@example.org") with { Verified = false }))!;
        Assert.Equal(unverified, store.FindByEmail("two@example.org"));
        store.SaveCode(new OneTimeCode(unverified.Key, CodePurpose.VerifyEmail, "h", DateTimeOffset.UnixEpoch, 5, DateTimeOffset.UnixEpoch));
        var third = (await store.CreateAccountAsync(guest with { SecretIdHash = "third" }))!;
        Assert.Equal(($"Guest{third.Key}", Elo.StartRating, true), (third.Name, third.Rating, third.Verified));
        Assert.Equal(third, store.FindBySecretIdHash("third"));
        Assert.Equal(third, store.FindByKey(third.Key));
    }

    [StoreFact]
    public void Verification_and_a_password_reset_change_the_account()
    {
        using var store = Open();
        var first = Normal("v@example.org") with { Verified = false };
        var account = store.CreateAccount(first)!;
        store.MarkVerified(account.Key);
        Assert.True(store.FindByKey(account.Key)!.Verified);
        store.AddSecretIdHash(account.Key, "second-device");
        store.SetPasswordHash(account.Key, "rehashed");
        Assert.Equal("rehashed", store.FindByKey(account.Key)!.PasswordHash);

        var reset = store.ResetPassword(account.Key, "new-hash", "after-reset")!;
        Assert.Equal(("new-hash", true), (reset.PasswordHash, reset.Verified));
        Assert.Null(store.FindBySecretIdHash(first.SecretIdHash));
        Assert.Null(store.FindBySecretIdHash("second-device"));
        Assert.Equal(reset, store.FindBySecretIdHash("after-reset"));
        Assert.Null(store.ResetPassword(account.Key + 1000, "h", "nobody's"));
    }

    [StoreFact]
    public void An_account_keeps_an_id_per_device_up_to_a_limit_and_drops_the_least_recently_used()
    {
        using var store = Open();
        var account = store.CreateAccount(Normal("d@example.org") with { SecretIdHash = "device-0" })!;
        for (var i = 1; i < IServerStore.SecretIdsKept + 2; i++)
        {
            Clock.Advance(TimeSpan.FromMinutes(1));
            if (i == 5)
                store.NoteSignIn(account.Key, "device-0"); // still in use: it stays
            store.AddSecretIdHash(account.Key, $"device-{i}");
        }

        var kept = Enumerable.Range(0, IServerStore.SecretIdsKept + 2).Where(i => store.FindBySecretIdHash($"device-{i}") is not null).ToList();
        Assert.Equal([0, .. Enumerable.Range(3, IServerStore.SecretIdsKept - 1)], kept);
    }

    [StoreFact]
    public void Unplayed_guests_go_after_their_time_with_everything_of_theirs_and_nobody_else_does()
    {
        var clock = Clock;
        using var store = Open();
        var guest = new NewAccount("old-guest", "Guest", "", "guest", "", "pp", null, true, NumberTheName: true);
        var old = store.CreateAccount(guest)!;
        store.SavePreset(old.Key, 1, "[1]");
        var played = store.CreateAccount(guest with { SecretIdHash = "played" })!;
        var rival = store.CreateAccount(guest with { SecretIdHash = "rival" })!;
        store.RecordRatedGame(played.Key, rival.Key, 1);
        var normal = store.CreateAccount(Normal("n@example.org"))!;
        clock.Advance(TimeSpan.FromDays(20));
        var back = store.CreateAccount(guest with { SecretIdHash = "back" })!;
        clock.Advance(TimeSpan.FromDays(15));
        store.NoteSignIn(back.Key, "back");

        Assert.Equal(1, store.RemoveUnplayedGuests(clock.GetUtcNow() - TimeSpan.FromDays(30)));

        Assert.Null(store.FindByKey(old.Key));
        Assert.Null(store.FindBySecretIdHash("old-guest"));
        Assert.Empty(store.ListPresets(old.Key));
        Assert.All(new[] { played, rival, normal, back }, a => Assert.NotNull(store.FindByKey(a.Key)));
        Assert.Equal(0, store.RemoveUnplayedGuests(clock.GetUtcNow() - TimeSpan.FromDays(30)));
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
        store.CreateAccount(Normal("unplayed@example.org"));
        var top = store.TopByRating(3);
        Assert.Equal([1216, 1216, 1200], top.Select(t => t.Rating));
        Assert.All(top, t => Assert.True(t.Verified));
        Assert.DoesNotContain(store.TopByRating(50), t => t.Email is "hidden@example.org" or "unplayed@example.org");
        Assert.All(store.TopByRating(50), t => Assert.True(t.Games > 0));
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
    public void An_older_database_keeps_its_accounts_but_only_the_hash_of_their_ids()
    {
        var secretId = "0123456789abcdef0123456789abcdef";
        var key = MakeVersion2Account(secretId, "old@example.org");
        Assert.True(DataHolds(secretId));

        using (var store = Open())
        {
            var account = store.FindBySecretIdHash(Quillbeam.Server.Accounts.SecretIds.Hash(secretId))!;
            Assert.Equal((key, "Old", "old@example.org"), (account.Key, account.Name, account.Email));
            Assert.Equal(account, store.FindByEmail("old@example.org"));
            Assert.Equal([(1, "[1]")], store.ListPresets(key));
            Assert.NotNull(store.FindCode(key, CodePurpose.VerifyEmail));
            Assert.Empty(store.TopByRating(50)); // it never played
        }
        Assert.False(DataHolds(secretId));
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
