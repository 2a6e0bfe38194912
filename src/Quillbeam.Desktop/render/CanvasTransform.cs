using System.Numerics;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// The logical 1280x800 canvas scaled uniformly into the window and centred. The sides that do not
/// fit are not left as bars: what spans the canvas from edge to edge (a screen's background, a
/// dimming overlay, a band across it) is drawn on to the window's edges.
/// </summary>
public readonly record struct CanvasTransform(float Scale, Vector2 Offset, Vector2 Window)
{
    public static CanvasTransform For(float windowWidth, float windowHeight)
    {
        var scale = MathF.Max(0.01f, MathF.Min(windowWidth / Theme.CanvasWidth, windowHeight / Theme.CanvasHeight));
        var offset = new Vector2((windowWidth - Theme.CanvasWidth * scale) / 2f, (windowHeight - Theme.CanvasHeight * scale) / 2f);
        return new CanvasTransform(scale, new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y)), new Vector2(windowWidth, windowHeight));
    }

    /// <summary>
    /// Where a rectangle of the canvas is drawn in the window: scaled, and, along each axis it spans
    /// the whole canvas, stretched to the window's edges.
    /// </summary>
    public (Vector2 Position, Vector2 Size) EdgeToEdge(Vector2 logicalPosition, Vector2 logicalSize)
    {
        var position = ToScreen(logicalPosition);
        var size = logicalSize * Scale;
        if (logicalPosition.X <= 0f && logicalPosition.X + logicalSize.X >= Theme.CanvasWidth) (position.X, size.X) = (0f, Window.X);
        if (logicalPosition.Y <= 0f && logicalPosition.Y + logicalSize.Y >= Theme.CanvasHeight) (position.Y, size.Y) = (0f, Window.Y);
        return (position, size);
    }

    public Vector2 ToScreen(Vector2 logical) => Offset + logical * Scale;

    /// <summary>
    /// The window pixels a damaged area of the canvas covers, in whole pixels and a pixel round
    /// (edges are blended across pixels), reaching the window's edges where the area reaches the
    /// canvas's (what spans the canvas is drawn on to the window's edges); empty when outside.
    /// </summary>
    public (int X, int Y, int Width, int Height) DamageOnScreen(CanvasRect area)
    {
        if (area.IsEmpty) return (0, 0, 0, 0);
        var from = ToScreen(new Vector2(area.X, area.Y));
        var to = ToScreen(new Vector2(area.Right, area.Bottom));
        if (area.X <= 0f) from.X = 0f;
        if (area.Y <= 0f) from.Y = 0f;
        if (area.Right >= Theme.CanvasWidth) to.X = Window.X;
        if (area.Bottom >= Theme.CanvasHeight) to.Y = Window.Y;
        var x = Math.Max(0, (int)MathF.Floor(from.X) - 1);
        var y = Math.Max(0, (int)MathF.Floor(from.Y) - 1);
        var right = Math.Min((int)Window.X, (int)MathF.Ceiling(to.X) + 1);
        var bottom = Math.Min((int)Window.Y, (int)MathF.Ceiling(to.Y) + 1);
        return right <= x || bottom <= y ? (0, 0, 0, 0) : (x, y, right - x, bottom - y);
    }

    public Vector2 ToLogical(Vector2 screen) => (screen - Offset) / Scale;
}
