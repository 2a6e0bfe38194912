using Raylib_cs;
using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// GPU textures for pictures: asset files loaded once per source path (a missing file is
/// remembered and reported once), downloaded pictures uploaded on the frame loop from their
/// decoded pixels and released when no longer drawn.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const double ReleaseUnusedAfterSeconds = 30;

    private readonly string _assetsFolder;
    private readonly LogOnce _once;
    private readonly Dictionary<string, Texture2D?> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<Picture, (Texture2D Texture, double LastUsed)> _downloads = new(ReferenceEqualityComparer.Instance);
    private double _now;

    public TextureCache(string assetsFolder, IDiagnosticLog log)
    {
        _assetsFolder = assetsFolder;
        _once = new LogOnce(log);
    }

    /// <summary>The texture of a picture, or null when it has no pixels (drawn as a plain rectangle).</summary>
    public Texture2D? Get(Picture picture)
    {
        if (picture.Rgba != null || picture.EncodedBytes != null) return GetDownloaded(picture);
        if (_assets.TryGetValue(picture.Source, out var known)) return known;
        var texture = LoadAsset(picture.Source);
        _assets[picture.Source] = texture;
        return texture;
    }

    private Texture2D? LoadAsset(string source)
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
        var texture = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(texture))
        {
            _once.Info("invalid:" + source, $"pictures: {source} cannot be read");
            return null;
        }
        // No mipmaps: the interface's pictures are drawn near their own size, where bilinear
        // filtering is as good, and making mipmaps cost about 35 ms a texture on the first frame.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        AssetBytes += (long)texture.Width * texture.Height * 4;
        return texture;
    }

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

    /// <summary>Called once a frame: frees downloaded pictures nobody has drawn for a while.</summary>
    public void EndFrame(double now)
    {
        _now = now;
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
        foreach (var t in _assets.Values)
        {
            if (t is { } texture) Raylib.UnloadTexture(texture);
        }
        foreach (var e in _downloads.Values) Raylib.UnloadTexture(e.Texture);
        _assets.Clear();
        _downloads.Clear();
    }
}
