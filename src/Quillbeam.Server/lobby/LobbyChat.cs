using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text.Json;
using Quillbeam.Server.Accounts;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Sessions;

namespace Quillbeam.Server.Lobby;

/// <summary>
/// The lobby chat: "SMO" subscribes the connection, "SMC" unsubscribes it, "SM" {"msg"} goes to every
/// subscriber (the sender too) as "GMSG" {"user": {"name", "pp"}, "msg"}. A subscription ends with
/// the account's sign-out or the close of the connection.
/// </summary>
internal sealed class LobbyChat(ChatRateLimit rateLimit)
{
    public const int MaxLength = 200;
    public const string TooLong = "Messages are limited to 200 characters";
    public const string TooFast = "You are sending messages too fast; please wait a few seconds";
    public const string Empty = "The message is empty";
    public const string NotText = "A chat message must be text";

    private readonly ConcurrentDictionary<ClientSession, byte> _subscribers = new();

    public int SubscriberCount => _subscribers.Count;

    /// <summary>Ends subscriptions when their account leaves the connection.</summary>
    public void Watch(ClientSession session) => session.AccountLeft += (s, _) => _subscribers.TryRemove(s, out byte _);

    public ValueTask SubscribeAsync(RequestContext request)
    {
        _subscribers.TryAdd(request.Session, 0);
        request.Answer();
        return ValueTask.CompletedTask;
    }

    public ValueTask UnsubscribeAsync(RequestContext request)
    {
        _subscribers.TryRemove(request.Session, out _);
        request.Answer();
        return ValueTask.CompletedTask;
    }

    public ValueTask SendAsync(RequestContext request)
    {
        if (request.Data["msg"] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            request.Refuse(NotText);
            return ValueTask.CompletedTask;
        }
        var msg = TextRules.StripControls(value.GetValue<string>()).Trim();
        if (msg.Length == 0)
            request.Refuse(Empty);
        else if (msg.Length > MaxLength)
            request.Refuse(TooLong);
        else if (!rateLimit.TryTake(request.Account.Key))
            request.Refuse(TooFast);
        else
            return SayAsync(request, msg);
        return ValueTask.CompletedTask;
    }

    /// <summary>In a cluster: the way a message reaches every node (each then calls <see cref="Deliver"/>).</summary>
    public Func<string, string, string, Task>? Shared { get; set; }

    /// <summary>Hands a message to this node's subscribers.</summary>
    public void Deliver(string name, string pp, string msg)
    {
        foreach (var subscriber in _subscribers.Keys)
        {
            subscriber.Push("GMSG", new JsonObject
            {
                ["user"] = new JsonObject { ["name"] = name, ["pp"] = pp },
                ["msg"] = msg,
            });
        }
    }

    private async ValueTask SayAsync(RequestContext request, string msg)
    {
        var account = request.Account;
        if (Shared is { } shared)
            await shared(account.Name, account.Pp, msg);
        else
            Deliver(account.Name, account.Pp, msg);
        request.Answer();
    }
}
