/*
 * Tells how reading one WebSocket message ended; only Text leaves a complete frame.
 */
namespace Quillbeam.SocketIo.Transport;

internal enum ReceiveOutcome
{
    Text,
    Binary,
    Closed,
    TooLarge,
}
