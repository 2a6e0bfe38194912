namespace Quillbeam.Server.Mail;

internal interface IMailSender
{
    /// <summary>Sends one mail; throws when it could not be handed on.</summary>
    Task SendAsync(OutgoingMail mail, CancellationToken cancel);
}
