using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Automation;

/// <summary>
/// Finds a shown node by name, as a player finds a button by what is on screen. Many screens reuse
/// names ("btn_Close"), so a path "outer/inner" picks the inner one under a shown outer one.
/// </summary>
public static class NodeLookup
{
    public static Node? FindShown(Node root, string path)
    {
        IEnumerable<Node> scopes = new[] { root };
        Node? found = null;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            found = scopes.SelectMany(s => s.Descendants()).FirstOrDefault(n => n.Name == part && n.ActiveInHierarchy);
            if (found == null) return null;
            scopes = new[] { found };
        }
        return found;
    }

    /// <summary>Like <see cref="FindShown"/>, but hidden nodes count too (to report that something exists and is hidden).</summary>
    public static Node? FindAny(Node root, string path)
    {
        Node? found = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            found = found.Descendants().FirstOrDefault(n => n.Name == part && n.ActiveInHierarchy)
                ?? found.Descendants().FirstOrDefault(n => n.Name == part);
            if (found == null) return null;
        }
        return found == root ? null : found;
    }
}
