using System.Runtime.CompilerServices;
using System.Text;

namespace Turnuva.Cloud.Http;

/// <summary>One server-sent event: its name ("message" when unnamed) and its data lines joined with "\n".</summary>
internal readonly record struct ServerSentEvent(string Name, string Data);

/// <summary>
/// Reads a <c>text/event-stream</c>. The service sends a comment every 15 s, so a stream silent for
/// much longer than that is taken as dead (a half-open connection) and ends the read like a drop.
/// </summary>
internal static class ServerSentEventReader
{
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(45);

    public static async IAsyncEnumerable<ServerSentEvent> ReadAsync(Stream stream, [EnumeratorCancellation] CancellationToken cancellation)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var name = "message";
        var data = new StringBuilder();
        var hasData = false;
        while (true)
        {
            idle.CancelAfter(IdleTimeout);
            string? line;
            try
            {
                line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new IOException("The subscription stream stayed silent past its keep-alive.");
            }
            if (line is null)
            {
                yield break;
            }
            if (line.Length == 0)
            {
                if (hasData)
                {
                    yield return new ServerSentEvent(name, data.ToString());
                }
                name = "message";
                data.Clear();
                hasData = false;
                continue;
            }
            if (line[0] == ':')
            {
                continue;
            }
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' '))
            {
                value = value[1..];
            }
            switch (field)
            {
                case "event":
                    name = value;
                    break;
                case "data":
                    if (hasData)
                    {
                        data.Append('\n');
                    }
                    data.Append(value);
                    hasData = true;
                    break;
            }
        }
    }
}
