using System.Net.Security;

namespace Turnuva.Server.Mail;

/// <summary>
/// How the service sends prize-claim mail ("Service:Mail" section). With no <see cref="Host"/> the
/// messages are written as .eml files into <see cref="DropFolder"/> instead, so a single machine
/// runs the whole claim flow without a mail server.
/// </summary>
public sealed record MailSettings
{
    /// <summary>Sender and recipient of the file drop when nothing else is set.</summary>
    public const string LocalAddress = "odul@localhost";

    /// <summary>The SMTP submission server; empty writes .eml files instead of sending.</summary>
    public string Host { get; set; } = "";

    /// <summary>Submission port. The connection is always upgraded with STARTTLS before the login.</summary>
    public int Port { get; set; } = 587;

    /// <summary>The prize mailbox: the sender of every claim and the SMTP login.</summary>
    public string Mailbox { get; set; } = "";

    /// <summary>
    /// The mailbox's password. A secret: set it in the environment (Service__Mail__Password) or an
    /// operator-only settings file, never in a file that ships. It is never logged.
    /// </summary>
    public string Password { get; set; } = "";

    /// <summary>Who receives each claim, in this order, one message each.</summary>
    public List<string> Recipients { get; set; } = [];

    /// <summary>Where the .eml files go when no host is set.</summary>
    public string DropFolder { get; set; } = "mail";

    /// <summary>Connecting, the TLS upgrade, the login and the transfer of one message must finish within this.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Claims one account may make per tournament (claims that delivered nothing do not count).</summary>
    public int MaxClaimsPerTournament { get; set; } = 3;

    /// <summary>
    /// Replaces the system's certificate check; settable from code only (tests that trust their own
    /// test authority), never from a settings file.
    /// </summary>
    internal RemoteCertificateValidationCallback? CertificateValidation { get; set; }

    internal bool SendsMail => Host.Length > 0;

    /// <summary>The recipients in force: the configured list, or the local address for the file drop.</summary>
    internal IReadOnlyList<string> EffectiveRecipients => Recipients.Count == 0 && !SendsMail ? [LocalAddress] : Recipients;

    internal string Sender => Mailbox.Length > 0 ? Mailbox : LocalAddress;

    /// <summary>Names the route only: the password is never written out.</summary>
    public override string ToString() => SendsMail ? $"MailSettings {{ Host = {Host}, Port = {Port} }}" : $"MailSettings {{ DropFolder = {DropFolder} }}";

    /// <summary>Refuses settings the service could not send with, at start rather than at the first claim.</summary>
    internal void Validate()
    {
        if (SendsMail && Mailbox.Length == 0)
            throw new ArgumentException("Service:Mail:Mailbox must be set when Service:Mail:Host is: it is the sender and the login.");
        if (Port is < 1 or > 65535)
            throw new ArgumentException("Service:Mail:Port must be between 1 and 65535.");
        if (Timeout <= TimeSpan.Zero)
            throw new ArgumentException("Service:Mail:Timeout must be positive.");
        if (MaxClaimsPerTournament < 1)
            throw new ArgumentException("Service:Mail:MaxClaimsPerTournament must be at least 1.");
        foreach (var address in Recipients.Append(Sender))
            if (!MimeKit.MailboxAddress.TryParse(address, out _))
                throw new ArgumentException($"\"{address}\" in Service:Mail is not an e-mail address.");
    }
}
