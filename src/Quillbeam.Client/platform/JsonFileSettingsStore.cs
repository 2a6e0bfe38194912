using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Client.Platform;

/// <summary>
/// The settings store as one JSON object of strings in a file readable by its owner only.
/// Every change rewrites the file atomically (temporary file, flushed to disk, renamed over the
/// old one), so a crash leaves the old or the new settings, never half of them. A file that
/// cannot be read is set aside with a log line and the client starts as on a fresh install.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private readonly string _path;
    private readonly IDiagnosticLog _log;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public JsonFileSettingsStore(string folder, IDiagnosticLog log)
    {
        _log = log;
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key) => _values.TryGetValue(key, out var v) ? v : "";

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) _values[key] = v.GetValue<string>();
                else throw new JsonException($"\"{key}\" is not a string");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(_path, aside);
            _log.Error($"settings file was damaged ({reason}); set aside as {Path.GetFileName(aside)}, starting with fresh settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings file was damaged ({reason}) and could not be set aside: {e.Message}");
        }
    }

    private void Save()
    {
        var json = new JsonObject();
        foreach (var (k, v) in _values) json[k] = v;
        // Written by the node itself, not the reflection-based serializer a native build lacks.
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) json.WriteTo(writer);
        var bytes = buffer.ToArray();
        var temp = $"{_path}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the old file is untouched.
            _log.Error($"settings could not be saved: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
