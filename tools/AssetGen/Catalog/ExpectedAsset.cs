namespace Quillbeam.AssetGen.Catalog;

internal enum AssetKind
{
    Picture,
    Sound,
    File,
}

/// <summary>
/// One file the client or server expects, by path from the repository root.
/// Pictures carry their pixel size; sounds their longest allowed length.
/// </summary>
internal sealed record ExpectedAsset(string Path, AssetKind Kind, int Width = 0, int Height = 0, double MaxSeconds = 0)
{
    public static ExpectedAsset Picture(string path, int width, int height) => new(path, AssetKind.Picture, width, height);

    public static ExpectedAsset Sound(string path, double maxSeconds) => new(path, AssetKind.Sound, MaxSeconds: maxSeconds);

    public static ExpectedAsset File(string path) => new(path, AssetKind.File);
}
