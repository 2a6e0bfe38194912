namespace Quillbeam.Server.Game.Matches;

/// <summary>What every match of a games service shares: the clock, the settings, the journal and the callbacks.</summary>
/// <param name="Over">told on the match's strand once the game is over (after its "WD" went out)</param>
internal sealed record MatchServices(
    TimeProvider Time,
    GameSettings Settings,
    IGameJournal Journal,
    Action<Exception> OnError,
    Action<Match, GameEnding> Over);
