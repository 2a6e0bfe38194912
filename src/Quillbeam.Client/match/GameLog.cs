namespace Quillbeam.Client.Match;

/// <summary>
/// The lines of one game's log, oldest first, with the line that is highlighted and whether the
/// opponent's ranks may be shown. It draws nothing: a panel reads it and redraws when
/// <see cref="Version"/> changes. The live game fills it from the server's verdicts; a resumed game
/// or a replay fills it from a list of past moves (both through <see cref="GameLogBuilder"/>).
/// </summary>
public sealed class GameLog
{
    /// <summary>More moves than any real game has; beyond it the oldest lines go, so memory stays bounded.</summary>
    public const int MaxEntries = 2000;

    private readonly List<GameLogEntry> _entries = new();

    public IReadOnlyList<GameLogEntry> Entries => _entries;
    public int Count => _entries.Count;

    /// <summary>Changes whenever a line, the highlight or the reveal changes.</summary>
    public int Version { get; private set; }

    /// <summary>The highlighted line, or -1 for none.</summary>
    public int Highlight { get; private set; } = -1;

    /// <summary>
    /// Whether each new move takes the highlight (the live game: the last move's line). A replay
    /// turns it off and moves the highlight itself.
    /// </summary>
    public bool FollowNewest { get; set; } = true;

    /// <summary>The game is over and the opponent's pieces are turned face up: lines may say what they were.</summary>
    public bool Revealed { get; private set; }

    public void Add(GameLogEntry entry)
    {
        if (_entries.Count == MaxEntries)
        {
            // A tenth at a time, so a log at its limit does not shift every line for every move.
            var drop = MaxEntries / 10;
            _entries.RemoveRange(0, drop);
            Highlight = Math.Max(-1, Highlight - drop);
        }
        _entries.Add(entry);
        if (entry.IsMove && FollowNewest) Highlight = _entries.Count - 1;
        Version++;
    }

    public void AddNote(string text) => Add(GameLogEntry.Note(text));

    /// <summary>Highlights line <paramref name="index"/>; anything outside the lines highlights none.</summary>
    public void SetHighlight(int index)
    {
        var next = index >= 0 && index < _entries.Count ? index : -1;
        if (next == Highlight) return;
        Highlight = next;
        Version++;
    }

    /// <summary>The opponent's pieces still on the board when they were revealed (null: not told).</summary>
    public IReadOnlyList<string>? Survivors { get; private set; }

    public void Reveal() => Reveal(null, null);

    /// <summary>
    /// The opponent's pieces are turned face up. Lines whose opponent piece is in
    /// <paramref name="typeOfPiece"/> (by <see cref="GameLogEntry.OpponentPiece"/>) learn what it was;
    /// <paramref name="survivors"/>, when given, are his pieces left on the board, so the fallen ones
    /// are the rest of his army.
    /// </summary>
    public void Reveal(IReadOnlyDictionary<int, string>? typeOfPiece, IReadOnlyList<string>? survivors)
    {
        if (typeOfPiece != null)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.OpponentType == "" && typeOfPiece.TryGetValue(e.OpponentPiece, out var type)) _entries[i] = e with { OpponentType = type };
            }
        }
        if (survivors != null) Survivors = survivors;
        Revealed = true;
        Version++;
    }

    public void Clear()
    {
        _entries.Clear();
        Highlight = -1;
        Revealed = false;
        Survivors = null;
        Version++;
    }

    /// <summary>The number of moves in the log (lines that are not notes).</summary>
    public int MoveCount
    {
        get
        {
            var n = 0;
            foreach (var e in _entries)
            {
                if (e.IsMove) n++;
            }
            return n;
        }
    }

    /// <summary>What has left the board so far, by the lines of the log.</summary>
    public FallenPieces Fallen() => FallenPieces.Of(_entries, Survivors);
}
