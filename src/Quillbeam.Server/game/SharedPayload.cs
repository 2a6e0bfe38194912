using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Server.Game;

/// <summary>
/// One push's data for many listeners (a game's spectators), written out as JSON once: each
/// listener's frame copies the written document instead of building and writing a tree of its own.
/// Read-only once made, so any thread may send it.
/// </summary>
internal sealed class SharedPayload
{
    private readonly JsonElement _written;

    public SharedPayload(JsonObject data)
    {
        Text = data.ToJsonString();
        using var document = JsonDocument.Parse(Text);
        _written = document.RootElement.Clone();
    }

    /// <summary>The data as JSON text.</summary>
    public string Text { get; }

    /// <summary>
    /// An object of its own for one frame (a node has one parent) over the same written document: it
    /// is written out from the document as it stands, and builds its tree only if someone reads it.
    /// </summary>
    public JsonObject Node() => JsonObject.Create(_written)!;
}
