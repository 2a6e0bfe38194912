using Quillbeam.Server.Accounts;
using System.Text.Json.Nodes;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One signed-in connection of this node as the cluster reaches it: the player's grain (on any node)
/// calls it, and it hands the pushes to the socket. Every delivery carries its number; one that
/// arrives before its predecessor waits for it, so the client reads everything in the order it was sent.
/// </summary>
internal sealed class ConnectionPort(ClientSession session, SignedInAccount account, IServerStore store) : IConnectionObserver
{
    private readonly object _lock = new();
    private readonly DeliveryOrder<ClientPush> _order = new();

    /// <summary>Unique in the cluster: the grain tells a player's connections apart by it.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");

    public SignedInAccount Account => account;

    /// <summary>The cluster's reference to this object; set once it is published.</summary>
    public IConnectionObserver? Reference { get; set; }

    public Task Deliver(Guid epoch, long seq, ClientPush push)
    {
        lock (_lock)
            _order.Accept(epoch, seq, push, Send);
        return Task.CompletedTask;
    }

    /// <summary>Raised when the player's grain went away while this connection was known to it.</summary>
    public event Action<ConnectionPort>? Orphaned;

    public Task GrainGone()
    {
        Orphaned?.Invoke(this);
        return Task.CompletedTask;
    }

    public Task AccountChanged()
    {
        if (store.FindByKey(account.Key) is { } record)
            account.Refresh(record);
        return Task.CompletedTask;
    }

    // Whether this connection still holds the sign-in is read from the store, not from who asked: the
    // connection that set the password (and any signed in since) has the new `_id` and stays, whatever
    // the order in which the nodes hear of it.
    public Task PasswordChanged()
    {
        if (session.Account == account && store.FindBySecretIdHash(SecretIds.Hash(account.SecretId)) is null)
            AccountServices.SignOutForNewPassword(session);
        return Task.CompletedTask;
    }

    // The one place a push's text is read: the socket writes it out again.
    private void Send(ClientPush push)
    {
        if (push.Refusal)
            session.Refuse(push.En, push.Text);
        else
            session.Push(push.En, JsonNode.Parse(push.Text));
    }
}
