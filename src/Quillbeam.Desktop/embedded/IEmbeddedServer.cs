namespace Quillbeam.Desktop.Embedded;

/// <summary>
/// The reference game server run inside the client when no server is configured. Returns the
/// address it listens on, or null when it could not start (the client then keeps retrying).
/// </summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    Task<Uri?> StartAsync(string dataFolder, CancellationToken cancel);

    /// <summary>The folder the started server writes its mails to (sign-up and reset codes), or null when it mails them.</summary>
    string? DevMailbox { get; }
}
