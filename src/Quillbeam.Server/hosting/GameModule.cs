using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Game;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Sessions;

namespace Quillbeam.Server.Hosting;

/// <summary>
/// The game codes, served by the games service for verified accounts. Each sign-in on a connection is
/// one player; when it leaves (sign-out, another sign-in, the close) the games service hears it.
/// The pushes of the games service are the answers: this module sends nothing of its own.
/// </summary>
internal sealed class GameModule : IRequestModule
{
    private readonly GameService _games;
    private readonly ConcurrentDictionary<SignedInAccount, SessionGamePlayer> _players = new(ReferenceEqualityComparer.Instance);

    public GameModule(ServerServices services)
    {
        var log = services.Loggers.CreateLogger("Quillbeam.Games");
        _games = new GameService(services.Time, SettingsFor(services), services.RatedGames,
            onError: e => log.LogError("A game failed: {Error} at {Site}", e.GetType().Name, e.TargetSite?.Name ?? "?"));
        services.SessionOpened += session => session.AccountLeft += OnAccountLeft;
    }

    /// <summary>The games' settings of this server (also those of the games a cluster node hosts).</summary>
    public static GameSettings SettingsFor(ServerServices services) => new()
    {
        TurnLength = services.Settings.TurnLength,
        RunningGamesChanged = delta =>
        {
            if (delta > 0)
                services.Metrics.GameStarted();
            else
                services.Metrics.GameEnded();
        },
    };

    public void Register(RequestRouter router)
    {
        foreach (var (code, handler) in GameRequests.Handlers)
        {
            router.Register(code, RequestAccess.VerifiedAccount, request =>
            {
                var player = _players.GetOrAdd(request.Account, account => new SessionGamePlayer(request.Session, account));
                handler(_games, player, request.Data);
                // The account may have left while the request ran: make sure the games service forgets it.
                if (player.Left)
                    _games.Disconnected(player);
                return ValueTask.CompletedTask;
            });
        }
    }

    private void OnAccountLeft(ClientSession session, SignedInAccount account)
    {
        if (!_players.TryRemove(account, out var player))
            return;
        player.Left = true;
        _games.Disconnected(player);
    }
}
