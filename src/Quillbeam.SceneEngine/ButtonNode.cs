namespace Quillbeam.SceneEngine;

/// <summary>
/// A clickable image with an optional centred label. The renderer lightens it under the
/// pointer and darkens it while pressed, so every tap has visible feedback.
/// </summary>
public class ButtonNode : ImageNode
{
    public ButtonNode(string name = "", string label = "", Action? onClick = null) : base(name)
    {
        Label = label;
        if (onClick != null) OnClick += onClick;
        BlocksInput = true;
    }

    public string Label { get; set; }
    public float LabelSize { get; set; } = 24f;
    public Color4 LabelColor { get; set; } = Theme.Text;
    public bool Interactable { get; set; } = true;

    /// <summary>Set by the input layer while the pointer is over the button (for drawing only).</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public event Action? OnClick;

    /// <summary>What a tap does: headless tests call it through the input layer or directly.</summary>
    public void Click()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        OnClick?.Invoke();
    }

    protected internal override void AddLook(ref HashCode look, double unscaledTime)
    {
        base.AddLook(ref look, unscaledTime);
        look.Add(Label);
        look.Add(LabelSize);
        look.Add(LabelColor);
        look.Add(Interactable);
        look.Add(Hovered);
        look.Add(Pressed);
    }

    /// <summary>Handlers are wired per instance, so a clone of a template gets none.</summary>
    protected override Node CloneSelf() => new ButtonNode
    {
        Picture = Picture, Tint = Tint, Fill = Fill, FillAmount = FillAmount, CornerRadius = CornerRadius,
        Outline = Outline, PreserveAspect = PreserveAspect, Label = Label, LabelSize = LabelSize,
        LabelColor = LabelColor, Interactable = Interactable,
    };
}
