namespace Quillbeam.SceneEngine;

/// <summary>
/// A per-frame component attached to a node. Start runs once, before the first Update
/// in which the node is active; Update runs every frame while the node is active.
/// </summary>
public abstract class Behaviour
{
    public Node Node { get; private set; } = null!;
    internal bool Started { get; set; }

    internal void Attach(Node node) => Node = node;

    public virtual void Start() { }

    /// <summary>
    /// Runs in the first frame the node is active after one in which it was not (and in its very
    /// first), before that frame's Update: the node has just been shown.
    /// </summary>
    public virtual void Shown(Engine engine) { }

    /// <summary>The last frame this behaviour ran in.</summary>
    internal long LastFrame { get; set; } = -2;

    /// <param name="deltaTime">the frame's duration in seconds, scaled by the clock's time scale</param>
    public virtual void Update(float deltaTime) { }

    /// <summary>
    /// True while this behaviour changes its node with time by itself (a spinner, a countdown):
    /// the loop then keeps running frames at the display's rate. A behaviour that only follows
    /// other state (a change that already made a frame) stays false, and so do idle ones.
    /// </summary>
    public virtual bool Animating => false;

    /// <summary>
    /// For an <see cref="Animating"/> behaviour whose node changes in visible steps (a ring drawn in
    /// whole steps, whole seconds of a clock): scaled seconds until its next step shows. The loop
    /// then sleeps until that step instead of turning at the display's rate (input still wakes it at
    /// once). Null, the default, when it changes every frame.
    /// </summary>
    public virtual double? UntilVisibleChange => null;

    /// <summary>A copy for a cloned node, or null when the behaviour must not travel with clones.</summary>
    public virtual Behaviour? CloneFor() => null;
}
