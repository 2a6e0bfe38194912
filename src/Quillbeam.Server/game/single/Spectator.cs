using System.Text.Json.Nodes;

namespace Quillbeam.Server.Game.Single;

/// <summary>
/// One watch of one game by a player: the match pushes to it as to a seat. Once stopped it passes
/// nothing on, so no push of the game can follow the answer that the watch is over; the end of the
/// game ("WD") and a refused "WATCH" stop it too.
/// </summary>
internal sealed class Spectator(IGamePlayer player) : IGamePlayer
{
    private readonly object _lock = new();
    private bool _stopped;

    public string AccountKey => player.AccountKey;

    public string SecretId => player.SecretId;

    public string Name => player.Name;

    public string Pp => player.Pp;

    public int Stars => player.Stars;

    public bool Watching
    {
        get
        {
            lock (_lock)
                return !_stopped;
        }
    }

    public void Push(string en, JsonObject data)
    {
        lock (_lock)
        {
            if (_stopped)
                return;
            player.Push(en, data);
            _stopped = en == "WD";
        }
    }

    public void PushShared(string en, SharedPayload data)
    {
        lock (_lock)
        {
            if (_stopped)
                return;
            player.PushShared(en, data);
            _stopped = en == "WD";
        }
    }

    public void Refuse(string en, string msg)
    {
        lock (_lock)
        {
            if (_stopped)
                return;
            player.Refuse(en, msg);
            _stopped = en == "WATCH";
        }
    }

    /// <param name="answer">sent once nothing more of the game can get through</param>
    public void Stop(Action? answer = null)
    {
        lock (_lock)
        {
            _stopped = true;
            answer?.Invoke();
        }
    }
}
