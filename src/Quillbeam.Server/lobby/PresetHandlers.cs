using System.Text.Json.Nodes;
using Quillbeam.Rules;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Lobby;

/// <summary>"PRESET", "PRESETSAVE" and "LOADPRESET": four saved arrangements per account, in screen coordinates.</summary>
internal sealed class PresetHandlers(IServerStore store)
{
    public const int Slots = 4;
    public const string BadSlot = "Choose a board from 1 to 4";
    public const string EmptySlot = "No board saved in this slot";

    public ValueTask ListAsync(RequestContext request)
    {
        var list = new JsonArray();
        foreach (var (slot, deploy) in store.ListPresets(request.Account.Key))
            list.Add((JsonNode)new JsonObject { ["deploy"] = JsonNode.Parse(deploy), ["count"] = slot });
        request.Answer(new JsonObject { ["list"] = list });
        return ValueTask.CompletedTask;
    }

    public ValueTask SaveAsync(RequestContext request)
    {
        if (!TrySlot(request, out var slot))
            return ValueTask.CompletedTask;
        // The same check as "DEPLOY", so that a saved board can always be played.
        if (!DeploymentValidator.TryRead(request.Data["deploy"], out var deployment, out var error))
        {
            request.Refuse(error);
            return ValueTask.CompletedTask;
        }
        // Stored as rewritten by the server, never as the text that came in.
        store.SavePreset(request.Account.Key, slot, DeploymentText.Write(deployment!));
        request.Answer(new JsonObject { ["count"] = slot });
        return ValueTask.CompletedTask;
    }

    public ValueTask LoadAsync(RequestContext request)
    {
        if (!TrySlot(request, out var slot))
            return ValueTask.CompletedTask;
        var saved = store.LoadPreset(request.Account.Key, slot);
        Deployment? deployment = null;
        if (saved is null || !DeploymentValidator.TryRead(JsonNode.Parse(saved), out deployment, out _))
        {
            request.Refuse(EmptySlot);
            return ValueTask.CompletedTask;
        }
        var board = new JsonArray();
        for (var r = 0; r < Square.Rows; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < Square.Cols; c++)
            {
                var type = PieceCatalog.NameOf(deployment![r, c]);
                row.Add((JsonNode)new JsonObject { ["p"] = type.Length > 0 ? "1" : "", ["t"] = type });
            }
            board.Add((JsonNode)row);
        }
        request.Answer(new JsonObject { ["board"] = board });
        return ValueTask.CompletedTask;
    }

    private static bool TrySlot(RequestContext request, out int slot)
    {
        if (request.TryInt("count", out slot) && slot is >= 1 and <= Slots)
            return true;
        request.Refuse(BadSlot);
        return false;
    }
}
