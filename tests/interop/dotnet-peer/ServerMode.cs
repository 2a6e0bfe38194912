/*
 * Runs a loopback server until the host shuts down, and reports what happens to it as JSON lines.
 * RunAsync reads the settings and starts the host; OnConnection then wires up each new connection
 * separately, so a reply goes to the connection that asked.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Quillbeam.SocketIo;

namespace Quillbeam.Interop.Peer;

/// <summary>
/// Our server with an echo handler: "req" is answered by "res" with the same argument,
/// "beep" by "boop" {"t": server time}, "bare" by "bare-back" without an argument.
/// Connections, received events and disconnections are reported on stdout.
/// </summary>
internal static class ServerMode
{
    public static async Task<int> RunAsync(string[] args)
    {
        int port = int.Parse(args[0]);
        var options = new SocketIoServerOptions { Logger = new StderrLogger() };
        // The two ping values count only as a pair: "5000 400" sets just the port and keeps the
        // default timings, while "5000 400 300" gives a 400 ms interval and a 300 ms time-out.
        if (args.Length >= 3)
        {
            options.PingInterval = TimeSpan.FromMilliseconds(int.Parse(args[1]));
            options.PingTimeout = TimeSpan.FromMilliseconds(int.Parse(args[2]));
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.MapSocketIo(options, OnConnection);
        // Written only once the host has started, so a test that waits for this line can connect
        // straight away.
        app.Lifetime.ApplicationStarted.Register(() => JsonLines.Write(new JsonObject { ["listening"] = port }));
        await app.RunAsync();
        return 0;
    }

    private static void OnConnection(SocketIoConnection connection)
    {
        JsonLines.Write(new JsonObject { ["connection"] = connection.Id });
        connection.Disconnected += (c, reason) => JsonLines.Write(new JsonObject { ["disconnected"] = c.Id, ["reason"] = reason });
        // These handlers only report. The replies are registered separately below, so each name
        // has two handlers and relies on both being called.
        foreach (var name in new[] { "req", "beep", "bare" })
            connection.On(name, e => JsonLines.Write(new JsonObject
            {
                ["got"] = e.Name,
                ["hasArg"] = e.Argument is not null,
                ["arg"] = e.Argument?.DeepClone(),
            }));
        connection.On("req", e => connection.Emit("res", e.Argument?.DeepClone()));
        connection.On("beep", _ => connection.Emit("boop", new JsonObject { ["t"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }));
        connection.On("bare", _ => connection.Emit("bare-back"));
    }
}
