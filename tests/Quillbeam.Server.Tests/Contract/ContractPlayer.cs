using System.Text.Json.Nodes;
using Quillbeam.Server.Cluster;
using Quillbeam.Server.Game;

namespace Quillbeam.Server.Tests.Contract;

/// <summary>
/// One signed-in connection as a client sees the games, on either host: the server alone calls it as
/// a player, a cluster's grains as a connection's observer. It records what it is sent and waits for it.
/// </summary>
internal sealed class ContractPlayer(string name, string accountKey) : IGamePlayer, IConnectionObserver
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly List<(string En, bool Refusal, JsonObject Data)> _got = new();
    private readonly DeliveryOrder<ClientPush> _order = new();

    public string Connection { get; } = Guid.NewGuid().ToString("N");
    public string AccountKey { get; } = accountKey;
    public string SecretId => "secret-" + AccountKey;
    public string Name { get; } = name;
    public string Pp => "image/avatar/" + Name + ".png";
    public int Stars => 2;
    public string Pid => "pid-" + AccountKey;
    public int Rating => 1200;

    public void Push(string en, JsonObject data) { lock (_got) _got.Add((en, false, data)); }

    public void Refuse(string en, string msg) { lock (_got) _got.Add((en, true, new JsonObject { ["msg"] = msg })); }

    public Task Deliver(Guid epoch, long seq, ClientPush push)
    {
        lock (_got)
            _order.Accept(epoch, seq, push, item => _got.Add((item.En, item.Refusal, item.Data())));
        return Task.CompletedTask;
    }

    public Task GrainGone() => Task.CompletedTask;

    public Task AccountChanged() => Task.CompletedTask;
    public Task PasswordChanged() => Task.CompletedTask;

    /// <summary>The pushes of these codes so far, as compact text.</summary>
    public List<string> Transcript(params string[] codes)
    {
        lock (_got)
            return _got.Where(m => !m.Refusal && codes.Contains(m.En)).Select(m => m.En + m.Data.ToJsonString()).ToList();
    }

    public int Count(string en) { lock (_got) return _got.Count(m => !m.Refusal && m.En == en); }

    /// <summary>The <paramref name="nth"/> push of this code (from 1), once it has come.</summary>
    public Task<JsonObject> Until(string en, int nth = 1) => Wait(en, refusal: false, nth);

    /// <summary>The sentence of the <paramref name="nth"/> refusal under this code, once it has come.</summary>
    public async Task<string> Refusal(string en, int nth = 1) => (string)(await Wait(en, refusal: true, nth))["msg"]!;

    /// <summary>Whether any push or refusal of this code came within a short while.</summary>
    public async Task<bool> HeardWithin(string en, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        do
        {
            lock (_got)
            {
                if (_got.Any(m => m.En == en))
                    return true;
            }
            await Task.Delay(20);
        } while (DateTime.UtcNow < until);
        return false;
    }

    private async Task<JsonObject> Wait(string en, bool refusal, int nth)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (_got)
            {
                var matching = _got.Where(m => m.En == en && m.Refusal == refusal).ToList();
                if (matching.Count >= nth)
                    return matching[nth - 1].Data;
            }
            if (DateTime.UtcNow > until)
            {
                lock (_got)
                    throw new TimeoutException($"{Name}: no {(refusal ? "refusal" : "push")} {nth} of {en}; got: " +
                        string.Join(" ", _got.Select(m => (m.Refusal ? "!" : "") + m.En)));
            }
            await Task.Delay(10);
        }
    }
}
