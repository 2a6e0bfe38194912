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
        // A chevron head over a short tapered shaft, drawn pointing up and then turned;
        // the path is turned rather than the canvas so light and shadow stay top-down.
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
        var turn = SKMatrix.CreateRotationDegrees(degrees);
        var place = SKMatrix.CreateScaleTranslation(size / 96f, size / 96f, size / 2, size / 2);
        arrow.Transform(SKMatrix.Concat(place, turn));

        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3))
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(140), MaskFilter = blur })
        {
            canvas.Save();
            canvas.Translate(0, 3);
            canvas.DrawPath(arrow, shadow);
            canvas.Restore();
        }
        Metal.Gold.Paint(canvas, arrow, 2.5f, shadow: false);
    }
}
