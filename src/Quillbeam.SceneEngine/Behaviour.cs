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

    /// <param name="deltaTime">the frame's duration in seconds, scaled by the clock's time scale</param>
    public virtual void Update(float deltaTime) { }

    /// <summary>A copy for a cloned node, or null when the behaviour must not travel with clones.</summary>
    public virtual Behaviour? CloneFor() => null;
}
