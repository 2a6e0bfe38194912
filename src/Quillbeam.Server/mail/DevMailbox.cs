using System.Text;
using Microsoft.Extensions.Logging;

namespace Quillbeam.Server.Mail;

/// <summary>
/// The mail sender when no SMTP server is configured: one text file per mail in a folder, named in
/// the log so that a developer can read the code. These files are the one place a code is written.
/// </summary>
internal sealed class DevMailbox : IMailSender
{
    private readonly string _folder;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private long _sequence;

    public DevMailbox(string folder, TimeProvider time, ILogger log)
    {
        _folder = folder;
        _time = time;
        _log = log;
        Directory.CreateDirectory(folder);
    }

    public string Folder => _folder;

    public async Task SendAsync(OutgoingMail mail, CancellationToken cancel)
    {
        var stamp = _time.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var number = Interlocked.Increment(ref _sequence);
        var path = Path.Combine(_folder, $"{stamp}-{number:D4}-{SafeName(mail.To)}.txt");
        var text = new StringBuilder()
            .Append("To: ").AppendLine(mail.To)
            .Append("Subject: ").AppendLine(mail.Subject)
            .AppendLine()
            .AppendLine(mail.Body)
            .ToString();
        await File.WriteAllTextAsync(path, text, cancel);
        _log.LogInformation("{What} for {To} written to {Path}", mail.What, mail.To, path);
    }

    // The address goes into the file name only as letters, digits and a few marks, never as a path.
    private static string SafeName(string address)
    {
        var name = new string(address.Take(60).Select(c => char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '-' or '_' ? c : '_').ToArray());
        return name.Length == 0 ? "nobody" : name;
    }
}
