namespace Quillbeam.Server.Mail;

/// <summary>A plain-text mail. <see cref="What"/> names it in log lines, e.g. "verification code".</summary>
internal sealed record OutgoingMail(string To, string Subject, string Body, string What);
