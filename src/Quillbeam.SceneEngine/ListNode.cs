using System.Numerics;

namespace Quillbeam.SceneEngine;

/// <summary>
/// A vertical list: active children are stacked top to bottom with <see cref="Spacing"/> between
/// them, inside a clipped viewport that scrolls with the mouse wheel.
/// </summary>
public class ListNode : Node
{
    public ListNode(string name = "") : base(name)
    {
        ClipChildren = true;
        BlocksInput = true;
    }

    public float Spacing { get; set; } = 8f;
    public float Padding { get; set; } = 8f;

    /// <summary>How far the content is scrolled up, in pixels (0 = top).</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Keep the newest (last) row in view when rows are added, as chat does.</summary>
    public bool StickToBottom { get; set; }

    public float ContentHeight { get; private set; }

    /// <summary>Places the rows; the frame loop calls it every frame before drawing.</summary>
    public void Layout()
    {
        var y = Padding;
        foreach (var c in Children)
        {
            if (!c.ActiveSelf || c.Destroyed) continue;
            c.Position = new Vector2(c.Position.X, y - ScrollOffset);
            y += c.Size.Y + Spacing;
        }
        var oldHeight = ContentHeight;
        ContentHeight = y - Spacing + Padding;
        var max = MathF.Max(0, ContentHeight - Size.Y);
        if (StickToBottom && ContentHeight > oldHeight) ScrollOffset = max;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, max);
    }

    public void Scroll(float pixels)
    {
        ScrollOffset += pixels;
        Layout();
    }

    protected override Node CloneSelf() => new ListNode { Spacing = Spacing, Padding = Padding, StickToBottom = StickToBottom };
}
