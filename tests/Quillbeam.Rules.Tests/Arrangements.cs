using Quillbeam.Rules;
using Quillbeam.Rules.Proof;

namespace Quillbeam.Rules.Tests;

/// <summary>Starting arrangements for the tests, given by screen row 5 to 7 as a player deploys them.</summary>
internal static class Arrangements
{
    public static readonly string[][] Default =
    [
        ["private", "private", "sergeant", "captain", "general5", "major", "lieutenant1", "private", "private"],
        ["spy", "", "general3", "general4", "colonel", "general2", "general1", "", "spy"],
        ["", "private", "lieutenant2", "ltcolonel", "flag", "private", "", "", ""],
    ];

    /// <summary>The default with its first and last home rows swapped: the flag in front.</summary>
    public static readonly string[][] FlagInFront = [Default[2], Default[1], Default[0]];

    public static Deployment Deploy(string[][] rows)
    {
        var squares = new PieceKind[Square.Count];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < Square.Cols; c++)
            {
                if (rows[r][c].Length > 0)
                {
                    Assert.True(PieceCatalog.TryParse(rows[r][c], out var kind));
                    squares[(r + 5) * Square.Cols + c] = kind;
                }
            }
        }
        return new Deployment(squares);
    }

    public static string Text(string[][] rows, int side) => ArrangementText.Write(Deploy(rows), side);
}
