namespace Quillbeam.SocketIo.Transport;

internal enum EnqueueResult
{
    Queued,
    /// <summary>The connection has ended or is ending.</summary>
    Closed,
    /// <summary>The peer is not reading fast enough: the bounded queue is full.</summary>
    Full,
    /// <summary>The frame is larger than the peer accepts; sending it would only get the link closed.</summary>
    TooLarge,
}
