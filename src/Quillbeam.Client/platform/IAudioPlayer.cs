namespace Quillbeam.Client.Platform;

/// <summary>Short clips, one source per clip name (a file under assets/sounds without its extension).</summary>
public interface IAudioPlayer
{
    void Play(string clip);
}
