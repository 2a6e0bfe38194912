using System.Numerics;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// The logical 1280x800 canvas scaled uniformly into the window and centred, with bars on the
/// sides that do not fit (letterboxing).
/// </summary>
public readonly record struct CanvasTransform(float Scale, Vector2 Offset)
{
    public static CanvasTransform For(float windowWidth, float windowHeight)
    {
        var scale = MathF.Max(0.01f, MathF.Min(windowWidth / Theme.CanvasWidth, windowHeight / Theme.CanvasHeight));
        var offset = new Vector2((windowWidth - Theme.CanvasWidth * scale) / 2f, (windowHeight - Theme.CanvasHeight * scale) / 2f);
        return new CanvasTransform(scale, new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y)));
    }

    public Vector2 ToScreen(Vector2 logical) => Offset + logical * Scale;

    public Vector2 ToLogical(Vector2 screen) => (screen - Offset) / Scale;
}
