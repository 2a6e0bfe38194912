using System.Text.Json.Nodes;

namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>One node of a client's scene dump, and searches in the shown nodes under it.</summary>
public sealed class SceneNode
{
    private readonly JsonObject _json;

    public SceneNode(JsonObject json) => _json = json;

    public string Name => (string?)_json["name"] ?? "";
    public bool IsShown => _json["shown"]?.GetValue<bool>() ?? false;
    public string Text => (string?)_json["text"] ?? "";
    public string Tag => (string?)_json["tag"] ?? "Untagged";
    public string Picture => (string?)_json["picture"] ?? "";
    public string Source => (string?)_json["source"] ?? "";
    public string Tint => (string?)_json["tint"] ?? "";
    public bool IsOn => _json["on"]?.GetValue<bool>() ?? false;
    public bool IsFocused() => _json["focused"]?.GetValue<bool>() ?? false;
    public float? Fill => _json["fill"]?.GetValue<float>();

    /// <summary>Where the node is drawn on the 1280 x 800 canvas: x, y, width, height.</summary>
    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            var r = _json["rect"] as JsonArray;
            float At(int i) => r != null && r.Count > i ? r[i]!.GetValue<float>() : 0f;
            return (At(0), At(1), At(2), At(3));
        }
    }

    /// <summary>The square of a board cell in the server's coordinates (row, column), what it holds and whether it is a highlighted destination.</summary>
    public int M => _json["m"]?.GetValue<int>() ?? -1;
    public int N => _json["n"]?.GetValue<int>() ?? -1;
    public string Type => (string?)_json["type"] ?? "";
    public bool Move => _json["move"]?.GetValue<bool>() ?? false;
    public bool IsCell => _json["m"] != null;

    public IEnumerable<SceneNode> Children =>
        (_json["children"] as JsonArray)?.Select(c => new SceneNode((JsonObject)c!)) ?? Enumerable.Empty<SceneNode>();

    public IEnumerable<SceneNode> Descendants()
    {
        foreach (var c in Children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>The first shown node of that name under this one (a dump holds shown nodes only).</summary>
    public SceneNode? Find(string name) => Descendants().FirstOrDefault(n => n.Name == name && n.IsShown);

    public bool Shown(string name) => IsShown && (Name == name || Find(name) != null);

    public string TextOf(string name) => Find(name)?.Text ?? "";

    public override string ToString() => _json.ToJsonString();
}
