namespace Quillbeam.Desktop.Render;

/// <summary>
/// The size an asset picture is kept at: the largest size it has been drawn at, rounded up to an
/// eighth of its file's size. Most pictures are drawn well below their file's size (a 192-pixel
/// piece in a 64-pixel square), and under a software renderer a texture's pixels live in the
/// process: a picture made small once, with a proper filter, costs a ninth of the memory and looks
/// better than the full one sampled down bilinearly on every frame. Eighths keep the steps few, so
/// a picture that grows a little (a pulse, a window made larger) is loaded again only rarely.
/// </summary>
public static class PictureScale
{
    public const int Steps = 8;

    /// <summary>
    /// Eighths of the file's size (1 to 8) that cover <paramref name="drawnWidth"/> by
    /// <paramref name="drawnHeight"/> screen pixels in both directions; 0 for no size at all.
    /// </summary>
    public static int StepFor(int fileWidth, int fileHeight, float drawnWidth, float drawnHeight)
    {
        if (fileWidth <= 0 || fileHeight <= 0) return Steps;
        var needed = MathF.Max(drawnWidth / fileWidth, drawnHeight / fileHeight);
        if (!(needed > 0)) return 0; // drawn at no size (a node scaled to nothing, a size that is no number)
        return Math.Clamp((int)MathF.Ceiling(needed * Steps - 0.001f), 1, Steps);
    }

    /// <summary>The pixel size of one side at <paramref name="step"/> eighths, never under one pixel.</summary>
    public static int Side(int fileSide, int step) => Math.Max(1, (fileSide * step + Steps - 1) / Steps);
}
