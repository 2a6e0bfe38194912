namespace Quillbeam.Client.Platform;

/// <summary>
/// The folder of saved games and the reading of a game file from anywhere. Every operation may fail
/// with an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the caller tells the player.
/// </summary>
public interface IGameFiles
{
    /// <summary>The full path of the folder saved games go to.</summary>
    string Folder { get; }

    /// <summary>Writes a file of that name into the folder (made when missing) and gives its full path.</summary>
    string Save(string fileName, string text);

    /// <summary>The saved game files of the folder, newest first.</summary>
    IReadOnlyList<string> Saved();

    /// <summary>The text of a file; refuses one larger than <paramref name="maxBytes"/>.</summary>
    string Read(string path, int maxBytes);
}

/// <summary>
/// Files dropped onto the window, handed over on the frame thread; whoever wants them listens.
/// The window's layer raises it; nothing in the client needs to know where the drop came from.
/// </summary>
public sealed class DroppedFiles
{
    public event Action<string>? Dropped;

    public void Drop(string path) => Dropped?.Invoke(path);
}
