using Quillbeam.AssetGen.Drawing;
using SkiaSharp;

namespace Quillbeam.AssetGen.Pieces;

/// <summary>
/// The rank marks, drawn centred on the origin inside a box of about 110 x 64 units:
/// stars for generals, eagle and oak leaves for field officers, bars for company
/// officers, chevrons for the ranks, a mask for the spy and a flag for the flag.
/// </summary>
internal static class Insignia
{
    /// <param name="onDark">The token is dark (the skull design): marks drawn in ink turn to bone.</param>
    public static void Draw(SKCanvas canvas, string generalType, float cx, float cy, float scale, bool onDark = false)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.Scale(scale);
        switch (generalType)
        {
            case "general5": Stars(canvas, 5); break;
            case "general4": Stars(canvas, 4); break;
            case "general3": Stars(canvas, 3); break;
            case "general2": Stars(canvas, 2); break;
            case "general1": Stars(canvas, 1); break;
            case "colonel": Eagle(canvas); break;
            case "ltcolonel": OakLeaf(canvas, Metal.Silver); break;
            case "major": OakLeaf(canvas, Metal.Gold); break;
            case "captain": Bars(canvas, 2, Metal.Silver); break;
            case "lieutenant1": Bars(canvas, 1, Metal.Silver); break;
            case "lieutenant2": Bars(canvas, 1, Metal.Gold); break;
            case "sergeant": Chevrons(canvas, 3); break;
            case "private": Chevrons(canvas, 1); break;
            case "spy": Mask(canvas, onDark); break;
            case "flag": Flag(canvas); break;
            default: throw new ArgumentException($"unknown piece type: {generalType}");
        }
        canvas.Restore();
    }

    private static void Stars(SKCanvas canvas, int count)
    {
        float radius = count switch { 1 => 30, 2 => 23, 3 => 19, 4 => 16, _ => 13.5f };
        var spacing = radius * 2.05f;
        var half = (count - 1) / 2f;
        for (var i = 0; i < count; i++)
        {
            var offset = i - half;
            var x = offset * spacing;
            // A gentle arc: the outer stars sit a little lower, like a row of stars on a cap.
            var y = count > 2 ? 7f * (offset / half) * (offset / half) - 3f : 0f;
            using var raw = Shapes.Star(x, y, radius, 0.42f);
            using var star = Shapes.Rounded(raw, radius * 0.08f);
            Metal.Gold.Paint(canvas, star);
        }
    }

    private static void Eagle(SKCanvas canvas)
    {
        var parts = new List<SKPath>();
        foreach (var side in new[] { -1f, 1f })
        {
            float[] angles = [8, 26, 44, 62];
            float[] lengths = [44, 44, 39, 31];
            for (var i = 0; i < angles.Length; i++)
            {
                var a = angles[i] * MathF.PI / 180f;
                using var feather = new SKPath();
                feather.MoveTo(side * 6, 8);
                feather.LineTo(side * (6 + lengths[i] * MathF.Cos(a)), 8 - lengths[i] * MathF.Sin(a));
                parts.Add(Shapes.Stroke(feather, 10 - i * 0.8f));
            }
        }
        var body = new SKPath();
        body.AddOval(new SKRect(-9, -8, 9, 24));
        parts.Add(body);
        parts.Add(Shapes.Circle(0, -14, 8));
        var beak = new SKPath();
        beak.MoveTo(5, -18);
        beak.LineTo(15, -13);
        beak.LineTo(5, -9);
        beak.Close();
        parts.Add(beak);
        var tail = new SKPath();
        tail.MoveTo(-5, 20);
        tail.LineTo(-12, 32);
        tail.LineTo(12, 32);
        tail.LineTo(5, 20);
        tail.Close();
        parts.Add(tail);

        using var eagle = Shapes.Union([.. parts]);
        Metal.Silver.Paint(canvas, eagle);
        using var eye = new SKPaint { IsAntialias = true, Color = Metal.Silver.Outline };
        canvas.DrawCircle(2.5f, -15, 1.8f, eye);
        foreach (var p in parts)
        {
            p.Dispose();
        }
    }

    private static void OakLeaf(SKCanvas canvas, Metal metal)
    {
        canvas.Save();
        canvas.RotateDegrees(-18);
        var core = new SKPath();
        core.AddOval(new SKRect(-13, -27, 13, 22));
        using var stemLine = new SKPath();
        stemLine.MoveTo(0, 18);
        stemLine.QuadTo(1, 28, 6, 34);
        using var leaf = Shapes.Union(
            core,
            Shapes.Circle(0, -27, 8),
            Shapes.Circle(-12, -15, 8.5f), Shapes.Circle(12, -15, 8.5f),
            Shapes.Circle(-15, 0, 9.5f), Shapes.Circle(15, 0, 9.5f),
            Shapes.Circle(-11, 13, 7.5f), Shapes.Circle(11, 13, 7.5f),
            Shapes.Stroke(stemLine, 5));
        metal.Paint(canvas, leaf);

        using var vein = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2.2f,
            StrokeCap = SKStrokeCap.Round,
            Color = metal.Dark,
        };
        canvas.DrawLine(0, -28, 0, 20, vein);
        foreach (var (y, dx) in new[] { (-14f, 9f), (0f, 11f), (12f, 8f) })
        {
            canvas.DrawLine(0, y + 5, -dx, y - 1, vein);
            canvas.DrawLine(0, y + 5, dx, y - 1, vein);
        }
        canvas.Restore();
    }

    private static void Bars(SKCanvas canvas, int count, Metal metal)
    {
        const float width = 88, height = 17, gap = 10;
        var total = count * height + (count - 1) * gap;
        for (var i = 0; i < count; i++)
        {
            var top = -total / 2 + i * (height + gap);
            var rect = new SKRect(-width / 2, top, width / 2, top + height);
            using var bar = Shapes.RoundRect(rect, 4);
            metal.Paint(canvas, bar);
            // A bright bevel line along the top edge gives the bar its polished look.
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150), StrokeWidth = 2, StrokeCap = SKStrokeCap.Round };
            canvas.DrawLine(rect.Left + 6, rect.Top + 4, rect.Right - 6, rect.Top + 4, shine);
        }
    }

    private static void Chevrons(SKCanvas canvas, int count)
    {
        var single = count == 1;
        var halfWidth = single ? 42f : 38f;
        var rise = single ? 14f : 10f;
        var thickness = single ? 15f : 9f;
        var spacing = 19f;
        for (var i = 0; i < count; i++)
        {
            var y = (i - (count - 1) / 2f) * spacing;
            using var line = new SKPath();
            line.MoveTo(-halfWidth, y + rise);
            line.LineTo(0, y - rise);
            line.LineTo(halfWidth, y + rise);
            using var chevron = Shapes.Stroke(line, thickness, SKStrokeCap.Square, SKStrokeJoin.Miter);
            Metal.Gold.Paint(canvas, chevron, 2.2f);
        }
    }

    private static void Mask(SKCanvas canvas, bool onDark)
    {
        var left = new SKPath();
        left.AddOval(new SKRect(-46, -17, -2, 17));
        var right = new SKPath();
        right.AddOval(new SKRect(2, -17, 46, 17));
        var bridge = new SKPath();
        bridge.AddRect(new SKRect(-14, -14, 14, 4));
        using var face = Shapes.Union(left, right, bridge);
        var holes = new SKPath();
        holes.AddOval(new SKRect(-34, -7, -10, 6));
        holes.AddOval(new SKRect(10, -7, 34, 6));
        using var mask = face.Op(holes, SKPathOp.Difference);

        using var ribbonPaint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 5,
            StrokeCap = SKStrokeCap.Round,
            Color = onDark ? Palette.Bone : Palette.Ink,
        };
        using var ribbons = new SKPath();
        ribbons.MoveTo(-44, 2);
        ribbons.QuadTo(-56, 10, -54, 24);
        ribbons.MoveTo(44, 2);
        ribbons.QuadTo(56, 10, 54, 24);
        canvas.DrawPath(ribbons, ribbonPaint);

        var ink = onDark ? Metal.Bone : new Metal(SKColor.Parse("#3A4252"), SKColor.Parse("#222834"), SKColor.Parse("#0E1117"), Palette.Text);
        ink.Paint(canvas, mask, 2.2f);
        // Glints in the eye holes make the mask read as a face, not as two blobs.
        using var glint = new SKPaint { IsAntialias = true, Color = onDark ? Palette.Bone : Palette.Text };
        canvas.DrawCircle(-22, -0.5f, 3, glint);
        canvas.DrawCircle(22, -0.5f, 3, glint);
        left.Dispose();
        right.Dispose();
        bridge.Dispose();
        holes.Dispose();
    }

    private static void Flag(SKCanvas canvas)
    {
        using var pole = Shapes.RoundRect(new SKRect(-36, -30, -30, 34), 3);
        Metal.Silver.Paint(canvas, pole, 2);
        using var knob = Shapes.Circle(-33, -32, 5);
        Metal.Gold.Paint(canvas, knob, 2);

        using var cloth = new SKPath();
        cloth.MoveTo(-30, -27);
        cloth.CubicTo(-12, -35, 8, -19, 38, -27);
        cloth.LineTo(38, 5);
        cloth.CubicTo(8, 13, -12, -3, -30, 5);
        cloth.Close();
        Metal.Gold.Paint(canvas, cloth, 2.2f);

        using var star = Shapes.Star(4, -11, 9, 0.45f);
        using var starPaint = new SKPaint { IsAntialias = true, Color = Palette.Darker(Palette.Gold, 0.55f) };
        canvas.DrawPath(star, starPaint);
    }
}
