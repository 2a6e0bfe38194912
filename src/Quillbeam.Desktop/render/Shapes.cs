using System.Numerics;
using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>Drawing helpers Raylib lacks: a radial (clock-hand) fill of a textured or plain rectangle.</summary>
public static class Shapes
{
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
        var angles = new List<float>();
        for (var a = 0f; a < end; a += 4f) angles.Add(a);
        var corner = MathF.Atan2(half.X, half.Y) * 180f / MathF.PI;
        foreach (var c in new[] { corner, 180f - corner, 180f + corner, 360f - corner })
        {
            if (c > 0 && c < end) angles.Add(c);
        }
        angles.Add(end);
        angles.Sort();

        var turn = rotationDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);
        Vector2 Edge(float degrees)
        {
            var r = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(r), -MathF.Cos(r));
            var t = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y));
            return d * t;
        }
        Vector2 Place(Vector2 local) => centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);

        // Triangles go in as quads with a repeated corner: Raylib keeps a draw call's texture
        // only in quad mode.
        Rlgl.CheckRenderBatchLimit(angles.Count * 4);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            // Counter-clockwise as seen, the winding Raylib draws.
            Vertex(Vector2.Zero);
            Vertex(b);
            Vertex(a);
            Vertex(a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 local)
        {
            Rlgl.TexCoord2f((local.X + half.X) / rect.Width, (local.Y + half.Y) / rect.Height);
            var p = Place(local);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>A texture drawn inside a rounded rectangle (a circle when the radius is half the side), for avatars and cards.</summary>
    public static void RoundedTexture(Rectangle rect, float radius, Texture2D texture, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        const int perCorner = 10;
        // Corner centres clockwise from the top right, each with the angle its arc starts at.
        var corners = new (Vector2 Centre, float Start)[]
        {
            (new Vector2(rect.X + rect.Width - radius, rect.Y + radius), -90f),
            (new Vector2(rect.X + rect.Width - radius, rect.Y + rect.Height - radius), 0f),
            (new Vector2(rect.X + radius, rect.Y + rect.Height - radius), 90f),
            (new Vector2(rect.X + radius, rect.Y + radius), 180f),
        };
        var outline = new List<Vector2>(4 * (perCorner + 1) + 1);
        foreach (var (c, start) in corners)
        {
            for (var i = 0; i <= perCorner; i++)
            {
                var a = (start + 90f * i / perCorner) * MathF.PI / 180f;
                outline.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        outline.Add(outline[0]);

        Rlgl.CheckRenderBatchLimit(outline.Count * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < outline.Count; i++)
        {
            Vertex(centre);
            Vertex(outline[i + 1]);
            Vertex(outline[i]);
            Vertex(outline[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }
}
