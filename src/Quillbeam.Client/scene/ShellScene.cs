using System.Reflection;
using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client.Scene;

/// <summary>The system layer: busy overlay, reconnect popup and notice panel.</summary>
public static class ShellScene
{
    public static void Build(Engine engine, SceneLayers layers)
    {
        var ui = UiActivity.instance;
        ui.preloader = layers.System.Add(new Node("preloader") { Size = layers.System.Size, BlocksInput = true });
        ui.reconnect_popup = layers.System.Add(new Node("reconnect_popup") { Size = layers.System.Size, BlocksInput = true });
    }

    /// <summary>Gives every registry slot that no subsystem built an empty, hidden node, so the shell never meets a missing screen.</summary>
    public static void FillMissingSlots(SceneLayers layers)
    {
        var ui = UiActivity.instance;
        foreach (var f in typeof(UiActivity).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(Node) && f.GetValue(ui) == null)
            {
                f.SetValue(ui, layers.Screens.Add(new Node(f.Name) { Size = layers.Screens.Size }));
            }
        }
    }
}
