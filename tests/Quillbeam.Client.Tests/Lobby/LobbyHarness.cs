using System.Text.Json.Nodes;
using Quillbeam.Client.Device;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Lobby;

/// <summary>What the account, lobby and chat tests ask of the harness.</summary>
public static class LobbyHarness
{
    /// <summary>A client over the fakes, its server link wired to the fake socket.</summary>
    public static ClientHarness NewClient(MemorySettingsStore? settings = null, BuildSettings? build = null)
    {
        var h = new ClientHarness(settings, build);
        h.Link.socket ??= h.Socket;
        return h;
    }

    /// <summary>
    /// The notices shown: the text on the notice panel, which holds the latest one (a test
    /// that expects none sees an empty list). Before the panel existed, notices went to the log.
    /// </summary>
    public static List<string> Notices(this ClientHarness h)
    {
        var panelText = typeof(ShowToast).GetField("txt_Toast_msg_iOS")?.GetValue(h.Toast) as TextNode;
        if (panelText != null) return panelText.Text.Length == 0 ? new List<string>() : new List<string> { panelText.Text };
        lock (h.Log.Lines)
        {
            return h.Log.Lines.Where(l => l.StartsWith("notice: ", StringComparison.Ordinal)).Select(l => l["notice: ".Length..]).ToList();
        }
    }

    /// <summary>The registry slots that are visible, in registry order.</summary>
    public static List<string> VisibleScreens(this ClientHarness h)
    {
        var ui = h.Ui;
        return typeof(UiActivity).GetFields()
            .Where(f => f.FieldType == typeof(Node) && f.Name is not ("preloader" or "result_Popup"))
            .Where(f => ((Node)f.GetValue(ui)!).ActiveInHierarchy)
            .Select(f => f.Name)
            .ToList();
    }

    public static void TypeInto(this ClientHarness h, InputNode field, string text)
    {
        h.Tap(field);
        var input = new InputFrame { Pointer = new(-1, -1) };
        input.Typed.Add(text);
        h.App.Tick(ClientHarness.Frame, input);
    }

    /// <summary>The "data" of every request of that code, oldest first.</summary>
    public static List<JsonObject> Sent(this ClientHarness h, string en) =>
        h.Socket.RequestsOf(en).Select(r => (JsonObject)r["data"]!).ToList();

    public static string Keys(JsonObject o) => string.Join(",", o.Select(p => p.Key));

    /// <summary>A profile payload as the server sends it, every key in the server's order.</summary>
    public static JsonObject Profile(string name = "Ann", string pp = "image/avatar/default_avatar.png", string id = "id-ann",
        JsonNode? ranking = null, JsonNode? verified = null, string password = "pw-in-memory")
    {
        return Wire(new JsonObject
        {
            ["name"] = name,
            ["pp"] = pp,
            ["email"] = "ann@example.com",
            ["loginType"] = "normal",
            ["socialId"] = "",
            ["password"] = password,
            ["_id"] = id,
            ["ranking"] = ranking ?? JsonValue.Create("3"),
            ["verified"] = verified ?? JsonValue.Create("1"),
        });
    }

    /// <summary>The payload as it arrives: parsed from JSON text, as the socket delivers it.</summary>
    public static JsonObject Wire(JsonObject payload) => (JsonObject)JsonNode.Parse(payload.ToJsonString())!;

    /// <summary>Answers a login with a profile, as the server does for an accepted sign-in.</summary>
    public static void SignIn(this ClientHarness h, JsonObject? profile = null) => h.Push("LG", "1", profile ?? Profile());

    /// <summary>Whether a handler stopped on a payload it could not read.</summary>
    public static bool HandlerStopped(this ClientHarness h, string en) => h.Log.Has($"answer \"{en}\" stopped");
}
