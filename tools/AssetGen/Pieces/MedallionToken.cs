using Quillbeam.AssetGen.Drawing;
using SkiaSharp;

namespace Quillbeam.AssetGen.Pieces;

/// <summary>
/// The round token of the standard design ("free") and of the opponent's faces:
/// a lit rim, a domed body in the side's colour, a gold hairline and the rank.
/// </summary>
internal static class MedallionToken
{
    public const float Centre = 96;
    public const float RimRadius = 86;
    public const float BodyRadius = 75;

    public static void DrawBody(SKCanvas canvas, SKColor baseColour, SKColor lightColour)
    {
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f))
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), MaskFilter = blur })
        {
            canvas.DrawCircle(Centre, Centre + 4, RimRadius, shadow);
        }

        using (var rimShader = SKShader.CreateLinearGradient(
            new SKPoint(Centre, Centre - RimRadius),
            new SKPoint(Centre, Centre + RimRadius),
            [Palette.Lighter(lightColour, 0.25f), baseColour, Palette.Darker(baseColour, 0.5f)],
            [0f, 0.55f, 1f],
            SKShaderTileMode.Clamp))
        using (var rim = new SKPaint { IsAntialias = true, Shader = rimShader })
        {
            canvas.DrawCircle(Centre, Centre, RimRadius, rim);
        }

        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Palette.Darker(baseColour, 0.7f).WithAlpha(200) })
        {
            canvas.DrawCircle(Centre, Centre, RimRadius - 0.5f, edge);
            canvas.DrawCircle(Centre, Centre, BodyRadius + 1, edge);
        }

        using (var bodyShader = SKShader.CreateRadialGradient(
            new SKPoint(Centre, Centre - 30),
            BodyRadius * 1.45f,
            [Palette.Lighter(baseColour, 0.1f), Palette.Darker(baseColour, 0.15f), Palette.Darker(baseColour, 0.45f)],
            [0f, 0.6f, 1f],
            SKShaderTileMode.Clamp))
        using (var body = new SKPaint { IsAntialias = true, Shader = bodyShader })
        {
            canvas.DrawCircle(Centre, Centre, BodyRadius, body);
        }

        using (var hairline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Palette.Gold.WithAlpha(190) })
        {
            canvas.DrawCircle(Centre, Centre, BodyRadius - 6, hairline);
        }

        // A soft gloss on the upper half, so the token reads as a raised piece.
        using var glossShader = SKShader.CreateLinearGradient(
            new SKPoint(Centre, Centre - RimRadius),
            new SKPoint(Centre, Centre - 10),
            [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)],
            SKShaderTileMode.Clamp);
        using var gloss = new SKPaint { IsAntialias = true, Shader = glossShader };
        canvas.DrawOval(new SKRect(Centre - 62, Centre - RimRadius + 4, Centre + 62, Centre - 6), gloss);
    }

    public static void DrawPiece(SKCanvas canvas, string generalType, SKColor baseColour, SKColor lightColour, Drawing.Fonts fonts)
    {
        DrawBody(canvas, baseColour, lightColour);
        Insignia.Draw(canvas, generalType, Centre, 72, 1f);
        TextPainter.Centered(
            canvas,
            PieceLabels.For(generalType),
            Centre,
            150,
            42,
            fonts.CondensedBold,
            Palette.Text,
            Palette.Darker(baseColour, 0.75f),
            maxWidth: 118);
    }
}
