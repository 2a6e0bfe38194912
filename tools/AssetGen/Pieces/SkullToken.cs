using Quillbeam.AssetGen.Drawing;
using SkiaSharp;

namespace Quillbeam.AssetGen.Pieces;

/// <summary>
/// The skull design ("skull_piece"): a dark hexagonal plate on crossed bones, bone
/// rim, a small skull on the brow and a steel-blue inner line that keeps it the
/// player's own. The rank marks are the same as the standard design's.
/// </summary>
internal static class SkullToken
{
    private const float Centre = 96;
    private const float PlateRadius = 78;

    public static void DrawPiece(SKCanvas canvas, string generalType, Drawing.Fonts fonts)
    {
        Crossbones(canvas);
        Plate(canvas);
        Skull(canvas, Centre, 37, 1f);
        Insignia.Draw(canvas, generalType, Centre, 86, 0.86f, onDark: true);
        TextPainter.Centered(
            canvas,
            PieceLabels.For(generalType),
            Centre,
            150,
            36,
            fonts.CondensedBold,
            Palette.Bone,
            Palette.Ink,
            maxWidth: 92);
    }

    private static void Crossbones(SKCanvas canvas)
    {
        foreach (var (x1, y1, x2, y2) in new[] { (26f, 26f, 166f, 166f), (166f, 26f, 26f, 166f) })
        {
            using var shaft = new SKPath();
            shaft.MoveTo(x1, y1);
            shaft.LineTo(x2, y2);
            var parts = new List<SKPath> { Shapes.Stroke(shaft, 15) };
            var dx = x2 - x1;
            var dy = y2 - y1;
            var length = MathF.Sqrt(dx * dx + dy * dy);
            var (ux, uy) = (dx / length, dy / length);
            var (px, py) = (-uy, ux);
            foreach (var (ex, ey, dir) in new[] { (x1, y1, -1f), (x2, y2, 1f) })
            {
                // Two knuckles at each end, the classic bone silhouette.
                parts.Add(Shapes.Circle(ex + px * 8 + ux * dir * 2, ey + py * 8 + uy * dir * 2, 10));
                parts.Add(Shapes.Circle(ex - px * 8 + ux * dir * 2, ey - py * 8 + uy * dir * 2, 10));
            }
            using var bone = Shapes.Union([.. parts]);
            Metal.Bone.Paint(canvas, bone, 2.2f);
            foreach (var p in parts)
            {
                p.Dispose();
            }
        }
    }

    private static void Plate(SKCanvas canvas)
    {
        using var rawPlate = Shapes.Polygon(Centre, Centre, PlateRadius, 6);
        using var plate = Shapes.Rounded(rawPlate, 12);

        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f))
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(130), MaskFilter = blur })
        {
            canvas.Save();
            canvas.Translate(0, 4);
            canvas.DrawPath(plate, shadow);
            canvas.Restore();
        }

        using (var shader = SKShader.CreateLinearGradient(
            new SKPoint(Centre, Centre - PlateRadius),
            new SKPoint(Centre, Centre + PlateRadius),
            [SKColor.Parse("#39414D"), SKColor.Parse("#232932"), SKColor.Parse("#14181E")],
            [0f, 0.5f, 1f],
            SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            canvas.DrawPath(plate, fill);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Palette.Bone })
        {
            canvas.DrawPath(plate, rim);
        }
        using (var rimEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Palette.Ink })
        {
            using var outer = Shapes.Rounded(Shapes.Polygon(Centre, Centre, PlateRadius + 3.5f, 6), 13);
            canvas.DrawPath(outer, rimEdge);
        }

        using var rawInner = Shapes.Polygon(Centre, Centre, PlateRadius - 10, 6);
        using var inner = Shapes.Rounded(rawInner, 9);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Palette.PlayerLight.WithAlpha(210) };
        canvas.DrawPath(inner, line);
    }

    /// <summary>A small skull emblem; also used on the store's design icon.</summary>
    public static void Skull(SKCanvas canvas, float cx, float cy, float scale)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.Scale(scale);
        var cranium = new SKPath();
        cranium.AddOval(new SKRect(-13, -13, 13, 9));
        var jaw = new SKPath();
        jaw.AddRoundRect(new SKRect(-8, 2, 8, 14), 3, 3);
        using var head = Shapes.Union(cranium, jaw);
        var holes = new SKPath();
        holes.AddOval(new SKRect(-9.5f, -4, -2, 3));
        holes.AddOval(new SKRect(2, -4, 9.5f, 3));
        holes.MoveTo(0, 4);
        holes.LineTo(-2.2f, 8);
        holes.LineTo(2.2f, 8);
        holes.Close();
        using var skull = head.Op(holes, SKPathOp.Difference);
        Metal.Bone.Paint(canvas, skull, 1.6f, shadow: false);
        using var teeth = new SKPaint { IsAntialias = true, Color = Palette.BoneDark, StrokeWidth = 1.2f };
        for (var x = -4f; x <= 4f; x += 4f)
        {
            canvas.DrawLine(x, 10, x, 14, teeth);
        }
        canvas.Restore();
        cranium.Dispose();
        jaw.Dispose();
        holes.Dispose();
    }
}
