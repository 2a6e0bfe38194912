/*
 * Turns a parsed JSON grid into a Deployment in two passes: the first checks shape, names and rows
 * while counting pieces by kind, the second compares those counts with PieceCatalog. The first
 * failure ends the check, leaving the deployment null and a player-readable message in error.
 * DeploymentText.TryRead runs stored text through the same check but drops the message.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Rules;

/// <summary>Checks a "deploy" grid: 8 rows of 9 type names holding exactly the 21-piece set in rows 5 to 7.</summary>
internal static class DeploymentValidator
{
    public const string WrongShape = "Place all 21 pieces in your three rows";

    public static bool TryRead(JsonNode? grid, out Deployment? deployment, out string error)
    {
        deployment = null;
        if (grid is not JsonArray rows || rows.Count != Square.Rows)
        {
            error = WrongShape;
            return false;
        }

        // Starts filled with PieceKind.None (0), so squares skipped below stay empty.
        var squares = new PieceKind[Square.Count];
        var counts = new int[PieceCatalog.KindCount];
        for (var r = 0; r < Square.Rows; r++)
        {
            if (rows[r] is not JsonArray row || row.Count != Square.Cols)
            {
                error = WrongShape;
                return false;
            }
            for (var c = 0; c < Square.Cols; c++)
            {
                if (row[c] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                {
                    error = WrongShape;
                    return false;
                }
                var name = value.GetValue<string>();
                // Must come before the catalog lookup, which knows no empty name and would refuse
                // the grid.
                if (name.Length == 0)
                    continue;
                if (!PieceCatalog.TryParse(name, out var kind))
                {
                    error = "The board holds a piece that is not in the set";
                    return false;
                }
                if (r < Deployment.FirstRow)
                {
                    error = WrongShape;
                    return false;
                }
                // Row 5, column 2 lands at 5 * 9 + 2 = 47, the layout Deployment's indexers read.
                squares[r * Square.Cols + c] = kind;
                counts[(int)kind]++;
            }
        }

        // Matching each kind exactly also fixes the total: 1 flag, 6 privates, 12 single ranks and
        // 2 spies make 21. Five privates give "You need 6 of private, not 5".
        foreach (var kind in PieceCatalog.Kinds)
        {
            var want = PieceCatalog.CountOf(kind);
            var have = counts[(int)kind];
            if (have < want)
            {
                error = want == 1 ? $"Your {PieceCatalog.NameOf(kind)} is missing" : $"You need {want} of {PieceCatalog.NameOf(kind)}, not {have}";
                return false;
            }
            if (have > want)
            {
                error = want == 1 ? $"You have more than one {PieceCatalog.NameOf(kind)}" : $"You need {want} of {PieceCatalog.NameOf(kind)}, not {have}";
                return false;
            }
        }

        deployment = new Deployment(squares);
        error = "";
        return true;
    }
}
