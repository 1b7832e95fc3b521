using System.Net.Sockets;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Turnuva.Server.Mail;

/// <summary>
/// SMTP submission with MailKit: a connection of its own for every message, upgraded with STARTTLS
/// (a server that cannot is refused, never used in the clear), the certificate checked against the
/// system's trust, then the login with the mailbox address and its password.
/// </summary>
internal sealed class SmtpMailTransport(MailSettings settings) : IMailTransport
{
    public async Task DeliverAsync(MimeMessage message, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(settings.Timeout);
        using var client = new SmtpClient();
        client.Timeout = (int)Math.Min(int.MaxValue, settings.Timeout.TotalMilliseconds);
        if (settings.CertificateValidation is { } validation) client.ServerCertificateValidationCallback = validation;
        try
        {
            await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls, timeout.Token);
            await client.AuthenticateAsync(settings.Mailbox, settings.Password, timeout.Token);
            await client.SendAsync(message, timeout.Token);
            await client.DisconnectAsync(quit: true, CancellationToken.None);
        }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && timeout.IsCancellationRequested))
        {
            throw new MailDeliveryException(MailDeliveryException.Timeout, $"The mail server {settings.Host}:{settings.Port} did not finish within {settings.Timeout.TotalSeconds:0} s.", e);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever else the exchange with a foreign server throws is that recipient's failure,
            // reported with the others, never an error of the claim request itself.
            var (code, text) = Describe(e) ?? (MailDeliveryException.Failed, $"Sending through {settings.Host} failed: {FirstLine(e.Message)}");
            throw new MailDeliveryException(code, text, e);
        }
    }

    private (string Code, string Message)? Describe(Exception e) => e switch
    {
        SslHandshakeException => (MailDeliveryException.CertificateRejected, $"The certificate of {settings.Host} was not accepted: {FirstLine(e.Message)}"),
        NotSupportedException when e.Message.Contains("STARTTLS", StringComparison.OrdinalIgnoreCase)
            => (MailDeliveryException.TlsUnavailable, $"{settings.Host} does not offer STARTTLS; mail is never sent unencrypted."),
        AuthenticationException => (MailDeliveryException.LoginRefused, $"{settings.Host} refused the login of the prize mailbox."),
        SmtpCommandException { ErrorCode: SmtpErrorCode.RecipientNotAccepted } c
            => (MailDeliveryException.RecipientRefused, $"{settings.Host} refused the recipient {c.Mailbox}: {(int)c.StatusCode} {c.Message}"),
        SmtpCommandException { ErrorCode: SmtpErrorCode.SenderNotAccepted } c
            => (MailDeliveryException.SenderRefused, $"{settings.Host} refused the sender {c.Mailbox}: {(int)c.StatusCode} {c.Message}"),
        SmtpCommandException c => (MailDeliveryException.MessageRefused, $"{settings.Host} refused the message: {(int)c.StatusCode} {c.Message}"),
        SocketException or IOException or SmtpProtocolException or ServiceNotConnectedException
            => (MailDeliveryException.Unreachable, $"The mail server {settings.Host}:{settings.Port} could not be reached: {FirstLine(e.Message)}"),
        _ => null,
    };

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();
}
