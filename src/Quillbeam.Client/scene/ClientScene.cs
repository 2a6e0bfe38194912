using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Scene;

/// <summary>
/// Builds the whole scene in code: every screen and popup, and the wiring of its buttons to the
/// controllers' operations. Each subsystem builds its own screens; this only puts them in order.
/// </summary>
public static class ClientScene
{
    public static void Build(Engine engine)
    {
        var layers = new SceneLayers(engine.Root);
        ShellScene.Build(engine, layers);
        AccountScenes.Build(engine, layers);
        LobbyScenes.Build(engine, layers);
        MatchScene.Build(engine, layers);
        ChatScenes.Build(engine, layers);
        ShellScene.FillMissingSlots(layers);
    }
}
