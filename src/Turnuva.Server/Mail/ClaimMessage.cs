using System.Text;
using MimeKit;

namespace Turnuva.Server.Mail;

/// <summary>The two send buttons of the claim form; they differ in two labels of the message.</summary>
public enum ClaimOperation
{
    /// <summary>The claim form's own send.</summary>
    SendMailforInfo,

    /// <summary>The purchase form's send, with upper-case labels.</summary>
    satin_al_fn,
}

/// <summary>What the winner typed into the claim form, exactly as typed.</summary>
internal sealed record ClaimForm(string FullName, string Email, string Iban, string Phone);

/// <summary>The claim message: fixed subject, six labelled lines, one recipient per message.</summary>
internal static class ClaimMessage
{
    public const string Subject = "KAZANAN OYUNCU BİLGİLERİ";

    /// <summary>
    /// The six lines joined by single line feeds, with no line feed after the last. The user name
    /// and score are the service's records, never the request's.
    /// </summary>
    public static string Body(ClaimOperation operation, ClaimForm form, string userName, long score)
    {
        var (nameLabel, phoneLabel) = operation == ClaimOperation.satin_al_fn
            ? ("AD SOYAD : ", "Tel NO : ")
            : ("Ad Soyad : ", "Tel No : ");
        return string.Join('\n',
            nameLabel + form.FullName,
            "Mail Adresi : " + form.Email,
            "IBAN : " + form.Iban,
            "User Name : " + userName,
            "Score :" + score.ToString(System.Globalization.CultureInfo.InvariantCulture),
            phoneLabel + form.Phone);
    }

    public static MimeMessage Compose(string from, string to, string subject, string body, DateTimeOffset date)
    {
        var message = new MimeMessage { Subject = subject, Date = date };
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.MessageId = MimeKit.Utils.MimeUtils.GenerateMessageId();
        var text = new TextPart("plain");
        text.SetText(Encoding.UTF8, body);
        // Base64 carries the body's bytes unchanged: a 7bit or 8bit part would have its bare line
        // feeds turned into CRLF on the wire, and the six lines must arrive as they were joined.
        text.ContentTransferEncoding = ContentEncoding.Base64;
        message.Body = text;
        return message;
    }
}
