using SkiaSharp;

namespace Quillbeam.AssetGen.Drawing;

/// <summary>Path builders for the shapes that recur across pictures.</summary>
internal static class Shapes
{
    /// <summary>A five-pointed star, point up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float innerRatio = 0.45f, int points = 5, float rotationDegrees = 0)
    {
        var inner = outer * innerRatio;
        return AroundCentre(cx, cy, points * 2, rotationDegrees, i => i % 2 == 0 ? outer : inner);
    }

    /// <summary>A regular polygon; rotation 0 puts a vertex at the top.</summary>
    public static SKPath Polygon(float cx, float cy, float radius, int sides, float rotationDegrees = 0)
    {
        return AroundCentre(cx, cy, sides, rotationDegrees, _ => radius);
    }

    /// <summary>A closed path through <paramref name="count"/> corners evenly spaced around a centre, the first at the top.</summary>
    private static SKPath AroundCentre(float cx, float cy, int count, float rotationDegrees, Func<int, float> radiusOf)
    {
        var path = new SKPath();
        for (var i = 0; i < count; i++)
        {
            var r = radiusOf(i);
            var angle = (-90f + rotationDegrees + i * 360f / count) * MathF.PI / 180f;
            var x = cx + r * MathF.Cos(angle);
            var y = cy + r * MathF.Sin(angle);
            if (i == 0) path.MoveTo(x, y);
            else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    /// <summary>The same path with its corners rounded.</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var result = new SKPath();
        paint.GetFillPath(path, result);
        return result;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        return path;
    }

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        return path;
    }

    /// <summary>The outline of a stroked polyline, as a fillable path.</summary>
    public static SKPath Stroke(SKPath line, float width, SKStrokeCap cap = SKStrokeCap.Round, SKStrokeJoin join = SKStrokeJoin.Round)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = join };
        var result = new SKPath();
        paint.GetFillPath(line, result);
        return result;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        var result = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            using var next = result.Op(parts[i], SKPathOp.Union);
            result.Dispose();
            result = new SKPath(next);
        }
        return result;
    }

    public static SKPath Difference(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference);
}
