/*
 * Walks one account through sign-up, verification, a failed sign-in, a password reset and a broken
 * frame while a list collects the server's log. Each password, code and id joins a list of secrets
 * as it becomes known, and at the end no log line may contain one of them. ReadCode takes the
 * codes from the mailbox directory, as the answers are not used for them.
 */
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

public sealed class LogSecrecyTests
{
    [Fact]
    public async Task Logs_carry_no_password_code_or_account_id_even_at_trace_level()
    {
        var logs = new ListLoggerProvider();
        // The minimum level is lowered to Trace so that the most detailed lines reach the list and
        // are searched too.
        using var loggers = LoggerFactory.Create(b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Trace));
        await using var server = await HostedServer.StartAsync(s => s with { LoggerFactory = loggers });
        await using var client = await server.ConnectAsync();
        var secrets = new List<string> { "first-Secret-9", "second-Secret-8", "wrong-Secret-7" };

        var id = (string)Data(await client.AskAsync("SP", SignUp("Lea", "lea@example.org", secrets[0])))["_id"]!;
        secrets.Add(id);
        var code = ReadCode(server, "lea@example.org", 0);
        secrets.Add(code);
        await client.AskAsync("AVOTP", Verify(id, "123450"));
        await client.AskAsync("AVOTP", Verify(id, code));
        await client.AskAsync("LG", Login("lea@example.org", secrets[2]));
        await client.AskAsync("FP", Forgot("lea@example.org"));
        var resetCode = ReadCode(server, "lea@example.org", 1);
        secrets.Add(resetCode);
        var reset = await client.AskAsync("CFP", Reset("lea@example.org", resetCode, secrets[1]));
        // The reset's answer carries an "_id" of its own, so it is added beside the one from
        // sign-up.
        secrets.Add((string)Data(reset)["_id"]!);
        await client.AskAsync("JU", Join(id)); // the old id, refused
        // A frame cut short, with a password in it: the layer below drops the connection and logs why.
        await client.SendRawAsync("42[\"req\",{\"en\":\"LG\",\"data\":{\"email\":\"lea@example.org\",\"password\":\"" + secrets[2] + "\"");
        await client.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // This line must be there, which proves that the list really receives the server's log.
        // Without it, an empty log would pass the search below.
        Assert.Contains(logs.Lines, l => l.Contains("verification code for lea@example.org written to", StringComparison.Ordinal));
        // The server notes the broken frame's connection as closed a moment after the client sees it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!logs.Lines.Any(l => l.Contains(" closed", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Contains(logs.Lines, l => l.Contains(" closed", StringComparison.Ordinal));
        foreach (var line in logs.Lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sorts the files by name, keeps those that mention the address and takes the one at the
    /// index: 0 is the sign-up mail, 1 the reset mail. This needs file names that sort in the order
    /// of writing. From "is 482913." it returns "482913".
    /// </summary>
    private static string ReadCode(HostedServer server, string email, int index)
    {
        var files = Directory.GetFiles(Path.Combine(server.DataDir, "mailbox")).Order(StringComparer.Ordinal)
            .Where(f => File.ReadAllText(f).Contains(email, StringComparison.Ordinal)).ToArray();
        return System.Text.RegularExpressions.Regex.Match(File.ReadAllText(files[index]), @"is (\d{6})\.").Groups[1].Value;
    }
}
