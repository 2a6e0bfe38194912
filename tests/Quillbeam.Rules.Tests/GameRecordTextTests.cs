/*
 * Tests the text file form of a game: what GameRecordText writes must read back equal, still pass
 * GameAudit, and write out again as the same text. Sample builds the record that the file tests
 * start from, out of a generated game of at most 40 moves. Damaged lists edits to such a text,
 * each of which must be refused with a reason and no record. Square names are checked on their
 * own.
 */
using Quillbeam.Rules.Proof;
using Quillbeam.Rules.Records;

namespace Quillbeam.Rules.Tests;

public sealed class GameRecordTextTests
{
    /// <summary>
    /// Result and reason are fixed strings, not taken from the game played, and each call draws new
    /// salts, so a test must hold on to one sample to compare against.
    /// </summary>
    private static GameRecord Sample()
    {
        var proof = PlayedGames.Honest(11, maxMoves: 40);
        return new GameRecord("9f1c2e", new DateTimeOffset(2026, 12, 24, 7, 30, 0, TimeSpan.Zero), ["Alice", "Computer · Hard"],
            "1-0", "flag", proof.Arrangements, proof.Moves, proof.Commitments, proof.Salts);
    }

    [Fact]
    public void A_written_game_reads_back_the_same_and_still_verifies()
    {
        var record = Sample();
        var text = GameRecordText.Write(record);
        Assert.True(GameRecordText.TryRead(text, out var read, out var error), error);
        Assert.Equal(record.Players, read!.Players);
        Assert.Equal((record.Id, record.Date, record.Result, record.Reason), (read.Id, read.Date, read.Result, read.Reason));
        Assert.Equal(record.Arrangements, read.Arrangements);
        Assert.Equal(record.Moves, read.Moves);
        Assert.Equal(record.Commitments, read.Commitments);
        Assert.Equal(record.Salts, read.Salts);
        Assert.True(GameAudit.Check(read.Proof!).Passed);
        Assert.Equal(text, GameRecordText.Write(read));
    }

    [Fact]
    public void A_game_without_commitments_still_reads_but_cannot_be_verified()
    {
        var record = Sample() with { Commitments = null, Salts = null };
        Assert.True(GameRecordText.TryRead(GameRecordText.Write(record), out var read, out var error), error);
        Assert.False(read!.CanBeVerified);
    }

    [Fact]
    public void Squares_are_named_from_position_0s_side_in_the_file()
    {
        // The column gives the letter and 8 minus the row gives the digit: e5 is column 4, row 3.
        // For viewer 1 the board is turned half round, so row 0, column 8 becomes a1.
        Assert.Equal("a1", SquareNames.Name(new Square(7, 0)));
        Assert.Equal("i8", SquareNames.Name(new Square(0, 8)));
        Assert.Equal("a1", SquareNames.Name(new Square(0, 8), viewer: 1));
        Assert.True(SquareNames.TryRead("e5", out var square));
        Assert.Equal(new Square(3, 4), square);
    }

    /// <summary>
    /// Edits made with Replace leave the text whole if their marker is missing; it would then read
    /// without error and the test would fail, so the markers must follow the written format.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damaged => new()
    {
        { "empty file", _ => "" },
        { "another format", t => "PGN 1\n" + t },
        { "cut inside the first arrangement", t => t[..t.IndexOf("Arrangement 0:", StringComparison.Ordinal)] + "Arrangement 0:\n-,-,-\n" },
        { "cut before the moves", t => t[..t.IndexOf("Moves:", StringComparison.Ordinal)] },
        { "a move off the board", t => t.Replace("\n1. ", "\n1. z9-z8 win\n#") },
        { "an unknown piece", t => t.Replace("general5", "knight") },
        { "a verdict that is no verdict", t => ReplaceFirstVerdict(t, "maybe") },
        { "moves out of order", t => t.Replace("\n2. ", "\n7. ") },
        { "a result that is no result", t => t.Replace("Result: 1-0", "Result: 3-0") },
        { "a header twice", t => t.Replace("Reason: flag", "Reason: flag\nReason: time") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason(string what, Func<string, string> damage)
    {
        var text = damage(GameRecordText.Write(Sample()));
        Assert.False(GameRecordText.TryRead(text, out var record, out var error), what);
        Assert.Null(record);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
    }

    private static string ReplaceFirstVerdict(string text, string verdict)
    {
        var at = text.IndexOf("\n1. ", StringComparison.Ordinal) + 1;
        var end = text.IndexOf('\n', at);
        var line = text[at..end];
        // Cuts the line at its last space, so that 1. a3-a4 win becomes 1. a3-a4 maybe.
        return text[..at] + line[..line.LastIndexOf(' ')] + " " + verdict + text[end..];
    }
}
