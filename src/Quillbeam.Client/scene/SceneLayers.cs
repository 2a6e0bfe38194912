using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Scene;

/// <summary>
/// The root's layers, bottom to top: full screens, overlays shown over a screen, popups,
/// and the system layer (reconnect popup, busy overlay, notices) above everything.
/// </summary>
public sealed class SceneLayers
{
    public SceneLayers(Node root)
    {
        Screens = root.Add(new Node("Screens") { Size = root.Size });
        Overlays = root.Add(new Node("Overlays") { Size = root.Size });
        Popups = root.Add(new Node("Popups") { Size = root.Size });
        System = root.Add(new Node("System") { Size = root.Size });
    }

    public Node Screens { get; }
    public Node Overlays { get; }
    public Node Popups { get; }
    public Node System { get; }
}
