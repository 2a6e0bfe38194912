using System.Numerics;
using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Drawing helpers Raylib lacks: a radial (clock-hand) fill of a textured or plain rectangle, and
/// a texture inside a rounded rectangle. Both build their outlines on the stack: they run for
/// several nodes every drawn frame, and a frame allocates nothing.
/// </summary>
public static class Shapes
{
    private const float SweepStep = 4f;
    private const int MaxSweepAngles = (int)(360f / SweepStep) + 6;

    /// <summary>
    /// Fills <paramref name="amount"/> of a full turn of the rectangle, clockwise from the top
    /// centre, mapping the texture over the whole rectangle so the visible part stays in place.
    /// </summary>
    public static void RadialFill(Rectangle rect, float amount, Texture2D? texture, Color color, float rotationDegrees)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var half = new Vector2(rect.Width / 2, rect.Height / 2);
        var end = amount * 360f;

        // Sample the sweep finely and add the rectangle's corners so the edge stays straight.
        Span<float> angles = stackalloc float[MaxSweepAngles];
        var count = 0;
        for (var a = 0f; a < end; a += SweepStep) angles[count++] = a;
        var corner = MathF.Atan2(half.X, half.Y) * 180f / MathF.PI;
        Span<float> corners = [corner, 180f - corner, 180f + corner, 360f - corner];
        foreach (var c in corners)
        {
            if (c > 0 && c < end) angles[count++] = c;
        }
        angles[count++] = end;
        angles = angles[..count];
        SortNearlySorted(angles);

        var turn = rotationDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);

        // Triangles go in as quads with a repeated corner: Raylib keeps a draw call's texture
        // only in quad mode.
        Rlgl.CheckRenderBatchLimit(count * 4);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = Edge(angles[i], half);
            var b = Edge(angles[i + 1], half);
            // Counter-clockwise as seen, the winding Raylib draws.
            Vertex(Vector2.Zero, rect, half, centre, sin, cos);
            Vertex(b, rect, half, centre, sin, cos);
            Vertex(a, rect, half, centre, sin, cos);
            Vertex(a, rect, half, centre, sin, cos);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The sweep's angles are in order already, with at most five appended: an insertion sort is
    // linear here, and it allocates nothing, where Span.Sort took 48 B a call in the native build
    // (a ring drawn is a call).
    private static void SortNearlySorted(Span<float> values)
    {
        for (var i = 1; i < values.Length; i++)
        {
            var v = values[i];
            var j = i - 1;
            while (j >= 0 && values[j] > v)
            {
                values[j + 1] = values[j];
                j--;
            }
            values[j + 1] = v;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (clockwise from up) leaves the rectangle.</summary>
    private static Vector2 Edge(float degrees, Vector2 half)
    {
        var r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        var t = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y));
        return d * t;
    }

    private static void Vertex(Vector2 local, Rectangle rect, Vector2 half, Vector2 centre, float sin, float cos)
    {
        Rlgl.TexCoord2f((local.X + half.X) / rect.Width, (local.Y + half.Y) / rect.Height);
        Rlgl.Vertex2f(centre.X + local.X * cos - local.Y * sin, centre.Y + local.X * sin + local.Y * cos);
    }

    private const int PerCorner = 10;

    /// <summary>A texture drawn inside a rounded rectangle (a circle when the radius is half the side), for avatars and cards.</summary>
    public static void RoundedTexture(Rectangle rect, float radius, Texture2D texture, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Corner centres clockwise from the top right, each with the angle its arc starts at.
        Span<Vector2> cornerCentres =
        [
            new(rect.X + rect.Width - radius, rect.Y + radius),
            new(rect.X + rect.Width - radius, rect.Y + rect.Height - radius),
            new(rect.X + radius, rect.Y + rect.Height - radius),
            new(rect.X + radius, rect.Y + radius),
        ];
        Span<Vector2> outline = stackalloc Vector2[4 * (PerCorner + 1) + 1];
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var start = -90f + 90f * k;
            for (var i = 0; i <= PerCorner; i++)
            {
                var a = (start + 90f * i / PerCorner) * MathF.PI / 180f;
                outline[n++] = cornerCentres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        outline[n++] = outline[0];

        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < n; i++)
        {
            TexturedVertex(centre, rect);
            TexturedVertex(outline[i + 1], rect);
            TexturedVertex(outline[i], rect);
            TexturedVertex(outline[i], rect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexturedVertex(Vector2 p, Rectangle rect)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
