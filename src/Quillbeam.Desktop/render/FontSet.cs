using Raylib_cs;
using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// The game's TrueType faces, rasterised at the pixel size they are drawn at (rounded to a few
/// steps), so text stays crisp at any window size. Falls back to a system face, then to
/// Raylib's built-in font.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly string[] SystemRegular = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
    private static readonly string[] SystemBold = { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" };

    private readonly string? _regular;
    private readonly string? _bold;
    private readonly Dictionary<(int, bool), Font> _loaded = new();
    private readonly int[] _codepoints = Codepoints();

    public FontSet(string fontsFolder, IDiagnosticLog log)
    {
        var shipped = Directory.Exists(fontsFolder) ? Directory.GetFiles(fontsFolder, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        bool IsBold(string f) => Path.GetFileName(f).Contains("bold", StringComparison.OrdinalIgnoreCase);
        _regular = shipped.FirstOrDefault(f => !IsBold(f) && Path.GetFileName(f).Contains("regular", StringComparison.OrdinalIgnoreCase))
            ?? shipped.FirstOrDefault(f => !IsBold(f))
            ?? SystemRegular.FirstOrDefault(File.Exists);
        _bold = shipped.FirstOrDefault(IsBold) ?? SystemBold.FirstOrDefault(File.Exists) ?? _regular;
        log.Info(_regular == null ? "fonts: no TrueType face found, using the built-in font" : $"fonts: {Path.GetFileName(_regular)}, bold {Path.GetFileName(_bold)}");
    }

    /// <summary>A face for drawing at <paramref name="pixelSize"/> screen pixels.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        var path = bold ? _bold : _regular;
        if (path == null) return Raylib.GetFontDefault();
        var step = pixelSize <= 24 ? 2 : pixelSize <= 64 ? 4 : 8;
        var size = Math.Clamp((int)MathF.Ceiling(pixelSize / step) * step, 8, 200);
        if (_loaded.TryGetValue((size, bold), out var font)) return font;
        var packed = FontAtlas.Load(path, size, _codepoints);
        if (packed is not { } face || !Raylib.IsFontValid(face) || !Raylib.IsTextureValid(face.Texture))
        {
            if (packed is { } broken) Raylib.UnloadFont(broken);
            font = Raylib.GetFontDefault();
        }
        else
        {
            font = face;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            AtlasBytes += (long)font.Texture.Width * font.Texture.Height * 2;
        }
        _loaded[(size, bold)] = font;
        return font;
    }

    /// <summary>How many faces at how many sizes are loaded.</summary>
    public int Count => _loaded.Count;

    /// <summary>The pixels of the loaded faces' atlases (grey and alpha, two bytes a pixel), as the renderer holds them.</summary>
    public long AtlasBytes { get; private set; }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values)
        {
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        }
        _loaded.Clear();
    }
}
