namespace Quillbeam.Client.Platform;

/// <summary>Keeps the screen from dimming or sleeping while the client runs.</summary>
public interface IScreenAwake
{
    void KeepAwake();
}
