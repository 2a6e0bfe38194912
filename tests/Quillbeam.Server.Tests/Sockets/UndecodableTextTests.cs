/*
 * Sends hand-made frames past the client's own serializer and checks that the server answers them
 * without an internal failure. The first test sends one bad envelope per case and expects a set
 * refusal, then a normal answer on the same connection. The second runs four clients at once, each
 * sending bursts of random frames and reading up to a known closing answer. Both collect the
 * server's log through a ListLoggerProvider and search it for error lines at the end.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Fuzzing;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

/// <summary>Valid JSON that holds no text (lone surrogates), and random envelopes: refused in a sentence, never a failure.</summary>
public sealed class UndecodableTextTests
{
    // One lone surrogate in each place a handler reads text; every one once failed somewhere else.
    // Refused under its own code when that much can be read and is known, else under "".
    [Theory]
    [InlineData("{\"en\":\"\\ud800\",\"data\":{}}", "")]
    [InlineData("{\"data\":{\"msg\":\"\\ud800\"},\"en\":\"XX\"}", "")]
    [InlineData("{\"en\":\"SM\",\"data\":{\"msg\":\"hi \\udfff\"}}", "SM")]
    [InlineData("{\"data\":{\"email\":\"a\\ud800@b\",\"password\":\"secret1\"},\"en\":\"LG\"}", "LG")]
    [InlineData("{\"en\":\"JU\",\"data\":{\"userId\":\"\\udc00\\ud800\"}}", "JU")]
    [InlineData("{\"en\":\"TC\",\"data\":{\"msg\":\"\\ud83d\"}}", "TC")]
    [InlineData("{\"en\":\"DEPLOY\",\"data\":{\"deploy\":[[\"\\ud800\"]]}}", "DEPLOY")]
    [InlineData("{\"en\":\"PRESETSAVE\",\"data\":{\"count\":\"\\udbff\",\"deploy\":[]}}", "PRESETSAVE")]
    [InlineData("{\"en\":\"SMO\",\"data\":{\"\\ud800\":1}}", "SMO")]
    [InlineData("{\"\\ud800\":1,\"en\":\"STORE\"}", "STORE")]
    public async Task A_request_with_a_lone_surrogate_is_refused_in_a_sentence_and_the_connection_carries_on(string envelope, string refusedUnder)
    {
        var logs = new ListLoggerProvider();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Debug));
        await using var server = await HostedServer.StartAsync(s => s with { LoggerFactory = loggers });
        await using var client = await server.ConnectAsync();
        await client.AskAsync("SP", Guest());

        await client.SendRawAsync("42[\"req\"," + envelope + "]");
        var refusal = await client.NextResAsync(refusedUnder);

        Assert.Equal(("0", RequestRouter.Undecodable), (Status(refusal), Msg(refusal)));
        // Sent on the same client, so an answer here means the refusal did not close the
        // connection.
        Assert.Equal("1", Status(await client.AskAsync("RANKING")));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(" Error:", StringComparison.Ordinal) || l.Contains(" Critical:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Twenty_thousand_fuzzed_envelopes_give_no_failure_and_no_error_line()
    {
        var logs = new ListLoggerProvider();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Warning));
        await using var server = await HostedServer.StartAsync(s => s with { LoggerFactory = loggers });
        var failures = 0;
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async c =>
        {
            // Seeds 1700 to 1703, so the four clients do not send the same sequence.
            var fuzzer = new EnvelopeFuzzer(1700 + c);
            await using var client = await server.ConnectAsync();
            var id = (string)Data(await client.AskAsync("SP", Guest()))["_id"]!;
            // 200 bursts of 25 frames make 5,000 for each client and 20,000 over the four.
            for (var burst = 0; burst < 5000 / 25; burst++)
            {
                await client.RequestAsync("JU", Join(id));
                for (var i = 0; i < 25; i++)
                    await client.SendRawAsync(fuzzer.Frame());
                // Requests of one connection run in order: "STORE" (which the fuzzer never sends) closes the burst.
                await client.RequestAsync("STORE");
                // Reads on until the burst's closing answer, so that answers to the fuzzed frames
                // are checked before the next burst starts. Events other than "res" are skipped.
                while (true)
                {
                    var (name, arg) = await client.NextEventAsync();
                    if (name != "res" || arg is not JsonObject res)
                        continue;
                    // The list must be there too: an answer under "STORE" without one does not end
                    // the burst.
                    if ((string?)res["en"] == "STORE" && res["data"]?["list"] is not null)
                        break;
                    // An internal failure is known by how its message begins; ordinary refusals
                    // are expected here and not counted. Four tasks share the counter, hence the
                    // interlocked add.
                    if (((string?)res["data"]?["msg"])?.StartsWith("Something went wrong", StringComparison.Ordinal) == true)
                        Interlocked.Increment(ref failures);
                }
            }
        }));

        Assert.Equal(0, failures);
        Assert.DoesNotContain(logs.Lines, l => l.Contains(" Error:", StringComparison.Ordinal) || l.Contains(" Critical:", StringComparison.Ordinal));
    }
}
