/*
 * Drains an image's fill from full to empty at a steady rate over waitTime seconds, then clears
 * coolingDown so it no longer reports itself as animating.
 */
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>A self-contained seven-second countdown on an image's fill; runs once per life of its object.</summary>
public sealed class TurnAnimationScript : Behaviour
{
    public ImageNode cooldown = null!;
    public bool coolingDown;
    public float waitTime = 7f;

    public override void Start()
    {
        cooldown.FillAmount = 1f;
        coolingDown = true;
    }

    public override bool Animating => coolingDown;

    public override double? UntilVisibleChange => coolingDown ? cooldown.UntilDrawnFillDrops(1f / waitTime) : null;

    public override void Update(float deltaTime)
    {
        // The step is a share of the whole: a 0.07 s frame takes 0.01 at 7 s. The clamp stops a
        // long last frame below zero.
        if (coolingDown) cooldown.FillAmount = Math.Max(0f, cooldown.FillAmount - deltaTime / waitTime);
        if (cooldown.FillAmount <= 0f) coolingDown = false;
    }
}
