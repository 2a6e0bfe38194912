namespace Quillbeam.SceneEngine;

/// <summary>
/// The keyboard of a popup or panel: Esc does what its <see cref="Close"/> button does, Enter
/// presses its <see cref="Default"/> button, and its <see cref="Focus"/> field takes the keyboard
/// whenever it is shown. The topmost shown one answers (the one drawn last); one without a close
/// button (a busy overlay) keeps Esc from reaching the screens beneath it.
/// </summary>
public sealed class PopupKeys : Behaviour
{
    public ButtonNode? Close { get; init; }
    public ButtonNode? Default { get; init; }
    public InputNode? Focus { get; init; }

    /// <summary>The other keys (arrows, Home, End) while no text field has the keyboard; a screen that steps through something takes them.</summary>
    public Action<EditKey>? OtherKey { get; init; }

    public override void Shown(Engine engine)
    {
        if (Focus != null && Focus.ActiveInHierarchy) engine.Focus.Focus(Focus);
    }

    /// <summary>The shown popup drawn last under <paramref name="root"/>, or null.</summary>
    public static PopupKeys? Topmost(Node root)
    {
        PopupKeys? top = null;
        Walk(root, ref top);
        return top;
    }

    // Draw order: a node above its parent, a later sibling above an earlier one.
    private static void Walk(Node node, ref PopupKeys? top)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        var behaviours = node.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is PopupKeys keys) top = keys;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], ref top);
    }

    /// <summary>Esc: the close button's click. True when a popup took the key.</summary>
    public static bool Escape(Node root)
    {
        var top = Topmost(root);
        if (top == null) return false;
        top.Close?.Click();
        return true;
    }

    /// <summary>
    /// Enter: a field of the topmost popup that submits its own form keeps the key; otherwise the
    /// popup's default button is pressed. A form under a popup never sees it. True when taken.
    /// </summary>
    public static bool Enter(Node root, InputNode? focused)
    {
        var top = Topmost(root);
        if (top == null) return false;
        if (focused != null && focused.HasSubmit && IsUnder(focused, top.Node)) return false;
        top.Default?.Click();
        return true;
    }

    /// <summary>A key other than Esc and Enter, for the topmost popup. True when it took it.</summary>
    public static bool Other(Node root, EditKey key)
    {
        var top = Topmost(root);
        if (top?.OtherKey == null) return false;
        top.OtherKey(key);
        return true;
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }
}
