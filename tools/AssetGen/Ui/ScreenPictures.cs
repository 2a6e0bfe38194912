/*
 * Paints the full-screen backdrop and the chat bubble. Write creates a canvas for each, passes its
 * size on to the painting helper and hands the result to the output. The helpers derive their
 * positions from that size, so the numbers given to the canvas and to the helper must agree.
 */
using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;
using SkiaSharp;

namespace Quillbeam.AssetGen.Ui;

/// <summary>The screens' backdrop and the speech bubble of the match chat.</summary>
internal static class ScreenPictures
{
    public static void Write(AssetOutput output)
    {
        using (var background = new PictureCanvas(1280, 800))
        {
            Background(background.Canvas, 1280, 800);
            output.Picture(AssetCatalog.Client("ui/background.png"), background);
        }
        using var bubble = new PictureCanvas(256, 128);
        SpeechBubble(bubble.Canvas, 256, 128);
        output.Picture(AssetCatalog.Client("ui/speech_bubble.png"), bubble);
    }

    /// <summary>
    /// Deep navy, lighter toward the top centre, with a faint diamond lattice: quiet enough to sit behind any panel.
    /// </summary>
    private static void Background(SKCanvas canvas, float width, float height)
    {
        // The radius is 960 at a width of 1280, while the farthest corner is about 850 from the
        // centre. The corners therefore come close to the darkest stop without reaching it.
        using (var shader = SKShader.CreateRadialGradient(
            new SKPoint(width / 2, height * 0.3f),
            width * 0.75f,
            [Palette.Lighter(Palette.Background, 0.06f), Palette.Background, Palette.Darker(Palette.Background, 0.35f)],
            [0f, 0.55f, 1f],
            SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { Shader = shader })
        {
            canvas.DrawRect(new SKRect(0, 0, width, height), fill);
        }

        using var lattice = new SKPaint { IsAntialias = true, Color = Palette.PanelEdge.WithAlpha(38), StrokeWidth = 1.5f };
        const float step = 64;
        // Lines run at 45 degrees and move sideways by the full height. Starting at -height lets
        // the first ones end at x = 0, so the left side is covered too.
        for (var d = -height; d < width + height; d += step)
        {
            canvas.DrawLine(d, 0, d + height, height, lattice);
            canvas.DrawLine(d, height, d + height, 0, lattice);
        }
    }

    /// <summary>White, for tinting; the tail points down-left (flip it for the other side).</summary>
    private static void SpeechBubble(SKCanvas canvas, float width, float height)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(4, 4, width - 4, height - 30), 22, 22);
        using var tail = new SKPath();
        tail.MoveTo(34, height - 40);
        tail.LineTo(22, height - 4);
        tail.LineTo(70, height - 40);
        tail.Close();
        // The tail's top lies 10 px inside the body, so the union is a single outline and the edge
        // shows no seam between them.
        using var bubble = Shapes.Union(body, tail);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawPath(bubble, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColor.Parse("#C8C8C8") };
        // With the clip, only the inner 1.5 px of the 3 px stroke remains, so the edge does not
        // widen the silhouette.
        canvas.Save();
        canvas.ClipPath(bubble);
        canvas.DrawPath(bubble, edge);
        canvas.Restore();
    }
}
