namespace Quillbeam.Server.Storage;

/// <summary>
/// Everything the server keeps across restarts. One interface, so that another database can take
/// SQLite's place. A method returns only after its write is durable.
/// </summary>
internal interface IServerStore : IDisposable
{
    /// <summary>Stores a new account; null when a normal account already uses the e-mail address.</summary>
    AccountRecord? CreateAccount(NewAccount account);

    /// <summary>
    /// As <see cref="CreateAccount"/>, for a caller that should not hold a thread while the write waits
    /// (a burst of guest sign-ups); a store that cannot do better writes it at once.
    /// </summary>
    ValueTask<AccountRecord?> CreateAccountAsync(NewAccount account) => ValueTask.FromResult(CreateAccount(account));

    AccountRecord? FindByKey(long key);

    /// <summary>Each account keeps at most this many `_id`s (one per device that signed in with its password).</summary>
    const int SecretIdsKept = 10;

    /// <summary>The account a device's `_id` belongs to, found by the id's hash; the id itself is never stored.</summary>
    AccountRecord? FindBySecretIdHash(string idHash);

    /// <summary>Gives the account one more `_id` (its hash) and notes the sign-in; beyond <see cref="SecretIdsKept"/>, the least recently used go.</summary>
    void AddSecretIdHash(long key, string idHash);

    /// <summary>Notes a sign-in with a kept `_id`: when the id and the account were last used.</summary>
    void NoteSignIn(long key, string idHash);

    /// <summary>The e-mail account with this address, compared without regard to case.</summary>
    AccountRecord? FindByEmail(string email);

    /// <summary>The account of a Google or Facebook user, by the provider's verified user id.</summary>
    AccountRecord? FindBySocialId(string loginType, string socialId);

    void MarkVerified(long key);

    /// <summary>Sets a new password hash and puts one new `_id` (its hash) in place of all the others: old sign-ins by `_id` stop working.</summary>
    AccountRecord? ResetPassword(long key, string passwordHash, string newIdHash);

    /// <summary>Stores a new hash of the same password (made again with today's iteration count).</summary>
    void SetPasswordHash(long key, string passwordHash);

    void SaveCode(OneTimeCode code);

    OneTimeCode? FindCode(long key, CodePurpose purpose);

    void SetCodeTries(long key, CodePurpose purpose, int triesLeft);

    void DeleteCode(long key, CodePurpose purpose);

    /// <summary>Verified accounts that finished at least one rated game, best rating first.</summary>
    IReadOnlyList<AccountRecord> TopByRating(int count);

    /// <summary>
    /// Removes every guest that never finished a rated game and last signed in before the cutoff, with
    /// its ids, codes and presets, so that the database does not grow without bound; returns how many.
    /// </summary>
    int RemoveUnplayedGuests(DateTimeOffset lastSignInBefore);

    void SavePreset(long key, int slot, string deployJson);

    string? LoadPreset(long key, int slot);

    /// <summary>Slot and arrangement of every saved preset of the account, by slot.</summary>
    IReadOnlyList<(int Slot, string DeployJson)> ListPresets(long key);

    /// <summary>Applies a finished game to both ratings (Elo) and to the winner's count of wins.</summary>
    RatedGameOutcome? RecordRatedGame(long accountA, long accountB, double scoreA);

    // Running games. The server waits for each of these before it tells a player what they hold, so
    // a write must be durable when the method returns. Callers batch: one call may carry the starts
    // and moves of many games (the writes of a moment, committed together).

    /// <summary>
    /// Stores new games and accepted moves in one transaction, the starts before the moves (a move may
    /// belong to a game started in the same call). A move whose (game, number) is stored already is an
    /// error: a move is never applied twice. So is a move whose holder no longer holds its game (a
    /// cluster's claims, in the same database): <see cref="GameClaimPassedException"/>, nothing stored.
    /// </summary>
    void SaveGameProgress(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves);

    /// <summary>
    /// As <see cref="SaveGameProgress"/>, durable when the task completes, for a caller that goes on
    /// meanwhile (the games' journal gathers its next batch while this one waits for the store). A
    /// store that can write at once completes it before returning; this one waits, as the other does.
    /// </summary>
    ValueTask SaveGameProgressAsync(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves)
    {
        try
        {
            SaveGameProgress(starts, moves);
            return ValueTask.CompletedTask;
        }
        catch (Exception e)
        {
            return ValueTask.FromException(e);
        }
    }

    /// <summary>
    /// Marks a stored game ended; with a rating, applies it as <see cref="RecordRatedGame"/> does, in the
    /// same transaction. A game that has ended already is left as it is and null is returned, so a result
    /// is never counted twice; null also for an unrated end.
    /// </summary>
    RatedGameOutcome? EndGame(StoredGameEnd end);

    /// <summary>Every stored game that has not ended, oldest first, each with its moves by number.</summary>
    IReadOnlyList<StoredGame> RunningGames();

    /// <summary>One stored game that has not ended, with its moves; null when it ended or was never stored.</summary>
    StoredGame? RunningGame(string gameId);

    /// <summary>The id of the account's latest game that has not ended, or null (an indexed look-up, for a cluster's node taking a player over).</summary>
    string? RunningGameOf(long account);

    // Finished games, as their players look back at them.

    /// <summary>
    /// The account's last finished games (not the abandoned ones), newest first, at most
    /// <paramref name="limit"/>; with <paramref name="ratedOnly"/>, only those that moved his rating.
    /// </summary>
    IReadOnlyList<StoredGameSummary> GamesOf(long account, int limit, bool ratedOnly = false);

    /// <summary>A finished game whole, or null when there is none by that id (or it has not ended).</summary>
    StoredFinishedGame? FinishedGame(string gameId);

    // Players as other players see them.

    /// <summary>The account with this public id.</summary>
    AccountRecord? FindByPid(string pid);

    /// <summary>The account's games between players, counted, with the last <paramref name="recent"/> of them, newest first.</summary>
    PlayerRecord RecordOf(long key, int recent);

    /// <summary>The account's place in the ranking (from 1, in <see cref="TopByRating"/>'s order), or null when it is not ranked.</summary>
    int? PlaceOf(long key);

    /// <summary>The public ids of the players the account blocked.</summary>
    IReadOnlyList<string> BlockedPids(long key);

    /// <summary>Blocks a player; blocking him again changes nothing.</summary>
    void Block(long key, long blockedKey);

    void Unblock(long key, long blockedKey);

    /// <summary>Keeps a guest's wish to become an e-mail account until its code comes back (replacing an earlier one).</summary>
    void SavePendingUpgrade(PendingUpgrade upgrade);

    PendingUpgrade? FindPendingUpgrade(long key);

    /// <summary>
    /// Makes the guest an e-mail account, verified, with the pending name, address and password; the key,
    /// and with it the rating, games, presets and pid, stay. Null when the address was taken meanwhile or
    /// the account is no longer a guest; the pending wish is gone either way.
    /// </summary>
    AccountRecord? ApplyUpgrade(PendingUpgrade upgrade);
}
