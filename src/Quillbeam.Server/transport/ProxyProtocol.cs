/*
 * Takes the PROXY protocol header off the front of a connection before the rest of the pipeline
 * reads from it. For a peer in the trusted list, ReadAsync buffers input until TryRead can decide,
 * consumes the header, replaces the connection's remote endpoint and calls next. TryRead chooses
 * the version by signature and passes the bytes to ReadV1 or ReadV2, which answer with an Outcome
 * and consume nothing themselves. A broken or cut-off header aborts the connection, and next is
 * not called.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Quillbeam.Server.Transport;

/// <summary>
/// The PROXY protocol (versions 1 and 2) of a trusted load balancer: the header it puts in front of
/// each connection names the client, and the connection's remote address becomes the client's.
/// From anyone else nothing is read, so a client cannot claim another address; a trusted peer that
/// sends no header keeps its own address (it may use X-Forwarded-For instead).
/// </summary>
internal static class ProxyProtocol
{
    private static readonly byte[] V1Signature = "PROXY "u8.ToArray();
    private static readonly byte[] V2Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];
    private const int V1MaxLength = 107;
    /// <summary>
    /// Also the size of the stack buffer in TryRead, so ReadV2 must refuse a longer header at once:
    /// it could never see the whole of it.
    /// </summary>
    private const int V2MaxLength = 16 + 216;

    private enum Outcome
    {
        /// <summary>
        /// What has come so far may still become a header; once the input has ended, ReadAsync
        /// treats this like Broken.
        /// </summary>
        NeedMore,
        NoHeader,
        /// <summary>
        /// A whole header was read; the client may still be null, and the connection then keeps the
        /// address it had.
        /// </summary>
        Header,
        Broken,
    }

    public static async Task ReadAsync(ConnectionContext connection, Func<Task> next, IReadOnlyList<IPAddress> trusted)
    {
        if (connection.RemoteEndPoint is IPEndPoint peer && IsTrusted(peer.Address, trusted))
        {
            var input = connection.Transport.Input;
            while (true)
            {
                var result = await input.ReadAsync(connection.ConnectionClosed);
                var buffer = result.Buffer;
                var outcome = TryRead(buffer, out var length, out var client);
                if (outcome == Outcome.NeedMore && !result.IsCompleted)
                {
                    // Consumes nothing but marks everything as examined, so the next ReadAsync
                    // waits for new bytes instead of returning the same ones at once.
                    input.AdvanceTo(buffer.Start, buffer.End);
                    continue;
                }
                if (outcome == Outcome.Header)
                {
                    input.AdvanceTo(buffer.GetPosition(length));
                    if (client is not null)
                        connection.RemoteEndPoint = client;
                    break;
                }
                // Nothing is consumed or marked as examined, so after NoHeader the next reader
                // gets the bytes from the very first one.
                input.AdvanceTo(buffer.Start);
                if (outcome is Outcome.Broken or Outcome.NeedMore)
                {
                    connection.Abort(new ConnectionAbortedException("broken PROXY protocol header"));
                    return;
                }
                break;
            }
        }
        await next();
    }

    public static bool IsTrusted(IPAddress address, IReadOnlyList<IPAddress> trusted)
    {
        // A dual-stack socket reports an IPv4 peer in IPv6-mapped form; both sides are unmapped so
        // that it matches a plain IPv4 entry.
        var plain = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        return trusted.Any(t => (t.IsIPv4MappedToIPv6 ? t.MapToIPv4() : t).Equals(plain));
    }

    private static Outcome TryRead(ReadOnlySequence<byte> buffer, out int length, out IPEndPoint? client)
    {
        length = 0;
        client = null;
        Span<byte> head = stackalloc byte[V2MaxLength];
        var have = (int)Math.Min(buffer.Length, head.Length);
        buffer.Slice(0, have).CopyTo(head);
        head = head[..have];
        // A short head matches as far as it goes: a lone "P" gives NeedMore, while "PO" fits
        // neither signature and gives NoHeader.
        if (StartsLike(head, V1Signature))
            return head.Length < V1Signature.Length ? Outcome.NeedMore : ReadV1(head, out length, out client);
        if (StartsLike(head, V2Signature))
            return head.Length < 16 ? Outcome.NeedMore : ReadV2(head, out length, out client);
        return Outcome.NoHeader;
    }

    // True while what has come so far could still be the signature.
    private static bool StartsLike(ReadOnlySpan<byte> head, ReadOnlySpan<byte> signature) =>
        head[..Math.Min(head.Length, signature.Length)].SequenceEqual(signature[..Math.Min(head.Length, signature.Length)]);

    // "PROXY TCP4 203.0.113.7 10.0.0.1 51234 443\r\n", or "PROXY UNKNOWN ...\r\n" for a link it cannot describe.
    private static Outcome ReadV1(ReadOnlySpan<byte> head, out int length, out IPEndPoint? client)
    {
        length = 0;
        client = null;
        var end = head.IndexOf("\r\n"u8);
        if (end < 0)
            return head.Length >= V1MaxLength ? Outcome.Broken : Outcome.NeedMore;
        // For the line shown above, end is 41 and length 43, so the line end is consumed too.
        length = end + 2;
        var parts = Encoding.ASCII.GetString(head[..end]).Split(' ');
        if (parts.Length >= 2 && parts[1] == "UNKNOWN")
            return Outcome.Header;
        if (parts.Length != 6 || parts[1] is not ("TCP4" or "TCP6")
            || !IPAddress.TryParse(parts[2], out var source) || !ushort.TryParse(parts[4], out var port))
            return Outcome.Broken;
        client = new IPEndPoint(source, port);
        return Outcome.Header;
    }

    private static Outcome ReadV2(ReadOnlySpan<byte> head, out int length, out IPEndPoint? client)
    {
        length = 0;
        client = null;
        var versionCommand = head[12];
        if (versionCommand >> 4 != 2)
            return Outcome.Broken;
        var family = head[13];
        var addressLength = BinaryPrimitives.ReadUInt16BigEndian(head.Slice(14, 2));
        if (16 + addressLength > V2MaxLength)
            return Outcome.Broken;
        if (head.Length < 16 + addressLength)
            return Outcome.NeedMore;
        // Spans the whole announced block, so anything after the addresses is skipped as well; an
        // IPv4 block of 12 bytes gives 28.
        length = 16 + addressLength;
        if ((versionCommand & 0x0F) == 0) // LOCAL: the balancer's own connection (a health check)
            return Outcome.Header;
        var addresses = head.Slice(16, addressLength);
        switch (family >> 4)
        {
            // The block holds source address, destination address, source port, destination port.
            // For IPv4 that is 4 + 4 + 2 + 2 bytes, which puts the source port at 8; for IPv6 it
            // is 16 + 16 + 2 + 2, which puts it at 32.
            case 1 when addresses.Length >= 12:
                client = new IPEndPoint(new IPAddress(addresses[..4]), BinaryPrimitives.ReadUInt16BigEndian(addresses.Slice(8, 2)));
                return Outcome.Header;
            case 2 when addresses.Length >= 36:
                client = new IPEndPoint(new IPAddress(addresses[..16]), BinaryPrimitives.ReadUInt16BigEndian(addresses.Slice(32, 2)));
                return Outcome.Header;
            case 0 or 3: // unspecified, or a Unix socket: nothing to say about the client
                return Outcome.Header;
            default:
                return Outcome.Broken;
        }
    }
}
