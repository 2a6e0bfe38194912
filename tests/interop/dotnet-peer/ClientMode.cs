/*
 * Runs the client as a process steered through its standard streams: each line on stdin is one
 * emit command, and each event or outcome becomes one JSON line on stdout. The loop ends when
 * stdin closes, and the client is then disposed.
 */
using System.Text.Json.Nodes;
using Quillbeam.SocketIo;

namespace Quillbeam.Interop.Peer;

/// <summary>Our client, reporting every event it raises and emitting what stdin asks for.</summary>
internal static class ClientMode
{
    public static async Task<int> RunAsync(Uri server)
    {
        var options = new SocketIoClientOptions
        {
            ReconnectDelay = TimeSpan.FromMilliseconds(200),
            ReconnectDelayMax = TimeSpan.FromMilliseconds(1000),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            Logger = new StderrLogger(),
        };
        await using var client = new SocketIoClient(server, options);
        // Handlers are attached before Start, so even the first "open" or "error" is reported.
        foreach (var name in new[] { "open", "error", "close", "res", "boop", "bare-back" })
            client.On(name, e => JsonLines.Write(new JsonObject
            {
                ["event"] = e.Name,
                ["hasArg"] = e.Argument is not null,
                ["arg"] = e.Argument?.DeepClone(),
            }));
        client.Start();
        JsonLines.Write(new JsonObject { ["started"] = client.Endpoint.AbsoluteUri });

        // Commands until stdin closes; the test ends the process when it is done.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line.Length == 0) continue;
            JsonObject? command;
            try
            {
                command = JsonNode.Parse(line) as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
                command = null;
            }
            // Broken JSON, a non-object such as [1], and an object without "emit" all end here:
            // the line is reported back and the loop goes on.
            if (command?["emit"]?.GetValue<string>() is not { } name)
            {
                JsonLines.Write(new JsonObject { ["badCommand"] = line });
                continue;
            }
            // The result is reported as "sent", so a test can tell a dropped emit from a delivered
            // call.
            bool sent = client.Emit(name, command["arg"]?.DeepClone());
            JsonLines.Write(new JsonObject { ["emitted"] = name, ["sent"] = sent });
        }
        return 0;
    }
}
