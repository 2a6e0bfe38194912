namespace Quillbeam.Server.Game.Matches;

/// <summary>
/// Carries out what a match asked for, on behalf of whichever host drives it: writes are awaited in
/// their place, so each push after a write leaves only once the write is stored.
/// </summary>
internal static class MatchOutput
{
    /// <summary>
    /// False when the journal says another copy holds the game: the rest is not done, and the host
    /// lets this copy go silent.
    /// </summary>
    /// <param name="spectators">takes the spectators' pushes, in order, to send them off the game's own path; null sends them here</param>
    public static async ValueTask<bool> CarryOut(IReadOnlyList<MatchEffect> effects, IGameJournal journal,
        Action<Exception> onError, Action<GameEnding> over, SpectatorOutbox? spectators = null)
    {
        foreach (var effect in effects)
        {
            switch (effect)
            {
                case SeatPush push:
                    push.To.Push(push.En, push.Data);
                    break;
                case SpectatorsPush watched when spectators is null:
                    watched.Send(onError);
                    break;
                case SpectatorsPush watched:
                    spectators.Send(watched);
                    break;
                case SeatRefusal refusal:
                    refusal.To.Refuse(refusal.En, refusal.Msg);
                    break;
                case SeatEnding ending:
                    if (ending.Rated)
                        ending.Kept["ranking"] = ending.To.Stars;
                    if (ending.Send)
                        ending.To.Push("WD", ending.Kept.DeepClone().AsObject());
                    break;
                case JournalWrite write:
                    if (!await Write(journal, write.Entry, onError))
                        return false;
                    break;
                case MatchOver ended:
                    over(ended.Ending);
                    break;
            }
        }
        return true;
    }

    // A write that fails is logged and the game goes on: players keep their game, a restart may not.
    private static async ValueTask<bool> Write(IGameJournal journal, object entry, Action<Exception> onError)
    {
        try
        {
            await (entry switch
            {
                GameStart start => journal.Started(start),
                GameMove move => journal.Moved(move),
                GameEnd end => journal.Ended(end),
                _ => throw new ArgumentException($"not a journal entry: {entry.GetType().Name}", nameof(entry)),
            });
            return true;
        }
        catch (GameSupersededException e)
        {
            onError(e);
            return false;
        }
        catch (Exception e)
        {
            onError(e);
            return true;
        }
    }
}
