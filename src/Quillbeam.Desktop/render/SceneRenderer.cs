/*
 * Draws a tree of nodes with Raylib, depth first: a node's own picture or text, then its children
 * over it, then a list's scroll bar. Draw stores the frame's transform and time in fields that the
 * drawing helpers read, so those helpers give right results only inside a Draw call. Opacity is
 * multiplied on the way down, and clip rectangles sit on a stack whose top is the scissor in
 * force, so each push needs its pop. Sizes and positions come from nodes in logical units and are
 * turned into window pixels before they reach Raylib. Textures, fonts, wrapped lines and fitted
 * texts are kept between frames, and the texture and line caches are told when a frame ends.
 */
using System.Numerics;
using Raylib_cs;
using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Draws the scene as it stands; it reads nodes and never changes them. Everything is drawn
/// directly at window resolution through the canvas transform, so text and edges stay sharp.
/// </summary>
public sealed class SceneRenderer : IDisposable
{

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone describes the whole nesting.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    private readonly LineCache _lineCache = new();
    private readonly Utf8Text _utf8 = new();
    private CanvasTransform _t;
    private double _time;

    public SceneRenderer(string assetsFolder, IDiagnosticLog log)
    {
        _textures = new TextureCache(assetsFolder, log);
        _fonts = new FontSet(Path.Combine(assetsFolder, "fonts"), log);
    }

    /// <summary>How long the last frame's walk of the scene took, draw calls issued included (GL's own work excluded).</summary>
    public double LastWalkMilliseconds { get; private set; }

    public void Draw(Node root, CanvasTransform transform, double unscaledTime) =>
        Draw(root, transform, unscaledTime, new Rectangle(0, 0, transform.Window.X, transform.Window.Y));

    /// <summary>
    /// Draws the scene within <paramref name="area"/> of the target only (the scissor clips the
    /// clearing too): what lies outside stays as it was.
    /// </summary>
    public void Draw(Node root, CanvasTransform transform, double unscaledTime, Rectangle area)
    {
        _t = transform;
        _time = unscaledTime;
        // Taken before the walk and compared after EndFrame, so a change of the count in either of
        // them sets PicturesChanged.
        var reloads = _textures.Reloads;
        // The stack is empty here, so the area becomes the outermost clip and a node's clip can
        // only narrow it further.
        PushClip(area);
        // The window round the canvas has the game's background, and the screens' own backgrounds
        // reach its edges, so a window of another shape shows no bars.
        Raylib.ClearBackground(ToColor(Theme.Background, 1f));
        var walk = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawNode(root, 1f);
        LastWalkMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(walk).TotalMilliseconds;
        PopClip();
        _textures.EndFrame(unscaledTime);
        _lineCache.EndFrame();
        PicturesChanged = _textures.Reloads != reloads;
    }

    /// <summary>Whether a picture was loaded again at another size in the last frame: what shows of it is stale.</summary>
    public bool PicturesChanged { get; private set; }

    /// <summary>
    /// Returning early drops the whole subtree, not just this node, because the children are
    /// reached only from here. Later siblings are drawn over earlier ones.
    /// </summary>
    private void DrawNode(Node node, float parentOpacity)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        // Two nested nodes at 0.5 give 0.25. At the limit below, an opaque colour has an alpha of
        // 0.002 × 255 = 0.51, about half of one step, so what is skipped would hardly show.
        var opacity = parentOpacity * node.Opacity;
        if (opacity <= 0.002f) return;

        // The button case stands before the image case because a button is an image too. A node of
        // a type not listed draws nothing itself, but its children are still walked.
        switch (node)
        {
            case ButtonNode b: DrawButton(b, opacity); break;
            case ImageNode i: DrawImage(i, i.Picture == null ? EdgeToEdge(i) : ToScreen(i), i.Tint, opacity); break;
            case TextNode t: DrawText(t, opacity); break;
            case ToggleNode g: DrawToggle(g, opacity); break;
            case InputNode f: DrawInput(f, opacity); break;
        }

        // Read once, so the push and the pop below always agree. The clip starts after the node's
        // own drawing and ends before the scroll bar, so it holds for the children only.
        var clip = node.ClipChildren;
        if (clip) PushClip(ToScreen(node));
        var list = node as ListNode;
        // By index: a foreach over the read-only list would box its enumerator for every node, every frame.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A long list draws only the rows in its viewport: the others would be clipped away anyway.
            if (list != null && !list.InView(child)) continue;
            DrawNode(child, opacity);
        }
        if (clip) PopClip();
        if (list != null) DrawScrollBar(list, opacity);
    }

    /// <summary>
    /// The rectangle and tint are parameters rather than read from the node, because a button
    /// passes them already changed for its state. With no texture at hand, the same rectangle is
    /// filled with the plain tint.
    /// </summary>
    private void DrawImage(ImageNode node, Rectangle rect, Color4 tint, float opacity, float defaultRadius = 0f)
    {
        var color = ToColor(tint, opacity);
        // A tint that rounds to zero alpha ends here, before the texture is looked up and before
        // the outline.
        if (color.A == 0) return;
        // Asked for at the size before the squeeze below, so a picture that is turning over does
        // not ask for another size at each step.
        var texture = node.Picture != null ? _textures.Get(node.Picture, rect.Width, rect.Height) : null;
        // Raylib turns clockwise for positive degrees, so with the sign changed a positive Z angle
        // turns the node counter-clockwise.
        var rotation = -node.EulerAngles.Z;
        // A turn about the vertical or horizontal axis shows as a narrowing of the picture.
        var squeezeX = MathF.Abs(MathF.Cos(node.EulerAngles.Y * MathF.PI / 180f));
        var squeezeY = MathF.Abs(MathF.Cos(node.EulerAngles.X * MathF.PI / 180f));
        if (squeezeX < 0.999f || squeezeY < 0.999f)
        {
            // Narrowed about its middle: a rectangle at X 100, 200 wide and squeezed by half,
            // keeps its centre at 200 and becomes X 150, 100 wide.
            var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            rect = new Rectangle(c.X - rect.Width * squeezeX / 2, c.Y - rect.Height * squeezeY / 2, rect.Width * squeezeX, rect.Height * squeezeY);
        }

        if (texture is { } tex)
        {
            var dest = node.PreserveAspect ? Fit(rect, tex.Width, tex.Height) : rect;
            switch (node.Fill)
            {
                case FillMethod.Radial:
                    Shapes.RadialFill(dest, node.DrawnFill, tex, color, rotation);
                    break;
                case FillMethod.Horizontal:
                    var k = node.DrawnFill;
                    if (k > 0)
                    {
                        // Source and target are cut by the same share, so the picture is uncovered
                        // from the left and not squashed: at 0.25, the first 100 columns of a 400
                        // wide texture fill the first quarter of the target.
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * k, tex.Height),
                            new Rectangle(dest.X, dest.Y, dest.Width * k, dest.Height), Vector2.Zero, 0f, color);
                    }
                    break;
                // Rounded corners are drawn only while the picture is not turned, since
                // RoundedTexture takes no angle; a turned one goes to the default case with square
                // corners.
                case FillMethod.None when node.CornerRadius > 0.5f && MathF.Abs(rotation) < 0.01f:
                    Shapes.RoundedTexture(dest, node.CornerRadius * _t.Scale, tex, color);
                    break;
                default:
                    // Raylib puts the origin point at the target's position and turns about it.
                    // Giving the centre as position and half the size as origin makes the picture
                    // turn about its middle and, unturned, land exactly on dest.
                    var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                        new Rectangle(centre.X, centre.Y, dest.Width, dest.Height), new Vector2(dest.Width / 2, dest.Height / 2), rotation, color);
                    break;
            }
        }
        else
        {
            // The node's own radius wins; the default counts only when it has none, which is how
            // buttons get their corners. Radii are logical and need the scale.
            var radius = (node.CornerRadius > 0 ? node.CornerRadius : defaultRadius) * _t.Scale;
            switch (node.Fill)
            {
                case FillMethod.Radial:
                    Shapes.RadialFill(rect, node.DrawnFill, null, color, rotation);
                    break;
                case FillMethod.Horizontal:
                    var k = node.DrawnFill;
                    // FillRect gets the cut width, so both ends of the bar are rounded, and a
                    // sliver narrower than twice the radius is clamped to full roundness.
                    if (k > 0) FillRect(new Rectangle(rect.X, rect.Y, rect.Width * k, rect.Height), radius, color, 0f);
                    break;
                default:
                    FillRect(rect, radius, color, rotation);
                    break;
            }
        }

        if (node.Outline.A > 0)
        {
            var radius = (node.CornerRadius > 0 ? node.CornerRadius : defaultRadius) * _t.Scale;
            var edge = ToColor(node.Outline, opacity);
            // Two logical units, but at least one pixel: at a scale of 0.4 the 0.8 would be too
            // thin to draw reliably.
            var thickness = MathF.Max(1f, 2f * _t.Scale);
            if (radius > 0) Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), 12, thickness, edge);
            else Raylib.DrawRectangleLinesEx(rect, thickness, edge);
        }
    }

    /// <summary>
    /// A turn takes precedence over the radius: the rounded call has no angle, so a turned
    /// rectangle is drawn with square corners, about its centre. Radius and rectangle are in pixels
    /// here.
    /// </summary>
    private static void FillRect(Rectangle rect, float radius, Color color, float rotation)
    {
        if (radius > 0.5f && MathF.Abs(rotation) < 0.01f)
        {
            Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), 12, color);
        }
        else if (MathF.Abs(rotation) >= 0.01f)
        {
            Raylib.DrawRectanglePro(new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height),
                new Vector2(rect.Width / 2, rect.Height / 2), rotation, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    /// <summary>
    /// Raylib wants roundness as a share of half the shorter side, not a radius in pixels. A radius
    /// of 12 on a 200 by 48 rectangle gives 24 / 48 = 0.5; larger radii stop at 1, and an empty
    /// rectangle gives 0 instead of a division by zero.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// The smaller of the two ratios makes the whole picture fit, centred in what is left. A 200 by
    /// 200 picture in a 100 by 50 rectangle gets k = 0.25, so it is 50 by 50 and moved 25 to the
    /// right.
    /// </summary>
    private static Rectangle Fit(Rectangle rect, float width, float height)
    {
        if (width <= 0 || height <= 0) return rect;
        var k = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * k;
        var h = height * k;
        return new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The states exclude each other in this order: disabled beats pressed, and pressed beats
    /// hovered.
    /// </summary>
    private void DrawButton(ButtonNode button, float opacity)
    {
        var rect = ToScreen(button);
        var tint = button.Tint;
        if (!button.Interactable)
        {
            // The average of the channels takes the hue away: 0.9, 0.6 and 0.3 become 0.6 each.
            var grey = (tint.R + tint.G + tint.B) / 3f;
            tint = new Color4(grey, grey, grey, tint.A * 0.55f);
        }
        else if (button.Pressed)
        {
            tint = new Color4(tint.R * 0.78f, tint.G * 0.78f, tint.B * 0.78f, tint.A);
            // Pressed buttons sink a little.
            var shrink = 0.035f;
            // Half of the lost size is added to the position, so the centre stays put: 200 wide
            // becomes 193, moved in by 3.5. The label is centred in this same rectangle.
            rect = new Rectangle(rect.X + rect.Width * shrink / 2, rect.Y + rect.Height * shrink / 2, rect.Width * (1 - shrink), rect.Height * (1 - shrink));
        }
        else if (button.Hovered)
        {
            tint = new Color4(Lighten(tint.R), Lighten(tint.G), Lighten(tint.B), tint.A);
        }
        DrawImage(button, rect, tint, opacity, defaultRadius: 12f);
        if (button.Label.Length > 0)
        {
            var labelColor = button.Interactable ? button.LabelColor : button.LabelColor.WithAlpha(button.LabelColor.A * 0.6f);
            DrawTextIn(button.Label, rect, button.LabelSize, bold: true, labelColor, opacity, TextAlign.Center, wrap: false);
        }
    }

    /// <summary>
    /// Moves a channel 16% of the way to full: 0.5 becomes 0.58, and 1 stays 1, so a tint within
    /// range cannot leave it.
    /// </summary>
    private static float Lighten(float c) => c + (1f - c) * 0.16f;

    private void DrawText(TextNode node, float opacity)
    {
        if (node.Text.Length == 0) return;
        if (node.ShrinkTo > 0f && !node.Wrap)
        {
            var (text, size) = Fitted(node);
            DrawTextIn(text, ToScreen(node), size, node.Bold, node.Color, opacity, node.Align, wrap: false);
            return;
        }
        // The font size goes in as logical units and is scaled inside DrawTextIn, while the line
        // box has to arrive in pixels.
        DrawTextIn(node.Text, ToScreen(node), node.FontSize, node.Bold, node.Color, opacity, node.Align, node.Wrap,
            node.VerticalAlign == TextVerticalAlign.Top, node.LineBox * _t.Scale);
    }

    // What a text that must fit its box was fitted to, by node (held weakly: list rows come and go):
    // measured again only when its text, size or box changes, so a name on show costs nothing a frame.
    private sealed class FitEntry
    {
        /// <summary>
        /// Text, Width, Size and Scale hold what the fit was made for and are compared on each
        /// call; Shown and ShownSize hold its result.
        /// </summary>
        public string Text = "";
        public float Width, Size, Scale, ShownSize;
        public string Shown = "";
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextNode, FitEntry> _fitted = new();

    private (string Text, float Size) Fitted(TextNode node)
    {
        var width = node.Size.X;
        var scale = _t.Scale;
        var f = _fitted.GetOrCreateValue(node);
        // Exact comparison of floats works here because the stored values are plain copies of the
        // same inputs. An empty Shown, as in a new entry, counts as not yet measured.
        if (f.Text == node.Text && f.Width == width && f.Size == node.FontSize && f.Scale == scale && f.Shown.Length > 0)
            return (f.Shown, f.ShownSize);
        // Measured at the drawn scale, in logical units, with the face each size is drawn in.
        var (shown, size) = TextLayout.Fit(node.Text, width, node.FontSize, MathF.Min(node.ShrinkTo, node.FontSize),
            (text, s) => _utf8.Width(_fonts.Get(s * scale, node.Bold), text, s * scale) / scale);
        (f.Text, f.Width, f.Size, f.Scale, f.Shown, f.ShownSize) = (node.Text, width, node.FontSize, scale, shown, size);
        return (shown, size);
    }

    /// <summary>
    /// The rectangle and lineBox are in window pixels, but logicalSize is not yet scaled.
    /// </summary>
    private void DrawTextIn(string text, Rectangle rect, float logicalSize, bool bold, Color4 color, float opacity, TextAlign align, bool wrap,
        bool fromTop = false, float lineBox = 0f)
    {
        var size = logicalSize * _t.Scale;
        var font = _fonts.Get(size, bold);
        var tint = ToColor(color, opacity);
        if (tint.A == 0) return;
        var lineHeight = size * 1.22f;
        // Most texts are one line (or fit in one): drawn as they are, with nothing kept, so a text that
        // changes every second (a clock) makes no garbage; wrapped texts keep their lines from frame to frame.
        if (!text.Contains('\n') && (!wrap || _utf8.Width(font, text, size) <= rect.Width))
        {
            DrawLine(text, rect, font, size, tint, align, TextLayout.FirstLineY(rect.Y, rect.Height, 1, size, lineHeight, fromTop, lineBox));
            return;
        }
        var lines = _lineCache.Get(text, rect.Width, font, size, bold, wrap);
        // The number of lines goes in so that the first line can be placed with the whole block in
        // mind; each further line then steps down by lineHeight.
        var y = TextLayout.FirstLineY(rect.Y, rect.Height, lines.Count, size, lineHeight, fromTop, lineBox);
        foreach (var line in lines)
        {
            DrawLine(line, rect, font, size, tint, align, y);
            y += lineHeight;
        }
    }

    private void DrawLine(string line, Rectangle rect, Font font, float size, Color tint, TextAlign align, float y)
    {
        // Left-aligned text starts at the edge: no need to measure it (most text is, log lines too).
        var width = align == TextAlign.Left ? 0f : _utf8.Width(font, line, size);
        var x = align switch
        {
            TextAlign.Center => rect.X + (rect.Width - width) / 2f,
            TextAlign.Right => rect.X + rect.Width - width,
            _ => rect.X,
        };
        // Whole pixels keep the glyphs on the pixel grid; centring often gives halves, such as
        // 43.5, which would blur them.
        _utf8.Draw(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
    }

    private void DrawToggle(ToggleNode toggle, float opacity)
    {
        var rect = ToScreen(toggle);
        var s = _t.Scale;
        var trackW = 64 * s;
        var trackH = 34 * s;
        // The track sits at the right end of the node, centred in its height, whatever the node's
        // own size.
        var track = new Rectangle(rect.X + rect.Width - trackW, rect.Y + (rect.Height - trackH) / 2, trackW, trackH);
        Raylib.DrawRectangleRounded(track, 1f, 16, ToColor(toggle.IsOn ? Theme.Accent : Theme.PanelEdge, opacity));
        // With a track 34 units high the radius is 17 - 4 = 13, which leaves a 4 unit rim round
        // the knob.
        var knobR = trackH / 2 - 4 * s;
        // The knob's centre stays half a track height from the end, the centre of the rounded end.
        // At scale 1 it is 17 from the left when off and 47 when on.
        var knobX = toggle.IsOn ? track.X + track.Width - trackH / 2 : track.X + trackH / 2;
        Raylib.DrawCircleV(new Vector2(knobX, track.Y + trackH / 2), knobR, ToColor(toggle.IsOn ? Color4.White : Theme.MutedText, opacity));
        if (toggle.Label.Length > 0)
        {
            // The label gets what the track and a gap of 16 units leave: 220 of a 300 wide toggle,
            // and never less than zero.
            var labelRect = new Rectangle(rect.X, rect.Y, MathF.Max(0, rect.Width - trackW - 16 * s), rect.Height);
            DrawTextIn(toggle.Label, labelRect, 24f, bold: false, Theme.Text, opacity, TextAlign.Left, wrap: false);
        }
    }

    private void DrawInput(InputNode field, float opacity)
    {
        var rect = ToScreen(field);
        var s = _t.Scale;
        var radius = 10f * s;
        Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), 12, ToColor(Theme.Background, opacity));
        Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), 12, MathF.Max(1f, (field.Focused ? 2.5f : 1.5f) * s),
            ToColor(field.Focused ? Theme.Accent : Theme.PanelEdge, opacity));

        var pad = 14f * s;
        var inner = new Rectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        var size = field.FontSize * s;
        var font = _fonts.Get(size, false);
        var shown = field.DisplayText;
        var y = MathF.Round(inner.Y + (inner.Height - size) / 2f);
        // Pushed after the frame is drawn, so long text slid to the left is cut at the padding and
        // does not run over the border.
        PushClip(inner);
        if (shown.Length == 0)
        {
            if (!field.Focused || field.Placeholder.Length > 0)
            {
                _utf8.Draw(font, field.Placeholder, new Vector2(inner.X, y), size, ToColor(Theme.MutedText, opacity));
            }
        }
        // Measured on the displayed text, so the caret matches the letters on screen. The clamp
        // keeps the slice within the text when the caret lies beyond it.
        var caretX = _utf8.Width(font, shown.AsSpan(0, Math.Clamp(field.Caret, 0, shown.Length)), size);
        // Keep the caret in view by sliding long text to the left.
        var shift = MathF.Max(0, caretX - inner.Width + 2 * s);
        if (field.AllSelected && shown.Length > 0)
        {
            // The selection behind the letters, in the accent's shade: what the next key replaces.
            var width = _utf8.Width(font, shown.AsSpan(), size);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(inner.X - shift), y - 2 * s, width, size + 4 * s), ToColor(Theme.Accent.WithAlpha(0.35f), opacity));
        }
        if (shown.Length > 0) _utf8.Draw(font, shown, new Vector2(MathF.Round(inner.X - shift), y), size, ToColor(Theme.Text, opacity));
        if (field.CaretShown(_time))
        {
            var x = inner.X - shift + caretX + 1;
            Raylib.DrawRectangleRec(new Rectangle(x, y - 2 * s, MathF.Max(1, 2 * s), size + 4 * s), ToColor(Theme.Accent, opacity));
        }
        PopClip();
    }

    private void DrawScrollBar(ListNode list, float opacity)
    {
        // No bar when everything fits; half a unit of slack keeps rounding in the heights from
        // bringing one up.
        if (list.ContentHeight <= list.Size.Y + 0.5f) return;
        var rect = ToScreen(list);
        var s = _t.Scale;
        var visible = list.Size.Y / list.ContentHeight;
        // The bar's share of the height equals the visible share of the content, but it never gets
        // shorter than 24 units, so it can still be seen in a very long list.
        var barH = MathF.Max(24 * s, rect.Height * visible);
        var travel = rect.Height - barH;
        var max = list.ContentHeight - list.Size.Y;
        // The offset is mapped to the travel left beside the bar, so the greatest offset puts the
        // bar exactly at the bottom. A list 400 high with 1600 of content, at scale 1, has a bar
        // of 100 and a travel of 300; an offset of 600 out of 1200 puts it 150 down.
        var y = rect.Y + (max <= 0 ? 0 : travel * list.ScrollOffset / max);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X + rect.Width - 7 * s, y, 4 * s, barH), 1f, 6, ToColor(Theme.MutedText, opacity * 0.6f));
    }

    /// <summary>
    /// A nested clip can only shrink the visible area, since it is cut to the one in force before
    /// it is stored.
    /// </summary>
    private void PushClip(Rectangle rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips.Peek(), rect);
        _clips.Push(rect);
        ApplyClip(rect);
    }

    private void PopClip()
    {
        _clips.Pop();
        Raylib.EndScissorMode();
        // Raylib has a single scissor and does not remember the outer one, so it is set again from
        // the stack. After the last pop the scissor stays off.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private static void ApplyClip(Rectangle r)
    {
        Raylib.EndScissorMode();
        // The scissor takes whole pixels: the position is rounded down and the size up, so X 10.6
        // with a width of 20.2 becomes 10 and 21.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    /// <summary>
    /// Rectangles that do not meet give zero size, not a negative one: spans 0 to 50 and 80 to 100
    /// give a width of 0, and nothing inside such a clip is drawn.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    private Rectangle ToScreen(Node node) => ToScreen(node.WorldPosition, node.Size);

    // A plain colour that spans the canvas goes on to the window's edges; a picture keeps its shape.
    private Rectangle EdgeToEdge(Node node)
    {
        var (p, size) = _t.EdgeToEdge(node.WorldPosition, node.Size);
        return new Rectangle(p.X, p.Y, size.X, size.Y);
    }

    /// <summary>
    /// The position goes through the whole transform, but a size has no place on the canvas and is
    /// only scaled.
    /// </summary>
    private Rectangle ToScreen(Vector2 logicalPosition, Vector2 logicalSize)
    {
        var p = _t.ToScreen(logicalPosition);
        return new Rectangle(p.X, p.Y, logicalSize.X * _t.Scale, logicalSize.Y * _t.Scale);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, as the cast alone cuts off. Opacity
    /// touches only the alpha: 0.5 at opacity 0.5 gives 63.75, so 64. The clamp keeps channels
    /// outside 0 to 1 from wrapping round in the byte.
    /// </summary>
    private static Color ToColor(Color4 c, float opacity) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * opacity * 255f + 0.5f, 0, 255));

    /// <summary>What the renderer holds, for the frame statistics.</summary>
    public string MemorySummary() => FormattableString.Invariant(
        $"{_textures.AssetCount} pictures of {_textures.AssetBytes / 1048576.0:0.0} MB, {_fonts.Count} font sizes of {_fonts.AtlasBytes / 1048576.0:0.0} MB");

    /// <summary>
    /// Both were created in the constructor and belong to this object, so nothing may be drawn with
    /// it afterwards.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
