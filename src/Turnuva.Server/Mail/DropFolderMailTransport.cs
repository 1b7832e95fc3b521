using Microsoft.Extensions.Logging;
using MimeKit;

namespace Turnuva.Server.Mail;

/// <summary>
/// Without a mail server: each message becomes a standard .eml file in the drop folder, which any
/// mail program opens, so the whole claim flow can be followed on one machine.
/// </summary>
internal sealed class DropFolderMailTransport(string folder, ILogger logger) : IMailTransport
{
    // Internet messages end their lines in CRLF on every platform.
    private static readonly FormatOptions EmlFormat = new() { NewLineFormat = NewLineFormat.Dos };

    public string Folder { get; } = Path.GetFullPath(folder);

    public async Task DeliverAsync(MimeMessage message, CancellationToken ct)
    {
        var name = $"claim-{message.Date.UtcDateTime:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        var path = Path.Combine(Folder, name);
        var partial = path + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            // Written under another name and renamed when complete, so a reader never sees half a message.
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                await message.WriteToAsync(EmlFormat, file, ct);
                await file.FlushAsync(ct);
            }
            File.Move(partial, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new MailDeliveryException(MailDeliveryException.WriteFailed, $"The message could not be written into {Folder}: {e.Message}", e);
        }
        logger.LogInformation("Wrote the message to {Recipient} into {Path}", message.To.ToString(), path);
    }
}
