using System.Text.Json.Nodes;
using Quillbeam.Rules;

namespace Quillbeam.Server.Tests.Game;

/// <summary>Arrangements and boards for the game tests.</summary>
internal static class Boards
{
    // The starting arrangement of the client, by screen row 5 to 7.
    public static readonly string[][] DefaultRows =
    [
        ["private", "private", "sergeant", "captain", "general5", "major", "lieutenant1", "private", "private"],
        ["spy", "", "general3", "general4", "colonel", "general2", "general1", "", "spy"],
        ["", "private", "lieutenant2", "ltcolonel", "flag", "private", "", "", ""],
    ];

    /// <summary>The "deploy" grid of 8 rows of 9 names, own rows 5 to 7 from the three given.</summary>
    public static JsonArray Grid(string[][]? ownRows = null)
    {
        ownRows ??= DefaultRows;
        var grid = new JsonArray();
        for (var r = 0; r < 8; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < 9; c++)
                row.Add(r >= 5 ? ownRows[r - 5][c] : "");
            grid.Add(row);
        }
        return grid;
    }

    public static string[][] Copy(string[][] rows) => rows.Select(r => r.ToArray()).ToArray();

    public static JsonObject DeployPayload(string[][]? ownRows = null) => new() { ["deploy"] = Grid(ownRows) };

    public static Deployment Default()
    {
        Assert.True(DeploymentValidator.TryRead(Grid(), out var d, out var error), error);
        return d!;
    }

    /// <summary>A referee over a hand-made position given in server coordinates (not a legal deployment).</summary>
    public static Referee Position(params (int Row, int Col, PieceKind Kind, int Side)[] pieces)
    {
        var first = new PieceKind[72];
        var second = new PieceKind[72];
        foreach (var p in pieces)
        {
            var square = new Square(p.Row, p.Col);
            if (p.Side == 0)
                first[square.Index] = p.Kind;
            else
                second[square.Turned.Index] = p.Kind;
        }
        return new Referee(new Deployment(first), new Deployment(second));
    }
}
