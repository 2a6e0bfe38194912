using System.Numerics;

namespace Quillbeam.SceneEngine;

/// <summary>
/// One element of the retained scene. Positions are local to the parent, in logical
/// (unscaled) pixels, top-left origin. A hidden node hides everything under it and takes no input.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Behaviour> _behaviours = new();

    public Node(string name = "")
    {
        Name = name;
    }

    // The damage tracker's record of this node: its look and bounds as last seen and as last drawn.
    internal int SeenLook, DrawnLook;
    internal CanvasRect SeenBounds, DrawnBounds;
    internal long SeenAt, DrawnAt;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Own visibility flag; see <see cref="ActiveInHierarchy"/> for the effective one.</summary>
    public bool ActiveSelf { get; private set; } = true;
    public bool Destroyed { get; private set; }

    /// <summary>Top-left corner relative to the parent's top-left corner.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }

    /// <summary>Euler angles in degrees; z turns the node in the screen plane (positive = counter-clockwise as seen).</summary>
    public Vector3 EulerAngles { get; set; }

    /// <summary>Multiplies the alpha of this node and everything under it.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Whether a click over this node stops here even without a handler (panels, overlays).</summary>
    public bool BlocksInput { get; set; }

    /// <summary>A child that is clipped to this node's rectangle (scroll views).</summary>
    public bool ClipChildren { get; set; }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n.ActiveSelf || n.Destroyed) return false;
            }
            return true;
        }
    }

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>Position in the root's coordinates.</summary>
    public Vector2 WorldPosition => Parent == null ? Position : Parent.WorldPosition + Position;

    /// <summary>The centre of the node in the root's coordinates.</summary>
    public Vector2 WorldCenter => WorldPosition + Size / 2f;

    public float WorldOpacity => Parent == null ? Opacity : Parent.WorldOpacity * Opacity;

    public T Add<T>(T child) where T : Node
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Remove(Node child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    /// <summary>Moves the node to the end of its parent's children, so it is drawn above its siblings.</summary>
    public void BringToFront()
    {
        if (Parent == null) return;
        var p = Parent;
        p._children.Remove(this);
        p._children.Add(this);
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : Behaviour => _behaviours.OfType<T>().FirstOrDefault();

    /// <summary>Destroys the node and its subtree and detaches it from its parent.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        MarkDestroyed();
        Parent?.Remove(this);
    }

    private void MarkDestroyed()
    {
        Destroyed = true;
        foreach (var c in _children) c.MarkDestroyed();
    }

    public void DestroyChildren()
    {
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    /// <summary>Depth-first search by name in the subtree (this node included).</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.Find(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Node => Find(name) as T;

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public bool Contains(Vector2 worldPoint)
    {
        var p = WorldPosition;
        return worldPoint.X >= p.X && worldPoint.Y >= p.Y && worldPoint.X < p.X + Size.X && worldPoint.Y < p.Y + Size.Y;
    }

    /// <summary>A deep copy of this node and its subtree (behaviours are cloned when they can be).</summary>
    public Node Clone()
    {
        var copy = CloneSelf();
        copy.Name = Name;
        copy.Tag = Tag;
        copy.ActiveSelf = ActiveSelf;
        copy.Position = Position;
        copy.Size = Size;
        copy.EulerAngles = EulerAngles;
        copy.Opacity = Opacity;
        copy.BlocksInput = BlocksInput;
        copy.ClipChildren = ClipChildren;
        foreach (var b in _behaviours)
        {
            var bc = b.CloneFor();
            if (bc != null) copy.AddBehaviour(bc);
        }
        foreach (var c in _children) copy.Add(c.Clone());
        return copy;
    }

    /// <summary>
    /// Adds what the renderer reads from this node (not its children) to <paramref name="look"/>:
    /// two scenes with the same look draw the same pixels, so the window draws only when the look
    /// has changed. A kind with fields of its own adds them; <paramref name="unscaledTime"/> is for
    /// what blinks (the caret).
    /// </summary>
    protected internal virtual void AddLook(ref HashCode look, double unscaledTime)
    {
        look.Add(Position);
        look.Add(Size);
        look.Add(EulerAngles);
        look.Add(Opacity);
        look.Add(ClipChildren);
        look.Add(_children.Count);
    }

    /// <summary>Creates an instance of the same kind with the kind's own fields copied.</summary>
    protected virtual Node CloneSelf() => new Node();

    public override string ToString() => $"{GetType().Name}({Name})";
}
