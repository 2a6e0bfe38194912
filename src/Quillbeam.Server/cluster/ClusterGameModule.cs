using System.Collections.Concurrent;
using Quillbeam.Server.Game;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The game codes on a node of a cluster: each goes to the player's grain, wherever it lives, with a
/// reference back to this connection. As on a single server, the game's pushes are the answers.
/// When the account leaves the connection, its grain hears it and the reference is withdrawn.
/// </summary>
internal sealed class ClusterGameModule : IRequestModule
{
    private readonly Orleans.IGrainFactory _grains;
    private readonly IServerStore _store;
    private readonly ConcurrentDictionary<SignedInAccount, ConnectionPort> _ports = new(ReferenceEqualityComparer.Instance);

    public ClusterGameModule(Orleans.IGrainFactory grains, IServerStore store, Action<Action<ClientSession>> watchSessions)
    {
        _grains = grains;
        _store = store;
        watchSessions(session => session.AccountLeft += OnAccountLeft);
    }

    public void Register(RequestRouter router)
    {
        foreach (var code in GameRequests.Handlers.Keys)
        {
            router.Register(code, RequestAccess.VerifiedAccount, async request =>
            {
                var account = request.Account;
                var port = _ports.GetOrAdd(account, a => Publish(new ConnectionPort(request.Session, a, _store)));
                var card = new PlayerCard(account.AccountKey, account.SecretId, account.Name, account.Pp, account.Stars);
                await Player(account).Request(port.Id, port.Reference!, card, code, request.Data.ToJsonString());
                // The account may have left while the request ran: make sure its grain forgets this connection.
                if (request.Session.Account != account && _ports.TryRemove(account, out var left))
                    await Withdraw(left);
            });
        }
    }

    private ConnectionPort Publish(ConnectionPort port)
    {
        port.Reference = _grains.CreateObjectReference<IConnectionObserver>(port);
        return port;
    }

    private IPlayerGrain Player(SignedInAccount account) => _grains.GetGrain<IPlayerGrain>(account.AccountKey);

    private void OnAccountLeft(ClientSession session, SignedInAccount account)
    {
        if (_ports.TryRemove(account, out var port))
            _ = Withdraw(port);
    }

    private async Task Withdraw(ConnectionPort port)
    {
        try
        {
            await Player(port.Account).Leave(port.Id);
        }
        finally
        {
            _grains.DeleteObjectReference<IConnectionObserver>(port.Reference!);
        }
    }
}
