using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;
using SkiaSharp;

namespace Quillbeam.AssetGen.Ui;

/// <summary>
/// The last-move marker: a gold arrow in each screen direction, drawn on the square
/// the piece left and pointing toward the square it went to.
/// </summary>
internal static class ArrowPictures
{
    public static void Write(AssetOutput output)
    {
        foreach (var (name, degrees) in new[] { ("arrow_up", 0f), ("arrow_right", 90f), ("arrow_down", 180f), ("arrow_left", 270f) })
        {
            using var picture = new PictureCanvas(AssetCatalog.CellSize, AssetCatalog.CellSize);
            DrawArrow(picture.Canvas, AssetCatalog.CellSize, degrees);
            output.Picture(AssetCatalog.Client($"ui/{name}.png"), picture);
        }
    }

    private static void DrawArrow(SKCanvas canvas, float size, float degrees)
    {
        canvas.Save();
        canvas.Translate(size / 2, size / 2);
        canvas.RotateDegrees(degrees);
        canvas.Scale(size / 96f);

        // A chevron head over a short tapered shaft: bold enough to read over a piece.
        using var raw = new SKPath();
        raw.MoveTo(0, -40);
        raw.LineTo(34, -4);
        raw.LineTo(14, -4);
        raw.LineTo(10, 38);
        raw.LineTo(-10, 38);
        raw.LineTo(-14, -4);
        raw.LineTo(-34, -4);
        raw.Close();
        using var arrow = Shapes.Rounded(raw, 4);

        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3))
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(140), MaskFilter = blur })
        {
            canvas.Save();
            canvas.RotateDegrees(-degrees);
            canvas.Translate(0, 3);
            canvas.RotateDegrees(degrees);
            canvas.DrawPath(arrow, shadow);
            canvas.Restore();
        }
        Metal.Gold.Paint(canvas, arrow, 2.5f, shadow: false);
        canvas.Restore();
    }
}
