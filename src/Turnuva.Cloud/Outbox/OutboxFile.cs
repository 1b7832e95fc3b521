using System.Text;
using System.Text.Json;

namespace Turnuva.Cloud.Outbox;

/// <summary>
/// The outbox on disk: an append-only JSON-lines log of entries (updates and game records) and acknowledgements,
/// each flushed to the device before the call returns. Opening it replays the log and rewrites it
/// (to a temporary file, then renamed over the old one) with only the pending entries, which also
/// drops a line torn by a crash mid-append. The file stays open and unshared, so two clients cannot
/// send the same updates. A line without a "kind" is an update, as every line of the outbox was
/// before game records went through it, so an older outbox file still sends.
/// </summary>
internal sealed class OutboxFile : IDisposable
{
    /// <summary>Past this many lines, and when most of them are settled, the log is rewritten.</summary>
    private const int CompactAfterLines = 1024;

    private readonly string _path;
    private readonly Action<FileStream> _flushToDevice;
    private readonly List<OutboxEntry> _pending = [];
    private FileStream _stream;
    private int _lines;
    private long _nextSequence = 1;
    private long _pendingBytes;

    /// <param name="flushToDevice">
    /// Puts a stream's written bytes on the storage device; called before any write counts as done.
    /// A process that is killed leaves the system's cache behind, so only a power cut shows that this
    /// happened: it is a parameter so that tests can see it asked for. Null: <see cref="FlushToDevice"/>.
    /// </param>
    public OutboxFile(string path, Action<FileStream>? flushToDevice = null)
    {
        _flushToDevice = flushToDevice ?? FlushToDevice;
        _path = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        _stream = OpenExclusive();
        Replay();
        Rewrite();
    }

    /// <summary>Pending entries in the order they were written.</summary>
    public IReadOnlyList<OutboxEntry> Pending => _pending;

    /// <summary>The bytes the pending entries hold, so that the outbox can stay within a bound.</summary>
    public long PendingBytes => _pendingBytes;

    /// <summary>Records a new update durably and returns it.</summary>
    public OutboxEntry Append(string userId, string path, string valuesJson) =>
        Add(new OutboxEntry(_nextSequence, Guid.NewGuid().ToString("N"), userId, path, valuesJson));

    /// <summary>Records a finished game's record (its bytes in base64) durably and returns the entry.</summary>
    public OutboxEntry AppendRecord(string userId, string gameId, string recordBase64) =>
        Add(new OutboxEntry(_nextSequence, Guid.NewGuid().ToString("N"), userId, gameId, recordBase64, OutboxEntryKind.Record));

    private OutboxEntry Add(OutboxEntry entry)
    {
        WriteLine(EntryLine(entry));
        _nextSequence++;
        _pending.Add(entry);
        _pendingBytes += entry.Size;
        return entry;
    }

    /// <summary>Records that an entry is settled (accepted or refused), so it is never sent again.</summary>
    public void Settle(OutboxEntry entry)
    {
        if (_pending.Remove(entry)) _pendingBytes -= entry.Size;
        WriteLine(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, long> { ["ack"] = entry.Sequence }));
        if (_lines >= CompactAfterLines && _lines > 4 * _pending.Count)
        {
            Rewrite();
        }
    }

    private FileStream OpenExclusive()
    {
        try
        {
            return new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException($"The outbox '{_path}' is in use by another client.", e);
        }
    }

    private void Replay()
    {
        _stream.Position = 0;
        using var reader = new StreamReader(_stream, Encoding.UTF8, false, 4096, leaveOpen: true);
        var settled = new HashSet<long>();
        var entries = new List<OutboxEntry>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.TryGetProperty("ack", out var ack))
                {
                    settled.Add(ack.GetInt64());
                    continue;
                }
                var sequence = root.GetProperty("seq").GetInt64();
                // Lines written before entries had ids get one now; it is kept by the rewrite below.
                var entryId = root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : Guid.NewGuid().ToString("N");
                var uid = root.GetProperty("uid").GetString()!;
                var entry = root.TryGetProperty("kind", out var kind) && kind.GetString() == RecordKind
                    ? new OutboxEntry(sequence, entryId, uid, root.GetProperty("game").GetString()!, root.GetProperty("record").GetString()!, OutboxEntryKind.Record)
                    : new OutboxEntry(sequence, entryId, uid, root.GetProperty("path").GetString()!, root.GetProperty("values").GetRawText());
                entries.Add(entry);
                _nextSequence = Math.Max(_nextSequence, entry.Sequence + 1);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Only the last line can be torn (a crash mid-append); it was never acknowledged to the caller.
            }
        }
        _pending.AddRange(entries.Where(e => !settled.Contains(e.Sequence)));
        _pendingBytes = _pending.Sum(e => e.Size);
    }

    private void Rewrite()
    {
        var temporary = _path + ".tmp";
        using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var entry in _pending)
            {
                output.Write(EntryLine(entry));
                output.WriteByte((byte)'\n');
            }
            _flushToDevice(output);
        }
        // Windows refuses to replace a file that is open, so the log is closed around the rename.
        _stream.Dispose();
        File.Move(temporary, _path, overwrite: true);
        Turnuva.Files.DirectorySync.FlushFolderOf(_path);
        _stream = OpenExclusive();
        _stream.Seek(0, SeekOrigin.End);
        _lines = _pending.Count;
    }

    private void WriteLine(byte[] json)
    {
        _stream.Write(json);
        _stream.WriteByte((byte)'\n');
        _flushToDevice(_stream);
        _lines++;
    }

    public static void FlushToDevice(FileStream stream) => stream.Flush(flushToDisk: true);

    /// <summary>The "kind" of a record's line; an update's line has none, as before records were sent.</summary>
    private const string RecordKind = "record";

    private static byte[] EntryLine(OutboxEntry entry)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("seq", entry.Sequence);
            writer.WriteString("id", entry.Id);
            if (entry.Kind == OutboxEntryKind.Record) writer.WriteString("kind", RecordKind);
            writer.WriteString("uid", entry.UserId);
            if (entry.Kind == OutboxEntryKind.Record)
            {
                writer.WriteString("game", entry.Path);
                writer.WriteString("record", entry.Payload);
            }
            else
            {
                writer.WriteString("path", entry.Path);
                writer.WritePropertyName("values");
                writer.WriteRawValue(entry.Payload, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public void Dispose() => _stream.Dispose();
}
