namespace Quillbeam.Server.Mail;

public enum SmtpSecurity
{
    Auto,
    None,
    StartTls,
    SslOnConnect,
}

/// <summary>Where mail goes when SMTP is configured (a host is set).</summary>
public sealed record SmtpSettings
{
    public string Host { get; init; } = "";
    public int Port { get; init; } = 587;
    public string User { get; init; } = "";
    public string Password { get; init; } = "";
    public string From { get; init; } = "Quillbeam <no-reply@localhost>";
    public SmtpSecurity Security { get; init; } = SmtpSecurity.Auto;

    public bool IsConfigured => Host.Length > 0;
}
