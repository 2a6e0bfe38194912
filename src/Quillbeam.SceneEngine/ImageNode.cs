namespace Quillbeam.SceneEngine;

public enum FillMethod
{
    /// <summary>The whole picture.</summary>
    None,
    /// <summary>A pie of <see cref="ImageNode.FillAmount"/> of a full turn, clockwise from the top.</summary>
    Radial,
    /// <summary>The left <see cref="ImageNode.FillAmount"/> of the picture.</summary>
    Horizontal,
}

/// <summary>A picture drawn over the node's rectangle, multiplied by a tint.</summary>
public class ImageNode : Node
{
    public ImageNode(string name = "", Picture? picture = null) : base(name)
    {
        Picture = picture;
    }

    public Picture? Picture { get; set; }
    public Color4 Tint { get; set; } = Color4.White;
    public FillMethod Fill { get; set; } = FillMethod.None;
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius of the plain rounded rectangle drawn when there is no picture (0 = square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline drawn around the rectangle when its alpha is above zero.</summary>
    public Color4 Outline { get; set; } = Color4.Clear;

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected override Node CloneSelf() => new ImageNode
    {
        Picture = Picture, Tint = Tint, Fill = Fill, FillAmount = FillAmount,
        CornerRadius = CornerRadius, Outline = Outline, PreserveAspect = PreserveAspect,
    };
}
