using Raylib_cs;
using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Audio;

/// <summary>
/// Plays clips from assets/sounds/&lt;clip&gt;.wav, each loaded once. Without a sound device the
/// client stays silent and says so once; a missing clip is reported once.
/// </summary>
public sealed class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    private readonly string _soundsFolder;
    private readonly IDiagnosticLog _log;
    private readonly LogOnce _once;
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly bool _ready;

    public RaylibAudioPlayer(string soundsFolder, IDiagnosticLog log)
    {
        _soundsFolder = soundsFolder;
        _log = log;
        _once = new LogOnce(log);
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) _log.Info("audio: no sound device; the game plays silently");
    }

    public void Play(string clip)
    {
        if (!_ready) return;
        if (!_clips.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _clips[clip] = sound;
        }
        if (sound is { } s) Raylib.PlaySound(s);
    }

    private Sound? Load(string clip)
    {
        // Clip names are ours, but keep them inside the sounds folder all the same.
        if (clip.Length == 0 || clip.IndexOfAny(new[] { '/', '\\' }) >= 0 || clip.Contains(".."))
        {
            _once.Info("bad:" + clip, $"audio: refused clip name \"{clip}\"");
            return null;
        }
        var path = Path.Combine(_soundsFolder, clip + ".wav");
        if (!File.Exists(path))
        {
            _once.Info("missing:" + clip, $"audio: clip {clip}.wav is missing");
            return null;
        }
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            _once.Info("invalid:" + clip, $"audio: clip {clip}.wav cannot be read");
            return null;
        }
        return sound;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var s in _clips.Values)
        {
            if (s is { } sound) Raylib.UnloadSound(sound);
        }
        Raylib.CloseAudioDevice();
    }
}
