using System.Text.Json.Nodes;
using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Matches;

// The spectators: they hear what both players hear, with no rank of either army until the end, and
// the players hear how many watch — at most once a second, however many come and go.
internal sealed partial class Match
{
    private static readonly TimeSpan CountEvery = TimeSpan.FromSeconds(1);

    private readonly List<IGamePlayer> _spectators = new();
    private int _countTold;
    private DateTimeOffset _countAllowed = DateTimeOffset.MinValue;
    private bool _countOwed;
    private volatile LiveGame? _live;

    /// <summary>The game as the list of live games shows it; null before the start and after the end.</summary>
    public LiveGame? Live => _live;

    /// <summary>
    /// "WATCH": the spectator is sent the game as it stands, for nobody's side, and from then on its
    /// pushes. Refused for a game that is not running and for its own players.
    /// </summary>
    public void Watch(IGamePlayer spectator, DateTimeOffset now)
    {
        if (!_started || _over)
        {
            Refuse(spectator, "WATCH", PlayerRules.NotRunning);
            return;
        }
        if (PlayerRules.RefusedWatching(Accounts, spectator.AccountKey) is { } refusal)
        {
            Refuse(spectator, "WATCH", refusal);
            return;
        }
        if (!_spectators.Contains(spectator))
            _spectators.Add(spectator);
        Push(spectator, "WATCH", Watched(now));
        SpectatorsChanged(now);
    }

    /// <summary>The spectator stopped watching (or left); nothing more of this game goes to him.</summary>
    public void Unwatch(IGamePlayer spectator, DateTimeOffset now)
    {
        if (_spectators.Remove(spectator))
            SpectatorsChanged(now);
    }

    // Built and written out once for all of them: ten spectators cost the game one payload, not ten.
    private void PushSpectators(string en, Func<JsonObject> payload)
    {
        if (_spectators.Count > 0)
            _effects.Add(new SpectatorsPush([.. _spectators], en, new SharedPayload(payload())));
    }

    // The end for spectators: both armies where they stand and the proof; no rating is theirs. They
    // watch nothing afterwards.
    private void EndForSpectators(JsonObject payload)
    {
        PushSpectators("WD", () =>
        {
            var told = payload.DeepClone().AsObject();
            told["reveal"] = GamePayloads.Reveal(_referee, NobodysSide);
            told["proof"] = GamePayloads.Proof(_salts, Arrangements());
            return told;
        });
        _spectators.Clear();
    }

    private const int NobodysSide = -1;

    private void SpectatorsChanged(DateTimeOffset now)
    {
        ShowLive();
        _countOwed = true;
        TellCount(now);
    }

    // Told at once when the last count is a second old; otherwise at the deadline that follows.
    private void TellCount(DateTimeOffset now)
    {
        if (!_countOwed || now < _countAllowed)
            return;
        _countOwed = false;
        if (_spectators.Count == _countTold)
            return;
        _countTold = _spectators.Count;
        _countAllowed = now + CountEvery;
        PushSeats("SPECTATORS", Count);
    }

    private JsonObject Count() => new() { ["count"] = _countTold };

    private DateTimeOffset? CountDue => _countOwed ? _countAllowed : null;

    private void ShowLive() => _live = _started && !_over ? Snapshot() : null;

    private LiveGame Snapshot() => new(Id, [.. _seats], _verdicts.Count, _settings.TurnLength, _spectators.Count);

    /// <summary>The "WATCH" answer: like "RESUME", with both armies concealed.</summary>
    private JsonObject Watched(DateTimeOffset now)
    {
        var data = new JsonObject
        {
            ["gameId"] = Id,
            ["players"] = Snapshot().Cards(),
            ["board"] = GamePayloads.Board(_referee, NobodysSide),
            ["start"] = GamePayloads.Board(new Referee(_deployments[0], _deployments[1]), NobodysSide),
            ["turn"] = GamePayloads.Side(_referee.Turn),
            ["timer"] = Math.Max(0, (long)(_turnEnds - now).TotalMilliseconds),
            ["length"] = (long)_settings.TurnLength.TotalMilliseconds,
            ["moves"] = new JsonArray(_verdicts.Select(v => (JsonNode)v.Verdict()).ToArray()),
            ["commitments"] = GamePayloads.Commitments(_commitments),
            ["spectators"] = _spectators.Count,
        };
        if (_verdicts.Count > 0)
            data["last"] = _verdicts[^1].Verdict();
        if (_drawOfferBy >= 0)
            data["draw"] = GamePayloads.DrawOffered(_drawOfferBy);
        for (var seat = 0; seat < 2; seat++)
        {
            if (!_present[seat])
                data["away"] = GamePayloads.Away(seat, _graceEnds[seat] - now);
        }
        return data;
    }
}
