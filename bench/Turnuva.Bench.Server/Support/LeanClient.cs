using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Turnuva.Bench.Server.Support;

/// <summary>
/// One keep-alive HTTP/1.1 connection that sends requests one after another and reads each answer
/// whole (status, headers, a body by length or in chunks): a load driver in the manner of the
/// usual HTTP load tools. The driver shares the machine with the service; a general-purpose client
/// costs several times more per request, and what the driver burns the service does not get.
/// </summary>
internal sealed class LeanClient : IDisposable
{
    private readonly Socket socket;
    private readonly string host;
    private byte[] buffer = new byte[16 * 1024];
    // Bytes received beyond the last answer (none, as requests are sent one at a time).
    private int start;
    private int end;

    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] LineEnd = "\r\n"u8.ToArray();

    private LeanClient(Socket socket, string host)
    {
        this.socket = socket;
        this.host = host;
    }

    public static async Task<LeanClient> ConnectAsync(Uri baseAddress)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(baseAddress.Host), baseAddress.Port));
        return new LeanClient(socket, $"{baseAddress.Host}:{baseAddress.Port}");
    }

    /// <summary>PATCH of <paramref name="path"/>'s values, as <see cref="Api.PatchAsync"/> sends it; throws unless the answer is 2xx.</summary>
    public async Task PatchAsync(string token, string path, string valuesJson)
    {
        var body = Encoding.UTF8.GetBytes("{\"values\":" + valuesJson + "}");
        var head = Encoding.ASCII.GetBytes(
            $"PATCH /v1/data/{Api.Url(path)} HTTP/1.1\r\nHost: {host}\r\nAuthorization: Bearer {token}\r\n" +
            $"Content-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n");
        await socket.SendAsync(new[] { new ArraySegment<byte>(head), new ArraySegment<byte>(body) });
        var (status, answer) = await ReadAnswerAsync();
        if (status is < 200 or > 299)
            throw new InvalidOperationException($"PATCH {path}: {status} {answer}");
    }

    private async Task<(int Status, string Body)> ReadAnswerAsync()
    {
        var headersEnd = await FindAsync(HeadEnd);
        var headers = Encoding.ASCII.GetString(buffer, start, headersEnd - start);
        start = headersEnd + 4;
        // "HTTP/1.1 200 OK"
        if (headers.Length < 12 || !int.TryParse(headers.AsSpan(9, 3), out var status))
            throw new InvalidOperationException("Not an HTTP answer: " + headers);
        var body = new StringBuilder();
        if (Header(headers, "content-length") is { } lengthText)
            body.Append(await ReadBytesAsync(int.Parse(lengthText, System.Globalization.CultureInfo.InvariantCulture)));
        else if (Header(headers, "transfer-encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true)
        {
            while (true)
            {
                var lineEnd = await FindAsync(LineEnd);
                var sizeText = Encoding.ASCII.GetString(buffer, start, lineEnd - start).Split(';')[0];
                start = lineEnd + 2;
                if (!Utf8Parser.TryParse(Encoding.ASCII.GetBytes(sizeText), out int size, out _, 'x'))
                    throw new InvalidOperationException("A bad chunk size: " + sizeText);
                body.Append(await ReadBytesAsync(size));
                await ReadBytesAsync(2);
                if (size == 0) break;
            }
        }
        return (status, body.ToString());
    }

    private static string? Header(string headers, string name)
    {
        foreach (var line in headers.Split("\r\n"))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    private async Task<string> ReadBytesAsync(int count)
    {
        while (end - start < count) await ReceiveAsync();
        var text = Encoding.UTF8.GetString(buffer, start, count);
        start += count;
        return text;
    }

    private async Task<int> FindAsync(byte[] marker)
    {
        while (true)
        {
            var at = buffer.AsSpan(start, end - start).IndexOf(marker);
            if (at >= 0) return start + at;
            await ReceiveAsync();
        }
    }

    private async Task ReceiveAsync()
    {
        if (start == end) start = end = 0;
        if (end == buffer.Length)
        {
            // Keep what is unread at the front, and grow when that is the whole buffer.
            if (start == 0) Array.Resize(ref buffer, buffer.Length * 2);
            else
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                (start, end) = (0, end - start);
            }
        }
        var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
        if (read == 0) throw new InvalidOperationException("The service closed the connection.");
        end += read;
    }

    public void Dispose() => socket.Dispose();
}
