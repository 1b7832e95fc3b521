using MimeKit;

namespace Turnuva.Server.Mail;

/// <summary>Delivers one message: over SMTP, or into a folder of .eml files.</summary>
internal interface IMailTransport
{
    /// <summary>Returns once the message was accepted; throws <see cref="MailDeliveryException"/> when it was not.</summary>
    Task DeliverAsync(MimeMessage message, CancellationToken ct);
}

internal static class MailTransport
{
    /// <summary>SMTP when a host is set, otherwise the folder of .eml files.</summary>
    public static IMailTransport Create(MailSettings settings, Microsoft.Extensions.Logging.ILoggerFactory loggers) => settings.SendsMail
        ? new SmtpMailTransport(settings)
        : new DropFolderMailTransport(settings.DropFolder, Microsoft.Extensions.Logging.LoggerFactoryExtensions.CreateLogger<DropFolderMailTransport>(loggers));
}

/// <summary>Why a message was not accepted: a short code for programs and a sentence for people.</summary>
internal sealed class MailDeliveryException(string code, string message, Exception? inner = null) : Exception(message, inner)
{
    public const string Unreachable = "unreachable";
    public const string Timeout = "timeout";
    public const string CertificateRejected = "certificate-rejected";
    public const string TlsUnavailable = "tls-unavailable";
    public const string LoginRefused = "login-refused";
    public const string SenderRefused = "sender-refused";
    public const string RecipientRefused = "recipient-refused";
    public const string MessageRefused = "message-refused";
    public const string WriteFailed = "write-failed";
    public const string Failed = "failed";

    public string Code { get; } = code;
}
