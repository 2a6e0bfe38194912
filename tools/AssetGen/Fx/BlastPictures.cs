using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;
using SkiaSharp;

namespace Quillbeam.AssetGen.Fx;

/// <summary>
/// The eight frames of the blast shown where a challenge took place: a white flash,
/// a fireball, a shock ring and sparks flying out, then smoke fading away.
/// </summary>
internal static class BlastPictures
{
    private const float Centre = AssetCatalog.PieceSize / 2f;

    public static void Write(AssetOutput output)
    {
        for (var frame = 0; frame < AssetCatalog.BlastFrames; frame++)
        {
            using var picture = new PictureCanvas(AssetCatalog.PieceSize, AssetCatalog.PieceSize);
            DrawFrame(picture.Canvas, frame / (float)(AssetCatalog.BlastFrames - 1));
            output.Picture(AssetCatalog.Client($"fx/blast_{frame:00}.png"), picture);
        }
    }

    private static void DrawFrame(SKCanvas canvas, float t)
    {
        Smoke(canvas, t);
        Fireball(canvas, t);
        ShockRing(canvas, t);
        Sparks(canvas, t);
    }

    private static void Smoke(SKCanvas canvas, float t)
    {
        if (t < 0.3f)
        {
            return;
        }
        var random = new SeededRandom(77);
        var strength = MathF.Sin((t - 0.3f) / 0.7f * MathF.PI) * 0.9f;
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        for (var i = 0; i < 9; i++)
        {
            var angle = random.Range(0, MathF.Tau);
            var distance = random.Range(14, 34) + t * 26;
            var radius = random.Range(14, 22) + t * 10;
            var grey = (byte)random.Range(70, 110);
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(grey, grey, (byte)(grey + 8), (byte)(strength * 120)), MaskFilter = blur };
            canvas.DrawCircle(Centre + distance * MathF.Cos(angle), Centre + distance * MathF.Sin(angle) - t * 10, radius, paint);
        }
    }

    private static void Fireball(SKCanvas canvas, float t)
    {
        // Grows fast, then collapses while it cools from white through yellow to red.
        var radius = 26 + 52 * MathF.Sqrt(MathF.Min(t / 0.45f, 1f)) - MathF.Max(0, t - 0.55f) * 70;
        var alpha = t < 0.5f ? 1f : MathF.Max(0, 1 - (t - 0.5f) / 0.5f);
        if (alpha <= 0 || radius <= 0)
        {
            return;
        }
        var heat = 1 - t;
        SKColor[] colours =
        [
            new SKColor(255, 255, 245, (byte)(255 * alpha)),
            Palette.Mix(new SKColor(255, 170, 60), new SKColor(255, 236, 160), heat).WithAlpha((byte)(240 * alpha)),
            Palette.Mix(new SKColor(190, 50, 30), new SKColor(240, 120, 40), heat).WithAlpha((byte)(170 * alpha)),
            new SKColor(120, 30, 20, 0),
        ];
        var core = MathF.Max(0.02f, 0.35f * heat);
        using var shader = SKShader.CreateRadialGradient(
            new SKPoint(Centre, Centre),
            radius,
            colours,
            [0f, core, 0.7f, 1f],
            SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawCircle(Centre, Centre, radius, paint);
    }

    private static void ShockRing(SKCanvas canvas, float t)
    {
        if (t > 0.75f)
        {
            return;
        }
        var radius = 24 + 66 * t / 0.75f;
        var alpha = 1 - t / 0.75f;
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 10 * alpha + 1.5f,
            Color = new SKColor(255, 244, 214, (byte)(220 * alpha)),
            MaskFilter = blur,
        };
        canvas.DrawCircle(Centre, Centre, radius, paint);
    }

    private static void Sparks(SKCanvas canvas, float t)
    {
        var random = new SeededRandom(1234);
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.Tau / 16 + random.Range(-0.15f, 0.15f);
            var speed = random.Range(0.75f, 1f);
            var head = 18 + 70 * speed * MathF.Sqrt(t);
            var tail = MathF.Max(10, head - 22 * (1 - t) - 6);
            var alpha = MathF.Max(0, 1 - t * 1.1f);
            if (alpha <= 0)
            {
                continue;
            }
            var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
            using var paint = new SKPaint
            {
                IsAntialias = true,
                StrokeWidth = 4.5f * (1 - t) + 1.5f,
                StrokeCap = SKStrokeCap.Round,
                Color = (i % 3 == 0 ? new SKColor(255, 255, 255) : Palette.GoldLight).WithAlpha((byte)(255 * alpha)),
            };
            canvas.DrawLine(Centre + tail * c, Centre + tail * s, Centre + head * c, Centre + head * s, paint);
        }
    }
}
