namespace Quillbeam.SceneEngine;

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn inside the node's rectangle, vertically centred, wrapped when <see cref="Wrap"/> is set.</summary>
public class TextNode : Node
{
    public TextNode(string name = "", string text = "") : base(name)
    {
        Text = text;
    }

    public string Text { get; set; }
    public float FontSize { get; set; } = 22f;
    public bool Bold { get; set; }
    public Color4 Color { get; set; } = Theme.Text;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }

    protected internal override void AddLook(ref HashCode look, double unscaledTime)
    {
        base.AddLook(ref look, unscaledTime);
        look.Add(Text);
        look.Add(FontSize);
        look.Add(Bold);
        look.Add(Color);
        look.Add(Align);
        look.Add(Wrap);
    }

    protected override Node CloneSelf() => new TextNode
    {
        Text = Text, FontSize = FontSize, Bold = Bold, Color = Color, Align = Align, Wrap = Wrap,
    };
}
