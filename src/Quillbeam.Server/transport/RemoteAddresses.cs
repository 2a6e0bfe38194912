using System.Net;
using System.Net.Sockets;

namespace Quillbeam.Server.Transport;

/// <summary>
/// The key under which a remote address is limited. An IPv4 address is itself; an IPv6 address
/// stands for its /64, because one subscriber is usually given a whole /64 and could otherwise
/// take a fresh address for every request.
/// </summary>
internal static class RemoteAddresses
{
    public const string Unknown = "unknown";

    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
            return Unknown;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
