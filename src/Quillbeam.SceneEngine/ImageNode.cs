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

    /// <summary>Steps of a full turn that a fill is drawn in: about two pixels on the rim of the turn ring.</summary>
    public const int FillSteps = 120;

    /// <summary>
    /// <see cref="FillAmount"/> as drawn: rounded up to whole steps, so a ring that empties over
    /// seconds is drawn again only when it has visibly changed, not on every frame.
    /// </summary>
    public float DrawnFill => MathF.Ceiling(Math.Clamp(FillAmount, 0f, 1f) * FillSteps - 1e-3f) / FillSteps;

    /// <summary>
    /// Seconds until <see cref="DrawnFill"/> drops a step while the fill falls by
    /// <paramref name="perSecond"/>, a little past the step so that it shows when the time is up;
    /// infinity when it does not fall or is empty.
    /// </summary>
    public double UntilDrawnFillDrops(float perSecond)
    {
        var steps = Math.Clamp(FillAmount, 0f, 1f) * FillSteps - 1e-3f;
        if (perSecond <= 0f || steps <= 0f) return double.PositiveInfinity;
        var next = MathF.Ceiling(steps) - 1f;
        return (steps - next) / FillSteps / perSecond + StepMargin;
    }

    /// <summary>How far past a visible step a stepped animation asks to be woken (float time is not exact).</summary>
    public const double StepMargin = 0.002;

    protected internal override void AddLook(ref HashCode look, double unscaledTime)
    {
        base.AddLook(ref look, unscaledTime);
        look.Add(Picture);
        look.Add(Tint);
        look.Add(Fill);
        look.Add(Fill == FillMethod.None ? 1f : DrawnFill);
        look.Add(CornerRadius);
        look.Add(Outline);
        look.Add(PreserveAspect);
    }

    protected override Node CloneSelf() => new ImageNode
    {
        Picture = Picture, Tint = Tint, Fill = Fill, FillAmount = FillAmount,
        CornerRadius = CornerRadius, Outline = Outline, PreserveAspect = PreserveAspect,
    };
}
