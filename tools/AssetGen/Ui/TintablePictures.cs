/*
 * Paints four near-white shapes: a ring, a star, a panel and a button. Write creates a canvas for
 * each, calls the helper that paints it and passes the result to the output. Panel and button
 * share RoundedBox, where the bevel flag adds the shading and the top highlight. Sizes in the
 * helpers follow from the arguments, so those must match the canvas.
 */
using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;
using Quillbeam.AssetGen.Catalog;
using SkiaSharp;

namespace Quillbeam.AssetGen.Ui;

/// <summary>
/// Pictures the client tints itself (turn ring, star, panel, button), so they are
/// white with only light shading: the tint colour comes through almost unchanged.
/// </summary>
internal static class TintablePictures
{
    public static void Write(AssetOutput output)
    {
        using (var ring = new PictureCanvas(192, 192))
        {
            TurnRing(ring.Canvas, 192);
            output.Picture(AssetCatalog.Client("ui/turn_ring.png"), ring);
        }
        using (var star = new PictureCanvas(64, 64))
        {
            Star(star.Canvas, 64);
            output.Picture(AssetCatalog.Client("ui/star.png"), star);
        }
        using (var panel = new PictureCanvas(256, 256))
        {
            RoundedBox(panel.Canvas, 256, 256, 28, bevel: false);
            output.Picture(AssetCatalog.Client("ui/panel.png"), panel);
        }
        using (var button = new PictureCanvas(256, 80))
        {
            RoundedBox(button.Canvas, 256, 80, 22, bevel: true);
            output.Picture(AssetCatalog.Client("ui/button.png"), button);
        }
    }

    /// <summary>A full ring; the client draws only the fill fraction of it.</summary>
    private static void TurnRing(SKCanvas canvas, float size)
    {
        var c = size / 2;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = size * 0.075f,
            Color = SKColors.White,
        };
        // The radius leaves room for half the stroke. At 192 it is 84.48 and the stroke 14.4 wide,
        // so the ring ends at 91.68 of the available 96.
        canvas.DrawCircle(c, c, c - size * 0.06f, paint);
    }

    private static void Star(SKCanvas canvas, float size)
    {
        var c = size / 2;
        // A five-pointed star reaches less far below its centre than above it, so the centre is
        // lowered by 0.035 of the size, 2.24 px at 64, to balance the margins. The ridges below
        // use the same offset and must move with it.
        using var raw = Shapes.Star(c, c + size * 0.035f, size * 0.47f, 0.45f);
        using var star = Shapes.Rounded(raw, size * 0.05f);
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(c, 0),
            new SKPoint(c, size),
            [SKColors.White, SKColor.Parse("#E6E6E6")],
            SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(star, fill);
        // A faint ridge from each point to the centre, as on a pressed metal star.
        using var ridge = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#D2D2D2"), StrokeWidth = size * 0.025f, StrokeCap = SKStrokeCap.Round };
        // Steps of 72 degrees from straight up give the five point directions. At 64 px a ridge is
        // 23 px long against an outer radius of 30, so it stops short of the tip.
        for (var i = 0; i < 5; i++)
        {
            var a = (-90 + i * 72) * MathF.PI / 180;
            canvas.DrawLine(c, c + size * 0.035f, c + size * 0.36f * MathF.Cos(a), c + size * 0.035f + size * 0.36f * MathF.Sin(a), ridge);
        }
    }

    private static void RoundedBox(SKCanvas canvas, float width, float height, float radius, bool bevel)
    {
        var rect = new SKRect(2, 2, width - 2, height - 2);
        // Without the bevel both stops are white, which gives a flat fill through the same
        // gradient code.
        SKColor[] colours = bevel ? [SKColors.White, SKColor.Parse("#E4E4E4")] : [SKColors.White, SKColors.White];
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), colours, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawRoundRect(rect, radius, radius, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColor.Parse("#C8C8C8") };
        // A 3 px stroke centred at 3.5 covers 2 to 5, so its outer side meets the fill's edge at
        // 2. Taking 1.5 off the radius keeps the corners concentric: 28 becomes 26.5.
        canvas.DrawRoundRect(new SKRect(3.5f, 3.5f, width - 3.5f, height - 3.5f), radius - 1.5f, radius - 1.5f, edge);
        if (bevel)
        {
            using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White };
            // Runs from radius to width - radius, so it stays clear of the rounded corners. It
            // covers y = 6 to 8, just below the edge stroke that ends at 5.
            canvas.DrawLine(radius, 7, width - radius, 7, shine);
        }
    }
}
