/*
 * Paints the brand artwork: the lettered logo, the window icon, a default avatar and a ring of
 * fading dots. Write drives it: for each picture it creates a PictureCanvas, lets a private helper
 * paint it, passes it to output.Picture and then disposes it. The pictures do not depend on one
 * another, but inside a helper the draw order matters, because later paint covers earlier paint.
 * Logo and WindowIcon share MedallionToken.DrawBody, placing its 192-unit design by moving and
 * scaling the canvas between Save and Restore.
 */
using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;
using Quillbeam.AssetGen.Pieces;
using SkiaSharp;

namespace Quillbeam.AssetGen.Ui;

/// <summary>The title art, the window icon, the default avatar and the busy spinner.</summary>
internal static class BrandPictures
{
    public static void Write(AssetOutput output, Drawing.Fonts fonts)
    {
        using (var logo = new PictureCanvas(1024, 256))
        {
            Logo(logo.Canvas, fonts);
            output.Picture(AssetCatalog.Client("ui/logo.png"), logo);
        }
        using (var icon = new PictureCanvas(AssetCatalog.IconSize, AssetCatalog.IconSize))
        {
            WindowIcon(icon.Canvas, AssetCatalog.IconSize);
            output.Picture(AssetCatalog.Client("ui/icon.png"), icon);
        }
        using (var avatar = new PictureCanvas(AssetCatalog.AvatarSize, AssetCatalog.AvatarSize))
        {
            Avatar(avatar.Canvas, AssetCatalog.AvatarSize);
            output.Picture(AssetCatalog.Client("ui/avatar_default.png"), avatar);
            // The canvas just written for the client goes out again under the server's path, so
            // both places show the same avatar.
            output.Picture(AssetCatalog.ServerAvatar, avatar);
        }
        using var spinner = new PictureCanvas(128, 128);
        Spinner(spinner.Canvas, 128);
        output.Picture(AssetCatalog.Client("ui/spinner.png"), spinner);
    }

    /// <summary>
    /// Paints from back to front: beam, flare, letter shadow, outline, gold fill, highlight, then
    /// the two tokens. The letters are gathered into one path first, so that shadow, outline, fill
    /// and highlight all follow the same shape.
    /// </summary>
    private static void Logo(SKCanvas canvas, Drawing.Fonts fonts)
    {
        const string title = "QUILLBEAM";
        using var font = new SKFont(fonts.Bold, 100) { Edging = SKFontEdging.Antialias };
        // Spread the letters a little: a title reads more stately with air between them.
        const float tracking = 0.08f;
        const float titleWidth = 740;
        var glyphs = font.GetGlyphs(title);
        // Measures the title at size 100 and scales in proportion. If the glyph widths sum to 600,
        // natural is 648 and the size becomes 100 * 740 / 648, about 114.
        var natural = font.GetGlyphWidths(glyphs).Sum() * (1 + tracking);
        font.Size = 100 * titleWidth / natural;
        var widths = font.GetGlyphWidths(glyphs);
        var gap = font.Size * tracking;
        // The real width is measured again, with eight gaps between nine letters, because a gap
        // depends on the font size and not on the glyph widths. The 740 is therefore only a
        // target, while the centring in the next step uses the true total.
        var total = widths.Sum() + gap * (title.Length - 1);
        var x = (1024 - total) / 2;
        // Text is placed by its baseline, so it is lowered by 0.36 of the font size to bring the
        // capitals' middle near y = 128. At size 114 the baseline is about 169.
        var baseline = 128 + font.Size * 0.36f;
        using var path = new SKPath();
        for (var i = 0; i < glyphs.Length; i++)
        {
            using var glyph = font.GetGlyphPath(glyphs[i]);
            // A glyph without an outline yields null. It adds nothing to the path, but x still
            // advances, so the later letters keep their places.
            if (glyph is not null)
            {
                glyph.Offset(x, baseline);
                path.AddPath(glyph);
            }
            x += widths[i] + gap;
        }

        // The beam: a glowing line under the title with a bright flare at its centre.
        var beamY = baseline + 20;
        // Both beam gradients are transparent at the ends where the shape stops, so the line fades
        // out instead of ending in a hard edge.
        using (var glowShader = SKShader.CreateLinearGradient(
            new SKPoint(60, 0),
            new SKPoint(964, 0),
            [Palette.Gold.WithAlpha(0), Palette.GoldLight.WithAlpha(170), Palette.Gold.WithAlpha(0)],
            SKShaderTileMode.Clamp))
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5))
        using (var glow = new SKPaint { IsAntialias = true, Shader = glowShader, MaskFilter = blur })
        {
            canvas.DrawRoundRect(new SKRect(60, beamY - 5, 964, beamY + 5), 5, 5, glow);
        }
        using (var coreShader = SKShader.CreateLinearGradient(
            new SKPoint(140, 0),
            new SKPoint(884, 0),
            [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0)],
            SKShaderTileMode.Clamp))
        using (var core = new SKPaint { IsAntialias = true, Shader = coreShader, StrokeWidth = 2, StrokeCap = SKStrokeCap.Round })
        {
            canvas.DrawLine(140, beamY, 884, beamY, core);
        }
        using (var flareShape = Shapes.Star(512, beamY, 22, 0.12f, 4))
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f))
        using (var flare = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235), MaskFilter = blur })
        {
            canvas.DrawPath(flareShape, flare);
        }

        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6))
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(170), MaskFilter = blur })
        {
            canvas.Save();
            canvas.Translate(0, 7);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }
        // The stroke is centred on the letter edge, 5 px outside and 5 px inside. The fill drawn
        // next covers the inner half, so it must come after this.
        using (var outline = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 10,
            StrokeJoin = SKStrokeJoin.Round,
            Color = SKColor.Parse("#2A1E08"),
        })
        {
            canvas.DrawPath(path, outline);
        }
        // The gradient runs between the path's own top and bottom, so the gold stops stay on the
        // letters whatever font size was worked out.
        var bounds = path.Bounds;
        using (var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, bounds.Top),
            new SKPoint(0, bounds.Bottom),
            [SKColor.Parse("#FFF3CC"), Palette.GoldLight, Palette.Gold, Palette.GoldDark],
            [0f, 0.3f, 0.62f, 1f],
            SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            canvas.DrawPath(path, fill);
        }
        // Clipped to the letters and shifted down 2 px, the stroke shows only 1 to 3 px below
        // upper edges. Along lower edges it falls outside the clip, which gives light from above.
        using (var bevel = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White.WithAlpha(120) })
        {
            canvas.Save();
            canvas.ClipPath(path);
            canvas.Translate(0, 2);
            canvas.DrawPath(path, bevel);
            canvas.Restore();
        }

        // Two small tokens flank the title: one per side.
        DrawMiniToken(canvas, 62, 128, Palette.Player, Palette.PlayerLight);
        DrawMiniToken(canvas, 962, 128, Palette.Opponent, Palette.OpponentLight);
    }

    /// <summary>
    /// Draws a token whose design centre (96, 96) lands on (cx, cy). For cx = 62 the shift is 62 -
    /// 40.32 = 21.68, and 96 * 0.42 brings the centre back to 62.
    /// </summary>
    private static void DrawMiniToken(SKCanvas canvas, float cx, float cy, SKColor baseColour, SKColor lightColour)
    {
        canvas.Save();
        canvas.Translate(cx - 96 * 0.42f, cy - 96 * 0.42f);
        canvas.Scale(0.42f);
        MedallionToken.DrawBody(canvas, baseColour, lightColour);
        using var star = Shapes.Star(96, 98, 40, 0.42f);
        Metal.Gold.Paint(canvas, star, 3);
        canvas.Restore();
    }

    private static void WindowIcon(SKCanvas canvas, float size)
    {
        var rect = new SKRect(1, 1, size - 1, size - 1);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size), [Palette.PanelEdge, Palette.Background], SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            canvas.DrawRoundRect(rect, size * 0.2f, size * 0.2f, fill);
        }
        canvas.Save();
        // The token takes 86% of the icon's width. At a size of 192 the scale is 0.86 and the
        // shift 96 - 82.56 = 13.44, which keeps it centred.
        var scale = size / 192f * 0.86f;
        canvas.Translate(size / 2 - 96 * scale, size / 2 - 96 * scale);
        canvas.Scale(scale);
        MedallionToken.DrawBody(canvas, Palette.Player, Palette.PlayerLight);
        using var star = Shapes.Star(96, 99, 46, 0.42f);
        Metal.Gold.Paint(canvas, star, 4);
        canvas.Restore();
        // Inset by 2 with a 2 px stroke, the outer side of this edge falls at 1, level with the
        // background's own inset.
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Palette.Gold };
        canvas.DrawRoundRect(new SKRect(2, 2, size - 2, size - 2), size * 0.19f, size * 0.19f, edge);
    }

    /// <summary>A neutral silhouette on the panel colour; square, so it fits any frame.</summary>
    private static void Avatar(SKCanvas canvas, float size)
    {
        using (var shader = SKShader.CreateRadialGradient(
            new SKPoint(size / 2, size * 0.35f),
            size * 0.8f,
            [Palette.PanelEdge, Palette.Panel],
            SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            canvas.DrawRect(new SKRect(0, 0, size, size), fill);
        }
        using var figureShader = SKShader.CreateLinearGradient(
            new SKPoint(0, size * 0.2f),
            new SKPoint(0, size),
            [Palette.Lighter(Palette.MutedText, 0.2f), Palette.MutedText],
            SKShaderTileMode.Clamp);
        using var figure = new SKPaint { IsAntialias = true, Shader = figureShader };
        canvas.DrawCircle(size / 2, size * 0.39f, size * 0.17f, figure);
        // The oval reaches down to 1.22 of the size, so only its upper part shows as shoulders.
        // Its top at 0.62 leaves a gap under the head, which ends at 0.56.
        using var shoulders = new SKPath();
        shoulders.AddOval(new SKRect(size * 0.18f, size * 0.62f, size * 0.82f, size * 1.22f));
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, size, size));
        canvas.DrawPath(shoulders, figure);
        canvas.Restore();
    }

    /// <summary>Twelve dots fading round the circle; the client spins the picture.</summary>
    private static void Spinner(SKCanvas canvas, float size)
    {
        var c = size / 2;
        for (var i = 0; i < 12; i++)
        {
            var a = (-90 + i * 30) * MathF.PI / 180;
            // Opacity and radius grow together from 0.15 to 1. On the 128 px picture the first
            // dot, at the top, has alpha 38 and radius 6.3; the last, at eleven o'clock, has alpha
            // 255 and radius 9.6.
            var strength = 0.15f + 0.85f * i / 11f;
            using var dot = new SKPaint { IsAntialias = true, Color = Palette.Text.WithAlpha((byte)(255 * strength)) };
            canvas.DrawCircle(c + size * 0.38f * MathF.Cos(a), c + size * 0.38f * MathF.Sin(a), size * (0.045f + 0.03f * strength), dot);
        }
    }
}
