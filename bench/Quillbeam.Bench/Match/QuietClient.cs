/*
 * Builds a client whose log, socket, audio, downloads, browser and screen parts have no effect,
 * and whose settings live in memory, so no outside work enters a measurement. Create wires these
 * parts into a ClientApp; StartGame then feeds the match screen a ready board and two players
 * directly, since the socket delivers nothing. Create comes first, as StartGame uses the static
 * instances of the game and its screen.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Bench.Match;

/// <summary>The whole client with platform parts that do nothing, so a benchmark measures the client's own work.</summary>
internal static class QuietClient
{
    public static ClientApp Create()
    {
        var platform = new ClientPlatform(new NoLog(), new MemoryStore(), new NoSocket(), new NoAudio(), new NoDownloads(), new NoBrowser(), new NoScreenAwake(),
            new BuildSettings { SiteBaseUrl = "http://site.test/" });
        return ClientApp.Create(platform);
    }

    /// <summary>A game in progress for the first player: both default arrangements on the board.</summary>
    public static void StartGame()
    {
        var arrangement = PieceSet.DefaultArrangement();
        var rows = new JsonArray();
        for (var m = 0; m < 8; m++)
        {
            var row = new JsonArray();
            for (var n = 0; n < 9; n++)
            {
                // Index 9 * m + n counts the squares row by row, and the opponent's half is read
                // from the far end: (0, 0) takes index 71 and (1, 0) index 62. Where both would
                // have a piece, the opponent's wins.
                var theirs = arrangement[9 * (7 - m) + (8 - n)];
                row.Add(new JsonObject { ["p"] = theirs != "" ? "1" : arrangement[9 * m + n] != "" ? "0" : "", ["t"] = theirs });
            }
            rows.Add(row);
        }
        // The same id as the first entry of the player list below; change the two together.
        Constants._id = "me";
        GamePlay.instance.is_Deployed = GamePlay.instance.is_playing = true;
        PlayingScreenScript.instance.OnUpdateOppUserProfileData(new JsonObject
        {
            ["status"] = "completed",
            ["board"] = rows,
            ["player"] = new JsonArray(
                new JsonObject { ["userId"] = "me", ["name"] = "Ada", ["pp"] = "a.png", ["ranking"] = 2 },
                new JsonObject { ["userId"] = "them", ["name"] = "Bo", ["pp"] = "b.png", ["ranking"] = 3 }),
        });
    }

    private sealed class NoLog : IDiagnosticLog
    {
        /// <summary>
        /// Errors are swallowed as well, so a client fault that is only logged leaves no trace in a
        /// benchmark's output.
        /// </summary>
        public void Info(string line) { }
        public void Error(string line, Exception? e = null) { }
    }

    private sealed class MemoryStore : ISettingsStore
    {
        private readonly Dictionary<string, string> _values = new();
        public bool HasKey(string key) => _values.ContainsKey(key);
        /// <summary>
        /// A missing key reads as an empty string, so only HasKey tells it from a stored empty
        /// value.
        /// </summary>
        public string GetString(string key) => _values.TryGetValue(key, out var v) ? v : "";
        public void SetString(string key, string value) => _values[key] = value;
        public void DeleteAll() => _values.Clear();
    }

    /// <summary>
    /// Handlers are not kept, so HasHandler stays false even after On, and no event ever reaches
    /// the client.
    /// </summary>
    private sealed class NoSocket : ISocketLink
    {
        public void On(string eventName, Action<SocketEvent> handler) { }
        public void Off(string eventName) { }
        public bool HasHandler(string eventName) => false;
        public void Emit(string eventName, JsonNode? argument = null) { }
        public void Connect() { }
    }

    private sealed class NoAudio : IAudioPlayer
    {
        public void Play(string clip) { }
    }

    private sealed class NoDownloads : IPictureDownloader
    {
        /// <summary>
        /// The callback is never called: a picture asked for stays pending, neither loaded nor
        /// failed.
        /// </summary>
        public void Download(string url, Action<Picture?, string?> done) { }
    }

    private sealed class NoBrowser : IBrowser
    {
        public void Open(string url) { }
    }

    private sealed class NoScreenAwake : IScreenAwake
    {
        public void KeepAwake() { }
    }
}
