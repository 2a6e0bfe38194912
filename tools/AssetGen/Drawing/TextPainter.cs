using SkiaSharp;

namespace Quillbeam.AssetGen.Drawing;

/// <summary>Centred text with an outline and a soft shadow, shrunk to fit a width.</summary>
internal static class TextPainter
{
    public static void Centered(
        SKCanvas canvas,
        string text,
        float cx,
        float baseline,
        float size,
        SKTypeface typeface,
        SKColor fill,
        SKColor outline,
        float maxWidth = float.MaxValue,
        float outlineWidth = 3f)
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var width = font.MeasureText(text);
        if (width > maxWidth)
        {
            font.Size = size * maxWidth / width;
        }

        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.Bounds;
        path.Offset(cx - (bounds.Left + bounds.Right) / 2, baseline);

        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f))
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), MaskFilter = blur })
        {
            canvas.Save();
            canvas.Translate(0, 2.5f);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }
        if (outlineWidth > 0)
        {
            using var stroke = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = outlineWidth * 2,
                StrokeJoin = SKStrokeJoin.Round,
                Color = outline,
            };
            canvas.DrawPath(path, stroke);
        }
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        canvas.DrawPath(path, paint);
    }
}
