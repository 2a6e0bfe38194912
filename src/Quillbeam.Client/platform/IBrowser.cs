namespace Quillbeam.Client.Platform;

/// <summary>Opens an address in the player's web browser.</summary>
public interface IBrowser
{
    void Open(string url);
}
