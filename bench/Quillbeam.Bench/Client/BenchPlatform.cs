/*
 * Builds a ClientApp whose log, socket, audio, picture, browser and screen-awake services have
 * empty bodies. The settings store alone holds state, in a dictionary that lasts as long as its
 * client. GetDataBench and IdleFrameBench call CreateClient once in their setup and then drive the
 * client directly.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client;
using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Bench.Client;

/// <summary>The client built with platform parts that do nothing, so a benchmark measures the client alone.</summary>
public static class BenchPlatform
{
    public static ClientApp CreateClient() => ClientApp.Create(new ClientPlatform(
        new SilentLog(), new MemoryStore(), new SilentSocket(), new SilentAudio(), new NoDownloads(), new NoBrowser(), new NoScreenAwake(),
        new BuildSettings { SiteBaseUrl = "http://site.test/" }));

    public sealed class SilentLog : IDiagnosticLog
    {
        public void Info(string line) { }
        public void Error(string line, Exception? e = null) { }
    }

    public sealed class MemoryStore : ISettingsStore
    {
        private readonly Dictionary<string, string> _values = new();
        public bool HasKey(string key) => _values.ContainsKey(key);
        /// <summary>
        /// A missing key reads as an empty string, the same as a stored empty one; HasKey tells the
        /// two apart.
        /// </summary>
        public string GetString(string key) => _values.TryGetValue(key, out var v) ? v : "";
        public void SetString(string key, string value) => _values[key] = value;
        public void DeleteAll() => _values.Clear();
    }

    public sealed class SilentSocket : ISocketLink
    {
        public void On(string eventName, Action<SocketEvent> handler) { }
        public void Off(string eventName) { }
        /// <summary>
        /// Stays false even after On, which drops its handler. A benchmark that wants an answer
        /// handled must pass it to GetData itself.
        /// </summary>
        public bool HasHandler(string eventName) => false;
        public void Emit(string eventName, JsonNode? argument = null) { }
        public void Connect() { }
    }

    public sealed class SilentAudio : IAudioPlayer
    {
        public void Play(string clip) { }
    }

    public sealed class NoDownloads : IPictureDownloader
    {
        /// <summary>
        /// The done callback is never called, so a picture asked for stays pending.
        /// </summary>
        public void Download(string url, Action<Picture?, string?> done) { }
    }

    public sealed class NoBrowser : IBrowser
    {
        public void Open(string url) { }
    }

    public sealed class NoScreenAwake : IScreenAwake
    {
        public void KeepAwake() { }
    }
}
