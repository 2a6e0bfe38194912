using System.Numerics;

namespace Quillbeam.SceneEngine;

/// <summary>
/// What part of the canvas looks different from its last drawing. Each visible node's look (its own
/// fields, where it stands, its opacity and clip as inherited, its place among its siblings) is
/// hashed and kept with the rectangle it may paint; a node whose look changed damages where it was
/// and where it is, a node that appeared or went away where it is or was. A window that keeps its
/// last frame redraws only that area.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>Edges, outlines and rounding may paint a little outside a node's rectangle.</summary>
    public const float Margin = 4f;

    /// <summary>Everything, clipped by nothing: a wrapped text may run past its box in any direction.</summary>
    private static readonly CanvasRect Everything = new(-1e6f, -1e6f, 2e6f, 2e6f);

    private readonly List<Node> _seen = new();
    private readonly List<Node> _drawn = new();
    private long _walk;
    private long _draw;
    private double _time;

    /// <summary>The damaged area since the last drawing, in canvas pixels (it may reach past the canvas).</summary>
    public CanvasRect Area { get; private set; }

    /// <summary>Walks the visible scene; returns the hash of its whole look and sets <see cref="Area"/>.</summary>
    public int Walk(Node root, double unscaledTime)
    {
        _walk++;
        _time = unscaledTime;
        _seen.Clear();
        var look = new HashCode();
        Visit(root, Vector2.Zero, 1f, Everything, 0, ref look);
        var area = CanvasRect.Empty;
        for (var i = 0; i < _seen.Count; i++)
        {
            var n = _seen[i];
            if (n.DrawnAt != _draw || _draw == 0) area = area.Union(n.SeenBounds);
            else if (n.DrawnLook != n.SeenLook) area = area.Union(n.SeenBounds).Union(n.DrawnBounds);
        }
        for (var i = 0; i < _drawn.Count; i++)
        {
            var n = _drawn[i];
            if (n.SeenAt != _walk) area = area.Union(n.DrawnBounds);
        }
        Area = area;
        return look.ToHashCode();
    }

    /// <summary>The scene was drawn as last walked.</summary>
    public void Drawn()
    {
        _draw++;
        for (var i = 0; i < _seen.Count; i++)
        {
            var n = _seen[i];
            n.DrawnLook = n.SeenLook;
            n.DrawnBounds = n.SeenBounds;
            n.DrawnAt = _draw;
        }
        _drawn.Clear();
        _drawn.AddRange(_seen);
        Area = CanvasRect.Empty;
    }

    private void Visit(Node node, Vector2 parentWorld, float parentOpacity, CanvasRect clip, int index, ref HashCode look)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        var opacity = parentOpacity * node.Opacity;
        // What the renderer skips counts as absent.
        if (opacity <= 0.002f) return;
        var world = parentWorld + node.Position;
        var own = new HashCode();
        node.AddLook(ref own, _time);
        own.Add(opacity);
        own.Add(world);
        own.Add(clip);
        own.Add(index);
        var hash = own.ToHashCode();
        look.Add(hash);
        node.SeenLook = hash;
        node.SeenBounds = Bounds(node, world).Intersect(clip);
        node.SeenAt = _walk;
        _seen.Add(node);

        var inner = node.ClipChildren ? clip.Intersect(new CanvasRect(world.X, world.Y, node.Size.X, node.Size.Y)) : clip;
        var children = node.Children;
        // A long list (a game's log) counts only the rows in its viewport, as only those are drawn.
        var list = node as ListNode;
        for (var i = 0; i < children.Count; i++)
        {
            if (list != null && !list.InView(children[i])) continue;
            Visit(children[i], world, opacity, inner, i, ref look);
        }
    }

    /// <summary>Where a node may paint: its rectangle, widened where its drawing can leave it.</summary>
    private static CanvasRect Bounds(Node node, Vector2 world)
    {
        var rect = new CanvasRect(world.X, world.Y, node.Size.X, node.Size.Y);
        if (MathF.Abs(node.EulerAngles.Z) > 0.01f)
        {
            // Turned about its centre: the circle round its corners.
            var r = node.Size.Length() / 2f;
            rect = new CanvasRect(world.X + node.Size.X / 2f - r, world.Y + node.Size.Y / 2f - r, 2 * r, 2 * r);
        }
        switch (node)
        {
            // A text may be wider than its box, and a wrapped one taller: the rows it stands in, or all.
            case TextNode t when t.Wrap || t.Text.Contains('\n'):
                return Everything;
            case TextNode:
            case ButtonNode { Label.Length: > 0 }:
                return new CanvasRect(Everything.X, rect.Y - rect.Height - Margin, Everything.Width, 3 * rect.Height + 2 * Margin);
        }
        return rect.Inflate(Margin, Margin);
    }
}
