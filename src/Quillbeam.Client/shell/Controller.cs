using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Shell;

/// <summary>
/// A screen controller or service. Each exists once per process and publishes itself in the
/// static <c>instance</c> slot of its class when constructed; inside the client it reaches its
/// peers through <see cref="Context"/>. <see cref="StartUp"/> runs after every controller and the
/// whole scene exist.
/// </summary>
public abstract class Controller
{
    protected Controller(ClientContext context)
    {
        Context = context;
    }

    protected ClientContext Context { get; }
    protected Engine Engine => Context.Engine;
    protected IDiagnosticLog Log => Context.Platform.Log;

    /// <summary>The controller's own start-up steps; the order among controllers is not defined.</summary>
    public virtual void StartUp() { }
}
