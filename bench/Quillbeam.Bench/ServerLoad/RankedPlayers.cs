using Quillbeam.Server.Storage;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// Fills a new data folder with players who have rated games, so that our "RANKING" answers a list as
/// long as the one the Node yardstick sends (50 entries), not an empty one: the two servers then
/// carry the same bytes per answer.
/// </summary>
internal static class RankedPlayers
{
    public const int ListLength = 50;

    public static void Seed(string dataDir, int players = ListLength)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new SqliteServerStore(Path.Combine(dataDir, "quillbeam.db"), TimeProvider.System);
        var keys = new List<long>(players);
        for (var i = 0; i < players; i++)
        {
            var account = store.CreateAccount(new NewAccount(
                SecretIdHash: $"bench-ranked-{i:D2}".PadRight(64, '0'),
                Name: $"Ranked player {i + 1:D2}",
                Email: $"ranked{i + 1:D2}@example.org",
                LoginType: "normal",
                SocialId: "",
                Pp: "",
                PasswordHash: null,
                Verified: true))!;
            keys.Add(account.Key);
        }
        // Each plays the next one once: everybody has a rated game, the ratings spread out.
        for (var i = 0; i + 1 < keys.Count; i++)
            store.RecordRatedGame(keys[i], keys[i + 1], 1.0);
        if (store.TopByRating(players).Count != players)
            throw new InvalidOperationException($"the seeded ranking does not list all {players} players");
    }
}
