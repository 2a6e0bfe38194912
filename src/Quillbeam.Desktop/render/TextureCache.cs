using Raylib_cs;
using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// GPU textures for pictures: asset files loaded once per source path (a missing file is
/// remembered and reported once) and kept at the size they are drawn at (see
/// <see cref="PictureScale"/>), downloaded pictures uploaded on the frame loop from their decoded
/// pixels and released when no longer drawn.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const double ReleaseUnusedAfterSeconds = 30;

    // An asset starts at its file's size and is made smaller once it has been drawn for a while, so
    // that a picture that appears with a growing animation is measured at its full size, not loaded
    // again at every step of it.
    private const double SettleAfterSeconds = 2;

    private readonly string _assetsFolder;
    private readonly LogOnce _once;
    private readonly Dictionary<string, Asset?> _assets = new(StringComparer.Ordinal);
    private readonly List<Asset> _settling = new();
    private readonly Dictionary<Picture, (Texture2D Texture, double LastUsed)> _downloads = new(ReferenceEqualityComparer.Instance);
    private double _now;

    public TextureCache(string assetsFolder, IDiagnosticLog log)
    {
        _assetsFolder = assetsFolder;
        _once = new LogOnce(log);
    }

    /// <summary>
    /// The texture of a picture about to be drawn <paramref name="drawnWidth"/> by
    /// <paramref name="drawnHeight"/> screen pixels, or null when it has no pixels (drawn as a plain
    /// rectangle).
    /// </summary>
    public Texture2D? Get(Picture picture, float drawnWidth, float drawnHeight)
    {
        if (picture.Rgba != null || picture.EncodedBytes != null) return GetDownloaded(picture);
        if (!_assets.TryGetValue(picture.Source, out var asset))
        {
            asset = LoadAsset(picture.Source);
            _assets[picture.Source] = asset;
            if (asset != null) _settling.Add(asset);
        }
        if (asset == null) return null;
        var step = PictureScale.StepFor(asset.FileWidth, asset.FileHeight, drawnWidth, drawnHeight);
        if (step > asset.LargestStep)
        {
            asset.LargestStep = step;
            // Drawn larger than it is kept (the window grew): from the file again at the new size.
            if (step > asset.Step) Resize(asset, step);
        }
        return asset.Texture;
    }

    private Asset? LoadAsset(string source)
    {
        if (source.Length == 0 || Path.IsPathRooted(source) || source.Contains(".."))
        {
            _once.Info("bad:" + source, $"pictures: refused source \"{source}\"");
            return null;
        }
        var path = Path.Combine(_assetsFolder, source);
        if (!File.Exists(path))
        {
            _once.Info("missing:" + source, $"pictures: {source} is missing, drawn as a plain shape");
            return null;
        }
        var texture = LoadFile(path, PictureScale.Steps, out var fileWidth, out var fileHeight);
        if (texture is not { } t)
        {
            _once.Info("invalid:" + source, $"pictures: {source} cannot be read");
            return null;
        }
        AssetBytes += Bytes(t);
        return new Asset(path, t, fileWidth, fileHeight, _now);
    }

    // The file at `step` eighths of its size, with the image's own filter (better than the
    // renderer's bilinear sampling of a much larger texture).
    private static Texture2D? LoadFile(string path, int step, out int fileWidth, out int fileHeight)
    {
        var image = Raylib.LoadImage(path);
        fileWidth = image.Width;
        fileHeight = image.Height;
        if (image.Data == null) return null;
        if (step < PictureScale.Steps)
            Raylib.ImageResize(ref image, PictureScale.Side(image.Width, step), PictureScale.Side(image.Height, step));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture)) return null;
        // No mipmaps: the interface's pictures are drawn near the size they are kept at, where
        // bilinear filtering is as good, and making mipmaps cost about 35 ms a texture on the first frame.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void Resize(Asset asset, int step)
    {
        if (LoadFile(asset.Path, step, out _, out _) is not { } resized) return; // the file went away: keep what we have
        AssetBytes += Bytes(resized) - Bytes(asset.Texture);
        Raylib.UnloadTexture(asset.Texture);
        asset.Texture = resized;
        asset.Step = step;
        Reloads++;
    }

    /// <summary>How many times a picture was loaded again at another size: its pixels on show are then stale.</summary>
    public int Reloads { get; private set; }

    private static long Bytes(Texture2D texture) => (long)texture.Width * texture.Height * 4;

    /// <summary>How many asset pictures are loaded, and their pixels (four bytes a pixel).</summary>
    public int AssetCount => _assets.Count;

    public long AssetBytes { get; private set; }

    private Texture2D? GetDownloaded(Picture picture)
    {
        if (_downloads.TryGetValue(picture, out var entry))
        {
            _downloads[picture] = (entry.Texture, _now);
            return entry.Texture;
        }
        Texture2D? texture = picture.Rgba != null && picture.Width > 0 && picture.Height > 0 && picture.Rgba.Length >= picture.Width * picture.Height * 4
            ? Upload(picture.Rgba, picture.Width, picture.Height)
            : picture.EncodedBytes != null ? UploadEncoded(picture.EncodedBytes) : null;
        if (texture is not { } t)
        {
            _once.Info("download:" + picture.Name, $"pictures: a downloaded picture has no usable pixels");
            return null;
        }
        _downloads[picture] = (t, _now);
        return t;
    }

    private static Texture2D? Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            if (!Raylib.IsTextureValid(texture)) return null;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static Texture2D? UploadEncoded(byte[] encoded)
    {
        var kind = encoded.Length > 3 && encoded[0] == 0x89 && encoded[1] == 0x50 ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(kind, encoded);
        if (image.Data == null) return null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture)) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// Called once a frame: makes the assets that have been drawn for a while as small as they are
    /// drawn, and frees downloaded pictures nobody has drawn for a while.
    /// </summary>
    public void EndFrame(double now)
    {
        _now = now;
        for (var i = _settling.Count - 1; i >= 0; i--)
        {
            var asset = _settling[i];
            if (now - asset.LoadedAt < SettleAfterSeconds) continue;
            _settling.RemoveAt(i);
            if (asset.LargestStep is > 0 and < PictureScale.Steps) Resize(asset, asset.LargestStep);
        }
        List<Picture>? stale = null;
        foreach (var (picture, entry) in _downloads)
        {
            if (now - entry.LastUsed > ReleaseUnusedAfterSeconds) (stale ??= new()).Add(picture);
        }
        if (stale == null) return;
        foreach (var p in stale)
        {
            Raylib.UnloadTexture(_downloads[p].Texture);
            _downloads.Remove(p);
        }
    }

    public void Dispose()
    {
        foreach (var asset in _assets.Values)
        {
            if (asset != null) Raylib.UnloadTexture(asset.Texture);
        }
        foreach (var e in _downloads.Values) Raylib.UnloadTexture(e.Texture);
        _assets.Clear();
        _settling.Clear();
        _downloads.Clear();
    }

    private sealed class Asset(string path, Texture2D texture, int fileWidth, int fileHeight, double loadedAt)
    {
        public string Path { get; } = path;
        public Texture2D Texture { get; set; } = texture;
        public int FileWidth { get; } = fileWidth;
        public int FileHeight { get; } = fileHeight;
        public double LoadedAt { get; } = loadedAt;

        /// <summary>Eighths of the file's size the texture has now.</summary>
        public int Step { get; set; } = PictureScale.Steps;

        /// <summary>Eighths of the file's size needed by the largest drawing so far (0: none yet).</summary>
        public int LargestStep { get; set; }
    }
}
