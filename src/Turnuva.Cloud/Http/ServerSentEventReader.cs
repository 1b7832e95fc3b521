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

    /// <summary>
    /// The longest event (its lines together) this client takes, in characters: far more than the
    /// largest tree the game reads, and a bound on what a broken or hostile service can make it hold.
    /// </summary>
    public const int MaxEventChars = 32 * 1024 * 1024;

    public static async IAsyncEnumerable<ServerSentEvent> ReadAsync(Stream stream, [EnumeratorCancellation] CancellationToken cancellation, int maxEventChars = MaxEventChars)
    {
        using var reader = new BoundedLineReader(new StreamReader(stream, Encoding.UTF8), maxEventChars);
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
                    if (data.Length + value.Length > maxEventChars)
                    {
                        throw new InvalidDataException($"A subscription event was longer than {maxEventChars} characters.");
                    }
                    data.Append(value);
                    hasData = true;
                    break;
            }
        }
    }
}

/// <summary>
/// Lines of a stream ("\n", "\r\n" or "\r" ends one, as in event streams), each at most a given
/// number of characters: a line without end cannot grow the client's memory without bound.
/// </summary>
internal sealed class BoundedLineReader(StreamReader reader, int maxChars) : IDisposable
{
    private readonly char[] _buffer = new char[16 * 1024];
    private readonly StringBuilder _line = new();
    private int _position;
    private int _length;
    private bool _afterCarriageReturn;

    /// <summary>The next line without its end, or null at the end of the stream.</summary>
    public async Task<string?> ReadLineAsync(CancellationToken cancellation)
    {
        _line.Clear();
        while (true)
        {
            if (_position == _length)
            {
                _length = await reader.ReadAsync(_buffer, cancellation).ConfigureAwait(false);
                _position = 0;
                if (_length == 0)
                {
                    return _line.Length > 0 ? _line.ToString() : null;
                }
            }
            if (_afterCarriageReturn)
            {
                _afterCarriageReturn = false;
                if (_buffer[_position] == '\n')
                {
                    _position++;
                    continue;
                }
            }
            var rest = _buffer.AsSpan(_position, _length - _position);
            var end = rest.IndexOfAny('\r', '\n');
            var take = end < 0 ? rest.Length : end;
            if (_line.Length + take > maxChars)
            {
                throw new InvalidDataException($"A subscription stream line was longer than {maxChars} characters.");
            }
            _line.Append(rest[..take]);
            _position += take;
            if (end >= 0)
            {
                _afterCarriageReturn = _buffer[_position] == '\r';
                _position++;
                return _line.ToString();
            }
        }
    }

    public void Dispose() => reader.Dispose();
}
