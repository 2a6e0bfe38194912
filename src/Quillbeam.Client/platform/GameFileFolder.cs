namespace Quillbeam.Client.Platform;

/// <summary>
/// Saved games as plain files in a folder of the client's data folder. A save goes to a temporary
/// file first and is renamed into place, so a crash never leaves half a game under the real name.
/// </summary>
public sealed class GameFileFolder : IGameFiles
{
    public const string FolderName = "games";
    public const string Extension = ".qbgame";

    public GameFileFolder(string dataFolder)
    {
        Folder = Path.GetFullPath(Path.Combine(dataFolder, FolderName));
    }

    public string Folder { get; }

    public string Save(string fileName, string text)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName))
            throw new IOException($"\"{fileName}\" is not a file name");
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, fileName);
        var temporary = path + ".part";
        File.WriteAllText(temporary, text, new System.Text.UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    public IReadOnlyList<string> Saved()
    {
        if (!Directory.Exists(Folder)) return Array.Empty<string>();
        return new DirectoryInfo(Folder).EnumerateFiles("*" + Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName)
            .ToList();
    }

    public string Read(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"there is no file {path}");
        if (info.Length > maxBytes) throw new IOException("the file is too large to be a game");
        return File.ReadAllText(path);
    }
}
