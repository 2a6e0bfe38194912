using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Rules;

/// <summary>An arrangement as stored text: the "deploy" grid of 8 rows of 9 names, read back with the same check.</summary>
internal static class DeploymentText
{
    /// <summary>The same as the text of <see cref="Grid"/>, written straight out (it is stored with every game).</summary>
    public static string Write(Deployment deployment)
    {
        var text = new System.Text.StringBuilder(400);
        text.Append('[');
        for (var r = 0; r < Square.Rows; r++)
        {
            text.Append(r == 0 ? "[" : ",[");
            for (var c = 0; c < Square.Cols; c++)
            {
                if (c > 0)
                    text.Append(',');
                // Piece names are plain lower-case words: nothing in them needs escaping.
                text.Append('"').Append(PieceCatalog.NameOf(deployment[r, c])).Append('"');
            }
            text.Append(']');
        }
        return text.Append(']').ToString();
    }

    /// <summary>The arrangement as the client sends it: 8 rows of 9 type names, "" for an empty square.</summary>
    public static JsonArray Grid(Deployment deployment)
    {
        var rows = new JsonArray();
        for (var r = 0; r < Square.Rows; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < Square.Cols; c++)
                row.Add((JsonNode)PieceCatalog.NameOf(deployment[r, c]));
            rows.Add((JsonNode)row);
        }
        return rows;
    }

    public static bool TryRead(string text, out Deployment? deployment)
    {
        deployment = null;
        try
        {
            return DeploymentValidator.TryRead(JsonNode.Parse(text), out deployment, out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
