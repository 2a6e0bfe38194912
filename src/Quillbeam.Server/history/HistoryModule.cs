using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.History;

/// <summary>
/// A player's finished games: "HISTORY" lists his last games, "GAME" gives one of them whole, to its
/// two players only. Games are those the game journal stored (every game, unless the server keeps
/// games in memory only); guests have histories too, and games against the computer are kept.
/// </summary>
internal sealed class HistoryModule(IServerStore store) : IRequestModule
{
    public const int Listed = 50;
    public const string NotYours = "This game is not yours";

    public void Register(RequestRouter router)
    {
        router.Register("HISTORY", RequestAccess.VerifiedAccount, request =>
        {
            var account = request.Account;
            var games = store.GamesOf(account.Key, Listed);
            var rated = store.GamesOf(account.Key, Listed, ratedOnly: true);
            request.Answer(HistoryPayloads.List(games, rated, account.Rating));
            return ValueTask.CompletedTask;
        });
        router.Register("GAME", RequestAccess.VerifiedAccount, request =>
        {
            var id = request.Text("gameId");
            var game = string.IsNullOrEmpty(id) || id.Length > 64 ? null : store.FinishedGame(id);
            // A game that does not exist and one of somebody else's get the same answer, so ids cannot be probed.
            var seat = game is null ? -1
                : game.Start.Seat0Account == request.Account.Key ? 0
                : game.Start.Seat1Account == request.Account.Key ? 1
                : -1;
            if (seat < 0 || HistoryPayloads.Game(game!, seat) is not { } payload)
                request.Refuse(NotYours);
            else
                request.Answer(payload);
            return ValueTask.CompletedTask;
        });
    }
}
