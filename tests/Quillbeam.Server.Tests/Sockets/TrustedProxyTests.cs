/*
 * Signs guests up on a server that allows one sign-up per address and reads the status, "1" or
 * "0", to learn which address the server counted. GuestFromAsync turns a Claim into a header or
 * into bytes sent ahead of the connection, then opens a fresh client for the one request. Calls
 * within a test share the server's count, so their order matters.
 */
using System.Net;
using System.Text;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Wire;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

/// <summary>
/// Behind a load balancer the client's address comes from the balancer's word (X-Forwarded-For or
/// the PROXY protocol), and only when the balancer is named as trusted. Seen through a limit of one
/// guest per address: two clients the server tells apart both get one.
/// </summary>
public sealed class TrustedProxyTests
{
    public enum Claim
    {
        ForwardedFor,
        ForwardedForAfterAForgedEntry,
        ProxyV1,
        ProxyV2,
    }

    [Theory]
    [InlineData(Claim.ForwardedFor, true, true)]
    [InlineData(Claim.ForwardedFor, false, false)]
    [InlineData(Claim.ForwardedForAfterAForgedEntry, true, true)]
    [InlineData(Claim.ProxyV1, true, true)]
    [InlineData(Claim.ProxyV2, true, true)]
    public async Task The_client_address_is_the_trusted_balancer_s_word_and_nobody_else_s(Claim claim, bool trusted, bool toldApart)
    {
        // The test client itself plays the balancer, so trusting loopback trusts its claims, and
        // an empty list makes them a stranger's.
        await using var server = await HostedServer.StartAsync(s => s with
        {
            GuestSignUpsPerHour = 1,
            TrustedProxies = trusted ? [IPAddress.Loopback] : [],
        });

        Assert.Equal("1", await GuestFromAsync(server, claim, "203.0.113.7"));
        // Shows that the limit is in force; without this refusal the next line could not tell a
        // shared count from a separate one.
        Assert.Equal("0", await GuestFromAsync(server, claim, "203.0.113.7"));
        Assert.Equal(toldApart ? "1" : "0", await GuestFromAsync(server, claim, "203.0.113.8"));
    }

    [Fact]
    public async Task A_proxy_header_from_a_peer_that_is_not_trusted_is_not_read_as_one()
    {
        await using var server = await HostedServer.StartAsync(s => s with { GuestSignUpsPerHour = 1 });
        await Assert.ThrowsAnyAsync<Exception>(() => GuestFromAsync(server, Claim.ProxyV1, "203.0.113.7"));
        // The broken attempt before this used up no sign-up, and the server still takes
        // connections.
        Assert.Equal("1", await GuestFromAsync(server, Claim.ForwardedFor, "203.0.113.7"));
    }

    private static async Task<string> GuestFromAsync(HostedServer server, Claim claim, string address)
    {
        var ip = IPAddress.Parse(address);
        Dictionary<string, string>? headers = claim switch
        {
            Claim.ForwardedFor => new() { ["X-Forwarded-For"] = address },
            Claim.ForwardedForAfterAForgedEntry => new() { ["X-Forwarded-For"] = $"198.51.100.1, {address}" },
            _ => null,
        };
        var preamble = claim switch
        {
            Claim.ProxyV1 => Encoding.ASCII.GetBytes($"PROXY TCP4 {address} 127.0.0.1 40000 80\r\n"),
            Claim.ProxyV2 => ProxyV2(ip),
            _ => null,
        };
        await using var client = await WireClient.ConnectAsync(server.Host.SocketIoAddress, headers: headers, preamble: preamble);
        return Status(await client.AskAsync("SP", Guest()));
    }

    private static byte[] ProxyV2(IPAddress source)
    {
        byte[] header = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A, 0x21, 0x11, 0x00, 12];
        // The 12 that ends the header is the length of this tail: two 4-byte addresses and two
        // 2-byte ports, 40000 and 80 as in the version 1 line.
        return [.. header, .. source.GetAddressBytes(), 127, 0, 0, 1, 0x9C, 0x40, 0x00, 0x50];
    }
}
