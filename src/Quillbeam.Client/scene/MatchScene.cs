using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client.Scene;

public static class MatchScene
{
    public static void Build(Engine engine, SceneLayers layers)
    {
    }
}
