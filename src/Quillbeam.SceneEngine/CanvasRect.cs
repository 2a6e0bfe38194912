namespace Quillbeam.SceneEngine;

/// <summary>A rectangle in the canvas's logical pixels, top-left origin.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public static readonly CanvasRect Empty = new(0, 0, 0, 0);

    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public CanvasRect Union(CanvasRect other)
    {
        if (other.IsEmpty) return this;
        if (IsEmpty) return other;
        var x = MathF.Min(X, other.X);
        var y = MathF.Min(Y, other.Y);
        return new CanvasRect(x, y, MathF.Max(Right, other.Right) - x, MathF.Max(Bottom, other.Bottom) - y);
    }

    public CanvasRect Intersect(CanvasRect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var w = MathF.Min(Right, other.Right) - x;
        var h = MathF.Min(Bottom, other.Bottom) - y;
        return w <= 0 || h <= 0 ? Empty : new CanvasRect(x, y, w, h);
    }

    public CanvasRect Inflate(float dx, float dy) => IsEmpty ? this : new(X - dx, Y - dy, Width + 2 * dx, Height + 2 * dy);
}
