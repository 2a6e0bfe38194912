using System.Text.Json.Nodes;

namespace Quillbeam.Server.Lobby;

/// <summary>
/// "STORE": what the store screen shows. The client reads entry 2 as the standard piece design and
/// entry 3 as the skull design; the first two describe what every player already has.
/// </summary>
internal static class StoreCatalog
{
    private static readonly (string Name, string Description)[] Entries =
    [
        ("Saved Boards", "Keep up to four arrangements of your pieces and load one with a tap."),
        ("Board Grid", "Show or hide the grid lines of the board in the settings."),
        ("Classic Pieces", "The standard design: every rank shown by its insignia. Free for everyone."),
        ("Skull Pieces", "The skull design: the same ranks on dark skull tokens. Free to apply."),
    ];

    public static JsonObject Payload()
    {
        var list = new JsonArray();
        foreach (var (name, description) in Entries)
            list.Add((JsonNode)new JsonObject { ["name"] = name, ["description"] = description });
        return new JsonObject { ["list"] = list };
    }
}
