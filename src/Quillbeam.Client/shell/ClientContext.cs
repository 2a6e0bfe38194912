using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Shell;

/// <summary>What every controller reaches: the scene engine and the platform parts.</summary>
public sealed class ClientContext
{
    public ClientContext(Engine engine, ClientPlatform platform)
    {
        Engine = engine;
        Platform = platform;
    }

    public Engine Engine { get; }
    public ClientPlatform Platform { get; }
}
