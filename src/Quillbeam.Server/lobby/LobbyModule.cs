using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Lobby;

/// <summary>The lobby codes. "RANKING" and "STORE" need no account; the rest need a verified one.</summary>
internal sealed class LobbyModule(IServerStore store, RankingBoard ranking, LobbyChat chat) : IRequestModule
{
    public void Register(RequestRouter router)
    {
        var presets = new PresetHandlers(store);
        router.Register("RANKING", RequestAccess.Anyone, async request => request.Answer(await ranking.PayloadAsync()), nonBlocking: true);
        router.Register("STORE", RequestAccess.Anyone, request =>
        {
            request.Answer(StoreCatalog.Payload());
            return ValueTask.CompletedTask;
        }, nonBlocking: true);
        router.Register("PRESET", RequestAccess.VerifiedAccount, presets.ListAsync);
        router.Register("PRESETSAVE", RequestAccess.VerifiedAccount, presets.SaveAsync);
        router.Register("LOADPRESET", RequestAccess.VerifiedAccount, presets.LoadAsync);
        router.Register("SMO", RequestAccess.VerifiedAccount, chat.SubscribeAsync);
        router.Register("SMC", RequestAccess.VerifiedAccount, chat.UnsubscribeAsync);
        router.Register("SM", RequestAccess.VerifiedAccount, chat.SendAsync);
    }
}
