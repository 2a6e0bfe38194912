/*
 * Defines three ready-made finishes and paints any path in one of them, layering shadow, outline
 * and gradient fill from back to front. A finish holds colours alone; the paints and shaders are
 * created and disposed within each call.
 */
using SkiaSharp;

namespace Quillbeam.AssetGen.Drawing;

/// <summary>A metal finish: highlight, body and shadow shades plus an outline ink.</summary>
internal sealed record Metal(SKColor Light, SKColor Base, SKColor Dark, SKColor Outline)
{
    public static readonly Metal Gold = new(Palette.GoldLight, Palette.Gold, Palette.GoldDark, SKColor.Parse("#3A2A08"));
    public static readonly Metal Silver = new(SKColors.White, Palette.Silver, Palette.SilverDark, SKColor.Parse("#1E2836"));
    public static readonly Metal Bone = new(SKColor.Parse("#FBF5E6"), Palette.Bone, Palette.BoneDark, SKColor.Parse("#2A241A"));

    /// <summary>Fills the path with a top-lit gradient, a soft drop shadow and a dark outline.</summary>
    public void Paint(SKCanvas canvas, SKPath path, float outlineWidth = 2.5f, bool shadow = true)
    {
        // The gradient spans these bounds, so a small and a large shape each run through the full
        // range from light to dark.
        var bounds = path.Bounds;
        if (shadow)
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f);
            using var shadowPaint = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = blur };
            // Save and Restore confine the 2.2 px downward shift to the shadow.
            canvas.Save();
            canvas.Translate(0, 2.2f);
            canvas.DrawPath(path, shadowPaint);
            canvas.Restore();
        }

        using var outline = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = outlineWidth * 2,
            StrokeJoin = SKStrokeJoin.Round,
            Color = Outline,
        };
        canvas.DrawPath(path, outline);

        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(bounds.MidX, bounds.Top),
            new SKPoint(bounds.MidX, bounds.Bottom),
            [Light, Base, Dark],
            [0f, 0.45f, 1f],
            SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        // Must come after the outline, or the stroke's inner half would cover the shape's edge.
        canvas.DrawPath(path, fill);
    }
}
