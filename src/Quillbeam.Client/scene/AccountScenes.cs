using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client.Scene;

public static class AccountScenes
{
    public static void Build(Engine engine, SceneLayers layers)
    {
    }
}
