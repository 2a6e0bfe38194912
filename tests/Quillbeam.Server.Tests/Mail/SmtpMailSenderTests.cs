using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Quillbeam.Server.Mail;

namespace Quillbeam.Server.Tests.Mail;

public sealed class SmtpMailSenderTests
{
    [Fact]
    public async Task A_mail_goes_through_an_smtp_server_with_its_sender_recipient_and_text()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var received = ReceiveOneMailAsync(listener);
        var sender = new SmtpMailSender(new SmtpSettings
        {
            Host = "127.0.0.1",
            Port = port,
            Security = SmtpSecurity.None,
            From = "Quillbeam <game@example.org>",
        }, NullLogger.Instance);

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await sender.SendAsync(new OutgoingMail("ann@example.org", "Your code", "your code is 123456.", "verification code"), timeout.Token);
        var (envelope, data) = await received.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains("MAIL FROM:<game@example.org>", envelope);
        Assert.Contains("RCPT TO:<ann@example.org>", envelope);
        Assert.Contains("Subject: Your code", data);
        Assert.Contains("your code is 123456.", data);
    }

    // Just enough of an SMTP server for one mail: greeting, EHLO, MAIL, RCPT, DATA, QUIT.
    private static async Task<(string Envelope, string Data)> ReceiveOneMailAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        var envelope = new StringBuilder();
        var data = new StringBuilder();
        await writer.WriteLineAsync("220 test ready");
        while (await reader.ReadLineAsync() is { } line)
        {
            envelope.AppendLine(line);
            var verb = line.Split(' ', ':')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO" or "HELO":
                    await writer.WriteLineAsync("250 test");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    while (await reader.ReadLineAsync() is { } body && body != ".")
                        data.AppendLine(body);
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return (envelope.ToString(), data.ToString());
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
        return (envelope.ToString(), data.ToString());
    }
}
