namespace Quillbeam.Server.Cluster;

/// <summary>
/// The lobby chat's last messages where every node reads them, so that a lobby that comes up again
/// on another node shows the same backlog as the one that was lost.
/// </summary>
internal interface IChatBacklog
{
    /// <summary>Keeps the message as the newest, and no more than <paramref name="keep"/> in all.</summary>
    ValueTask Add(LobbyMessage message, int keep);

    /// <summary>The last <paramref name="count"/> messages, oldest first.</summary>
    ValueTask<LobbyMessage[]> Last(int count);
}

/// <summary>The backlog in this process (the in-process test cluster, whose silos share one context).</summary>
internal sealed class MemoryChatBacklog : IChatBacklog
{
    private readonly Queue<LobbyMessage> _messages = new();

    public ValueTask Add(LobbyMessage message, int keep)
    {
        lock (_messages)
        {
            _messages.Enqueue(message);
            while (_messages.Count > keep)
                _messages.Dequeue();
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<LobbyMessage[]> Last(int count)
    {
        lock (_messages)
            return ValueTask.FromResult(_messages.TakeLast(count).ToArray());
    }
}
