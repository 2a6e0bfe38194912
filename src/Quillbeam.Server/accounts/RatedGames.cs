using System.Globalization;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Game;
using Quillbeam.Server.Lobby;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>
/// Where a finished game between two accounts goes: both ratings (Elo, K = 32, a draw scores one
/// half), the winner's count of wins, the ranking list and the stars of the signed-in connections.
/// </summary>
internal sealed class RatedGames(IServerStore store, SessionRegistry registry, RankingBoard ranking, ILogger log) : IGameResults
{
    void IGameResults.RecordRated(IGamePlayer a, IGamePlayer b, double scoreA) => RecordRated(a.AccountKey, b.AccountKey, scoreA);

    /// <summary>scoreA is 1 when A won, 0.5 for a draw, 0 when B won. Keys are <see cref="SignedInAccount.AccountKey"/>.</summary>
    public void RecordRated(string accountA, string accountB, double scoreA)
    {
        if (!long.TryParse(accountA, NumberStyles.None, CultureInfo.InvariantCulture, out var a)
            || !long.TryParse(accountB, NumberStyles.None, CultureInfo.InvariantCulture, out var b) || a == b)
        {
            log.LogWarning("A rated game between accounts that are not two stored ones was not recorded");
            return;
        }
        var outcome = store.RecordRatedGame(a, b, scoreA);
        if (outcome is not null)
            Apply(outcome);
    }

    /// <summary>Shows stored new ratings: the stars of the accounts' connections and the ranking list.</summary>
    public void Apply(RatedGameOutcome outcome)
    {
        foreach (var updated in new[] { outcome.A, outcome.B })
            foreach (var session in registry.SessionsOf(updated.Key))
                if (session.Account is { } signedIn && signedIn.Key == updated.Key)
                    signedIn.Refresh(updated);
        ranking.Invalidate();
    }
}
