using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// A face at one pixel size, with its glyphs packed into an atlas no larger than they need.
/// Raylib's own atlas is a power-of-two square with room to spare (a 24-pixel face of our
/// character set takes 1024 x 512), and keeps a copy of every glyph's picture beside it; under a
/// software renderer textures live in the process's memory, and the game loads a dozen sizes.
/// Here the glyphs go into rows of their own heights across a fixed width, the atlas is as tall
/// as the rows, and the glyph pictures are freed once packed.
/// </summary>
internal static unsafe class FontAtlas
{
    // Room around each glyph, so that bilinear filtering of a slightly scaled face never picks up
    // its neighbour (Raylib leaves 4).
    private const int Padding = 2;

    /// <summary>The face; Raylib's font unloading frees it (its rectangles come from Raylib's allocator).</summary>
    public static Font? Load(string path, int size, int[] codepoints)
    {
        // Read by Raylib into its own memory, not as a managed array: a face file is large enough to
        // go to the large-object heap, and a dozen of them would make the collector work for nothing.
        GlyphInfo* glyphs;
        var length = 0;
        var file = Raylib.LoadFileData(path, ref length);
        if (file == null) return null;
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, length, size, points, codepoints.Length, FontType.Default);
        }
        Raylib.UnloadFileData(file);
        if (glyphs == null) return null;
        var count = codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * count));
        Span<(int Width, int Height)> sizes = stackalloc (int, int)[count];
        for (var i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var width = AtlasWidth(sizes);
        var height = Pack(sizes, width, new Span<Rectangle>(recs, count));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < count; i++)
        {
            Copy(glyphs[i].Image, pixels, width, recs[i]);
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>A width that makes the atlas about square: the glyphs' padded area, rounded up to 64 pixels.</summary>
    internal static int AtlasWidth(ReadOnlySpan<(int Width, int Height)> glyphs)
    {
        long area = 0;
        var widest = 0;
        foreach (var (w, h) in glyphs)
        {
            area += (long)(w + 2 * Padding) * (h + 2 * Padding);
            widest = Math.Max(widest, w + 2 * Padding);
        }
        var side = (int)Math.Ceiling(Math.Sqrt(area) * 1.05);
        return Math.Max(widest, (side + 63) / 64 * 64);
    }

    /// <summary>
    /// Places the glyphs in rows, left to right, in their own order, each with <see cref="Padding"/>
    /// free around it; a row is as tall as its tallest glyph. Returns the height used.
    /// </summary>
    internal static int Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int width, Span<Rectangle> at)
    {
        int x = 0, y = 0, row = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var (gw, gh) = glyphs[i];
            var w = gw + 2 * Padding;
            var h = gh + 2 * Padding;
            if (x + w > width && x > 0)
            {
                x = 0;
                y += row;
                row = 0;
            }
            at[i] = new Rectangle(x + Padding, y + Padding, gw, gh);
            x += w;
            row = Math.Max(row, h);
        }
        return Math.Max(1, y + row);
    }

    // Raylib makes each glyph's picture as grey levels of coverage; the atlas is white with the coverage as alpha, as Raylib's own.
    private static void Copy(Image glyph, byte* atlas, int atlasWidth, Rectangle at)
    {
        if (glyph.Data == null || glyph.Format != PixelFormat.UncompressedGrayscale) return;
        var source = (byte*)glyph.Data;
        for (var row = 0; row < glyph.Height; row++)
        {
            var target = atlas + (((int)at.Y + row) * atlasWidth + (int)at.X) * 2;
            for (var col = 0; col < glyph.Width; col++)
            {
                target[col * 2] = 255;
                target[col * 2 + 1] = source[row * glyph.Width + col];
            }
        }
    }
}
