using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client.Scene;

public static class ChatScenes
{
    public static void Build(Engine engine, SceneLayers layers)
    {
    }
}
