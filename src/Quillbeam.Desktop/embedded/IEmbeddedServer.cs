namespace Quillbeam.Desktop.Embedded;

/// <summary>
/// The reference game server run inside the client when no server is configured. Its address is
/// known before it starts (<see cref="Address"/>, null when there is none), so the window can open
/// and the link be made while it comes up; <see cref="StartAsync"/> ends true once it listens there
/// (false when it could not start: the client then keeps retrying).
/// </summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    Uri? Address { get; }

    Task<bool> StartAsync(string dataFolder, CancellationToken cancel);

    /// <summary>The folder the server started on <paramref name="dataFolder"/> writes its mails to (sign-up and reset codes), or null when it mails them.</summary>
    string? DevMailboxIn(string dataFolder);
}
