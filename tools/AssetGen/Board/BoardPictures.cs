using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;
using SkiaSharp;

namespace Quillbeam.AssetGen.Board;

/// <summary>
/// The wooden board (9 x 8 squares of 96 px), its separate grid overlay for the
/// grid setting, and the picture of an empty destination square.
/// </summary>
internal static class BoardPictures
{
    private const int Cell = AssetCatalog.CellSize;
    private const int Columns = AssetCatalog.BoardColumns;
    private const int Rows = AssetCatalog.BoardRows;

    public static void Write(AssetOutput output)
    {
        using (var board = new PictureCanvas(Columns * Cell, Rows * Cell))
        {
            DrawBoard(board);
            output.Picture(AssetCatalog.Client("board/board.png"), board);
        }
        using (var grid = new PictureCanvas(Columns * Cell, Rows * Cell))
        {
            DrawGrid(grid.Canvas, Palette.GridLine, 2f);
            output.Picture(AssetCatalog.Client("board/grid.png"), grid);
        }
        using var cell = new PictureCanvas(AssetCatalog.PieceSize, AssetCatalog.PieceSize);
        DrawEmptyCell(cell.Canvas, AssetCatalog.PieceSize);
        output.Picture(AssetCatalog.Client("board/cell_empty.png"), cell);
    }

    private static void DrawBoard(PictureCanvas picture)
    {
        var width = picture.Width;
        var height = picture.Height;
        // Wood: alternating light and dark squares like an inlaid board. Each square has its
        // own grain spacing and offset, and the dark squares run across the light ones, so
        // neighbours read as separate pieces of wood.
        var pixels = new SKColor[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var col = x / Cell;
                var row = y / Cell;
                var isLight = (row + col) % 2 == 0;
                var baseColour = isLight ? Palette.BoardLight : Palette.BoardDark;
                var seed = row * 17 + col * 5 + 3;
                // Along and across the grain, in the square's own orientation.
                float along = isLight ? x : y, across = isLight ? y : x;
                var spacing = 0.32f + Noise.Hash(row, col, 11) * 0.22f;
                var wobble = Noise.Fractal(along * 0.011f, across * 0.045f, seed, 3) * 14f;
                var grain = MathF.Sin((across + wobble + Noise.Hash(row, col, 7) * 40f) * spacing);
                var streak = Noise.Fractal(along * 0.004f, across * 0.12f, seed + 57, 3);
                var fine = Noise.Fractal(along * 0.08f, across * 0.7f, seed + 101, 2);
                var shade = grain * 0.028f + (streak - 0.5f) * 0.09f + (fine - 0.5f) * 0.05f;
                var colour = shade >= 0 ? Palette.Lighter(baseColour, shade) : Palette.Darker(baseColour, -shade);
                pixels[y * width + x] = colour;
            }
        }
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque));
        // SKColor is 0xAARRGGBB, which in memory is the BGRA order of this bitmap.
        bitmap.Pixels = pixels;
        var canvas = picture.Canvas;
        canvas.DrawBitmap(bitmap, 0, 0);

        // The two deployment areas, faintly tinted in their side's colour.
        using (var opponentArea = new SKPaint { Color = Palette.Opponent.WithAlpha(18) })
        {
            canvas.DrawRect(new SKRect(0, 0, width, 3 * Cell), opponentArea);
        }
        using (var playerArea = new SKPaint { Color = Palette.Player.WithAlpha(18) })
        {
            canvas.DrawRect(new SKRect(0, 5 * Cell, width, 8 * Cell), playerArea);
        }

        // A bevel on every square: light on the top-left edge, dark on the bottom-right.
        using var light = new SKPaint { Color = SKColors.White.WithAlpha(46), StrokeWidth = 2 };
        using var dark = new SKPaint { Color = SKColors.Black.WithAlpha(40), StrokeWidth = 2 };
        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Columns; col++)
            {
                float left = col * Cell, top = row * Cell;
                canvas.DrawLine(left + 2, top + 3, left + Cell - 2, top + 3, light);
                canvas.DrawLine(left + 3, top + 2, left + 3, top + Cell - 2, light);
                canvas.DrawLine(left + 2, top + Cell - 3, left + Cell - 2, top + Cell - 3, dark);
                canvas.DrawLine(left + Cell - 3, top + 2, left + Cell - 3, top + Cell - 2, dark);
            }
        }

        DrawGrid(canvas, Palette.GridLine.WithAlpha(150), 1.5f);

        // The borders of the two areas: a dashed line in each side's colour.
        using var dash = SKPathEffect.CreateDash([14f, 10f], 0);
        foreach (var (y, colour) in new[] { (3f * Cell, Palette.Opponent), (5f * Cell, Palette.Player) })
        {
            using var line = new SKPaint { IsAntialias = true, Color = colour.WithAlpha(150), StrokeWidth = 3, PathEffect = dash };
            canvas.DrawLine(0, y, width, y, line);
        }

        using var vignette = SKShader.CreateRadialGradient(
            new SKPoint(width / 2f, height / 2f),
            width * 0.75f,
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(60)],
            [0f, 0.6f, 1f],
            SKShaderTileMode.Clamp);
        using var vignettePaint = new SKPaint { Shader = vignette };
        canvas.DrawRect(new SKRect(0, 0, width, height), vignettePaint);
    }

    private static void DrawGrid(SKCanvas canvas, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour, StrokeWidth = width };
        float right = Columns * Cell, bottom = Rows * Cell;
        for (var col = 1; col < Columns; col++)
        {
            canvas.DrawLine(col * Cell, 0, col * Cell, bottom, paint);
        }
        for (var row = 1; row < Rows; row++)
        {
            canvas.DrawLine(0, row * Cell, right, row * Cell, paint);
        }
        using var border = new SKPaint { IsAntialias = true, Color = colour, StrokeWidth = width * 2, Style = SKPaintStyle.Stroke };
        canvas.DrawRect(new SKRect(width, width, right - width, bottom - width), border);
    }

    /// <summary>
    /// Nearly white, so the highlight tint (0, 1, 1) shows as cyan: a translucent
    /// square with a brighter frame and a centre dot marking the destination.
    /// </summary>
    private static void DrawEmptyCell(SKCanvas canvas, int size)
    {
        var inset = size * 0.06f;
        var rect = new SKRect(inset, inset, size - inset, size - inset);
        var radius = size * 0.12f;
        using (var fill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(92) })
        {
            canvas.DrawRoundRect(rect, radius, radius, fill);
        }
        using (var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.04f, Color = SKColors.White.WithAlpha(235) })
        {
            canvas.DrawRoundRect(rect, radius, radius, frame);
        }
        using var glowShader = SKShader.CreateRadialGradient(
            new SKPoint(size / 2f, size / 2f),
            size * 0.22f,
            [SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0)],
            SKShaderTileMode.Clamp);
        using var glow = new SKPaint { IsAntialias = true, Shader = glowShader };
        canvas.DrawCircle(size / 2f, size / 2f, size * 0.22f, glow);
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(size / 2f, size / 2f, size * 0.09f, dot);
    }
}
