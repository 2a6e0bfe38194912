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
    private readonly GameSettings _settings; // the request table reads requests here, with the games' limits
    private readonly Microsoft.Extensions.Logging.ILogger _log;
    private readonly Accounts.AccountLimits? _limits;
    private readonly ConcurrentDictionary<SignedInAccount, ConnectionPort> _ports = new(ReferenceEqualityComparer.Instance);

    public ClusterGameModule(Orleans.IGrainFactory grains, IServerStore store, GameSettings settings, Microsoft.Extensions.Logging.ILogger log,
        Action<Action<ClientSession>> watchSessions, Accounts.AccountLimits? limits = null)
    {
        _settings = settings;
        _limits = limits;
        _grains = grains;
        _store = store;
        _log = log;
        watchSessions(session =>
        {
            session.AccountLeft += OnAccountLeft;
            session.SignInAnswered += (s, account) => Watch(ResumeAsync(s, account), "the resume of a sign-in");
        });
    }

    public void Register(RequestRouter router)
    {
        foreach (var code in GameRequests.Handlers.Keys)
        {
            router.Register(code, RequestAccess.VerifiedAccount, async request =>
            {
                if (code == "JOIN" && _limits?.TakeInvitationTry(request.Session) is { } tooMany)
                {
                    request.Refuse(tooMany);
                    return;
                }
                if (RequestReader.Read(code, request.Data, _settings) is not { } read)
                    return; // nothing to do: the grain need not hear of it
                var account = request.Account;
                var port = Port(request.Session, account);
                await Undelivered.RetryAsync(() => Player(account).Request(port.Id, port.Reference!, Card(account), read));
                await ForgetIfLeft(request.Session, account);
            });
        }
    }

    /// <summary>
    /// Another node was lost, and with it the grains that lived there: every player signed in here
    /// is made known again to his grain (which then finds his running game in the store).
    /// </summary>
    public async Task ReattachAllAsync()
    {
        foreach (var port in _ports.Values)
            await ReattachAsync(port);
    }

    private async Task ReattachAsync(ConnectionPort port)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Player(port.Account).Reattach(port.Id, port.Reference!, Card(port.Account));
                return;
            }
            catch (Exception e) when (attempt < 10)
            {
                _log.LogInformation("A player's grain is not reachable yet ({Error}); trying again", e.GetType().Name);
                await Task.Delay(TimeSpan.FromMilliseconds(500));
            }
            catch (Exception e)
            {
                _log.LogWarning("A player's grain could not be told of his connection: {Error}", e.GetType().Name);
                return;
            }
        }
    }

    // The grain's activation is on its way out: once it is gone, the next one learns of this connection.
    private async Task ReattachOrphanAsync(ConnectionPort port)
    {
        await Task.Delay(TimeSpan.FromMilliseconds(200));
        if (_ports.TryGetValue(port.Account, out var current) && current == port)
            await ReattachAsync(port);
    }

    private ConnectionPort Port(ClientSession session, SignedInAccount account) =>
        _ports.GetOrAdd(account, a =>
        {
            var port = new ConnectionPort(session, a, _store);
            port.Reference = _grains.CreateObjectReference<IConnectionObserver>(port);
            port.Orphaned += orphan => Watch(ReattachOrphanAsync(orphan), "a connection's return to its player's grain");
            return port;
        });

    private static PlayerCard Card(SignedInAccount account) => new(account.AccountKey, account.SecretId, account.Name, account.Pp, account.Stars, account.Pid, account.Rating);

    // A running game of the account (on any node, or in the store) comes to this connection after the profile.
    private async Task ResumeAsync(ClientSession session, SignedInAccount account)
    {
        if (!account.Verified || session.IsClosed)
            return;
        // Right after a node is lost its players come back at once, while the cluster is still finding
        // out: a call to a grain that lived there fails until the node is declared dead. Try again for
        // a while (the membership time-out is a few seconds) before giving up on the resume.
        var port = Port(session, account);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Player(account).SignedIn(port.Id, port.Reference!, Card(account));
                await ForgetIfLeft(session, account);
                return;
            }
            catch (Exception e) when (attempt < 30 && !session.IsClosed && session.Account == account)
            {
                _log.LogInformation("Connection {Connection}: its game is not reachable yet ({Error}); trying again", session.ConnectionId, e.GetType().Name);
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
            catch (Exception e)
            {
                _log.LogWarning("Connection {Connection}: its running game could not be looked up: {Error}", session.ConnectionId, e.GetType().Name);
                return;
            }
        }
    }

    // The account may have left while a call ran: make sure its grain forgets this connection.
    private async Task ForgetIfLeft(ClientSession session, SignedInAccount account)
    {
        if (session.Account != account && _ports.TryRemove(account, out var left))
            await Withdraw(left, session.IsClosed);
    }

    // An event's work runs on by itself; whatever it did not foresee is logged, never lost unseen.
    private void Watch(Task work, string what) => work.ContinueWith(
        failed => _log.LogError("Connection work failed ({What}): {Error} at {Site}", what,
            failed.Exception!.GetBaseException().GetType().Name, LogText.Site(failed.Exception.GetBaseException())),
        CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private IPlayerGrain Player(SignedInAccount account) => _grains.GetGrain<IPlayerGrain>(account.AccountKey);

    private void OnAccountLeft(ClientSession session, SignedInAccount account)
    {
        if (_ports.TryRemove(account, out var port))
            _ = Withdraw(port, session.IsClosed);
    }

    private async Task Withdraw(ConnectionPort port, bool closed)
    {
        try
        {
            await Player(port.Account).Leave(port.Id, closed);
        }
        catch (Exception e)
        {
            _log.LogWarning("A player's grain did not hear that his connection went: {Error}", e.GetType().Name);
        }
        finally
        {
            _grains.DeleteObjectReference<IConnectionObserver>(port.Reference!);
        }
    }
}
