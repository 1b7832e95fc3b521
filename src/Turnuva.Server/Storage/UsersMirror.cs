using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Turnuva.Server.Storage;

/// <summary>
/// The users node held in memory, one entry per user: the JSON of the user's node, the highest
/// revision in it (removed leaves included, as in the rows), and the user's name and score rows.
/// A read of the whole node then copies one piece of JSON per user instead of scanning and encoding
/// every leaf, and the name lookup and the rank count in memory instead of over an index range.
///
/// The copy follows the store's own change feed: a change marks the users it touches, and the next
/// answer first reads those users again. Every answer starts with the store's committed revision,
/// read in a snapshot together with the users read again, so it is as new as a read of the rows
/// would be and exactly the state at that revision: when the feed has not yet told of every change
/// up to it (a write of another instance on its way, a feed that skipped), the copy is read whole
/// again instead. The cost is memory: some 300 bytes per user.
/// </summary>
internal sealed class UsersMirror(IndexedFields indexed, Func<CancellationToken, Task<DbConnection>> open, Func<DbConnection, CancellationToken, Task<DbTransaction>> beginSnapshot)
{
    // The node of the users: where the indexed names and scores sit.
    private readonly string node = indexed.Parent;
    // More users marked than this and the whole node is read again, which is then cheaper.
    private const int MaxMarked = 4096;
    // How long an answer waits for the feed to tell of changes already committed.
    private static readonly TimeSpan FeedWait = TimeSpan.FromMilliseconds(50);
    private string Prefix => node + TreePath.Separator;
    private string High => TreePath.SubtreeHigh(node)!;
    private static readonly JsonWriterOptions Options = new() { Encoder = LeafValue.JsonOptions.Encoder };

    private sealed class Entry(string uid)
    {
        public string Uid { get; } = uid;

        // The user's member of the node's JSON, "key":value, as the node's writer writes it.
        public byte[]? Member;
        public long Revision;
        public List<(string Path, string Name)> Names = [];
        public List<(string Path, long Score)> Scores = [];
    }

    // ---- the copy; changed and read only under the refresh gate ----
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly Dictionary<string, Entry> users = new(StringComparer.Ordinal);
    // The users in key order, kept sorted as users come and go: a read walks a list, not a tree
    // (a walk of a sorted tree of 100,000 entries costs more than copying all their JSON).
    private readonly List<Entry> order = [];
    private readonly RankedSet<string> names = new(Utf8Order.Instance);
    private readonly Dictionary<string, SortedSet<string>> holders = new(StringComparer.Ordinal);
    private readonly RankedSet<(long Score, string Path)> scores = new(ScoreOrder.Instance);
    private byte[]? ownJson;
    private long ownRevision;
    // The node's JSON put together from the members, until a user changes.
    private (ReadOnlyMemory<byte>? Json, long Revision)? whole;

    // ---- what the feed told; under the feed gate ----
    private readonly Lock feed = new();
    private readonly Dictionary<string, long> marked = new(StringComparer.Ordinal);
    private bool following;
    private bool hasOwnLeaf;
    private long heard = -1;
    private long readWholeAt = -1;
    private long applied = -1;

    /// <summary>Whether a whole read can go into this writer: its JSON must be written the way the copy's is.</summary>
    public static bool Fits(Utf8JsonWriter writer) =>
        ReferenceEquals(writer.Options.Encoder, Options.Encoder) && !writer.Options.Indented;

    /// <summary>Told of every committed change, in revision order.</summary>
    public void Observe(ChangeEvent change)
    {
        lock (feed)
        {
            heard = Math.Max(heard, change.Revision);
            if (!following) return;
            if (change.ResyncAll) readWholeAt = Math.Max(readWholeAt, change.Revision);
            else if (change.Changes is null) Touch(change.BasePath, change.Revision);
            else foreach (var c in change.Changes) Touch(c.Path, change.Revision);
        }
    }

    private void Touch(string path, long revision)
    {
        if (TreePath.IsAtOrUnder(node, path) || (hasOwnLeaf && TreePath.IsStrictlyUnder(path, node)))
        {
            // The node itself, or something above it, was replaced; or a leaf at the node itself
            // was removed by a write under it.
            readWholeAt = Math.Max(readWholeAt, revision);
            return;
        }
        if (!TreePath.IsStrictlyUnder(path, node)) return;
        var slash = path.IndexOf(TreePath.Separator, Prefix.Length);
        var uid = slash < 0 ? path[Prefix.Length..] : path[Prefix.Length..slash];
        marked[uid] = marked.TryGetValue(uid, out var known) ? Math.Max(known, revision) : revision;
        if (marked.Count > MaxMarked)
        {
            readWholeAt = Math.Max(readWholeAt, revision);
            marked.Clear();
        }
    }

    /// <summary>Writes the users node's JSON and returns its version; null when the copy cannot give it (nothing is written then).</summary>
    public async Task<long?> WriteJsonAsync(Utf8JsonWriter writer, CancellationToken ct)
    {
        await refreshing.WaitAsync(ct);
        try
        {
            await RefreshAsync(ct);
            if (ownJson is not null)
            {
                // A leaf at the node and leaves under it at once: left to the reader of rows.
                if (users.Values.Any(e => e.Member is not null)) return null;
                writer.WriteRawValue(ownJson, skipInputValidation: true);
                return Math.Max(ownRevision, users.Values.Select(e => e.Revision).DefaultIfEmpty(0).Max());
            }
            var (json, revision) = whole ??= Assemble();
            if (json is not { } bytes) writer.WriteNullValue();
            else writer.WriteRawValue(bytes.Span, skipInputValidation: true);
            return revision;
        }
        finally
        {
            refreshing.Release();
        }
    }

    /// <summary>Whether a user holds the name, and how many users come before the first holder in key order (all of them when none does).</summary>
    public async Task<(bool Taken, long UsersBefore)> LookUpNameAsync(string name, CancellationToken ct)
    {
        await refreshing.WaitAsync(ct);
        try
        {
            await RefreshAsync(ct);
            return holders.TryGetValue(name, out var paths) && paths.Count > 0
                ? (true, names.CountBefore(paths.Min!))
                : (false, names.Count);
        }
        finally
        {
            refreshing.Release();
        }
    }

    /// <summary>The user's place by score, highest first and ties by key; null without a score.</summary>
    public async Task<int?> RankAsync(string uid, CancellationToken ct)
    {
        await refreshing.WaitAsync(ct);
        try
        {
            await RefreshAsync(ct);
            var path = TreePath.Combine(TreePath.Combine(node, uid), indexed.ScoreKey);
            if (!users.TryGetValue(uid, out var entry)) return null;
            foreach (var (scorePath, score) in entry.Scores)
                if (scorePath == path) return scores.CountBefore((score, path)) + 1;
            return null;
        }
        finally
        {
            refreshing.Release();
        }
    }

    private async Task RefreshAsync(CancellationToken ct)
    {
        lock (feed) following = true;
        var waited = false;
        while (true)
        {
            await using var connection = await open(ct);
            await using var transaction = await beginSnapshot(connection, ct);
            long committed;
            await using (var command = Sql.Command(connection, transaction, "SELECT rev FROM turnuva_meta WHERE id = 1"))
                committed = Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            bool whole;
            List<string> again;
            lock (feed)
            {
                if (applied >= 0 && heard < committed && !waited)
                {
                    again = [];
                    whole = false;
                }
                else
                {
                    whole = applied < 0 || readWholeAt > applied || heard < committed;
                    again = whole ? [] : [.. marked.Keys];
                    if (!whole && again.Count == 0 && committed == applied) return;
                    waited = true;
                }
            }
            if (!waited)
            {
                // The change is committed and its word on its way: wait for it a moment rather than read everything.
                waited = true;
                await transaction.CommitAsync(ct);
                var until = DateTime.UtcNow + FeedWait;
                while (DateTime.UtcNow < until)
                {
                    lock (feed) if (heard >= committed) break;
                    await Task.Delay(1, ct);
                }
                continue;
            }
            try
            {
                if (whole) await ReadWholeAsync(connection, transaction, ct);
                else await ReadAgainAsync(connection, transaction, again, ct);
            }
            catch
            {
                // Half read: the next answer reads the node whole.
                lock (feed) applied = -1;
                throw;
            }
            lock (feed)
            {
                foreach (var (uid, revision) in marked.ToList())
                    if (revision <= committed) marked.Remove(uid);
                heard = Math.Max(heard, committed);
                applied = committed;
                hasOwnLeaf = ownJson is not null;
            }
            await transaction.CommitAsync(ct);
            return;
        }
    }

    private const string RowsSql = "SELECT path, value, rev, uname, score FROM tree WHERE path >= @lo AND path < @hi ORDER BY path";

    private readonly record struct Row(string Path, string? Value, long Revision, string? Name, long? Score);

    private static Row ReadRow(DbDataReader reader) => new(
        reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2),
        reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetInt64(4));

    private async Task ReadWholeAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        users.Clear();
        order.Clear();
        whole = null;
        names.Clear();
        holders.Clear();
        scores.Clear();
        ownJson = null;
        ownRevision = 0;
        // Rows of one user need not be next to each other in path order ("u" itself, then "u b/…",
        // then "u/…"), so they are gathered per user first.
        var rowsOf = new Dictionary<string, List<Row>>(StringComparer.Ordinal);
        await using (var command = Sql.Command(connection, transaction, RowsSql, ("@lo", node), ("@hi", High)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var row = ReadRow(reader);
                if (row.Path.Length == node.Length)
                {
                    ownRevision = Math.Max(ownRevision, row.Revision);
                    if (row.Value is not null) ownJson = Encoding.UTF8.GetBytes(row.Value);
                    continue;
                }
                if (row.Path[node.Length] != TreePath.Separator) continue;
                var slash = row.Path.IndexOf(TreePath.Separator, Prefix.Length);
                var uid = slash < 0 ? row.Path[Prefix.Length..] : row.Path[Prefix.Length..slash];
                if (!rowsOf.TryGetValue(uid, out var rows)) rowsOf[uid] = rows = [];
                rows.Add(row);
            }
        }
        foreach (var (uid, rows) in rowsOf) Put(uid, Build(uid, rows));
        order.AddRange(users.Values);
        order.Sort(KeyOrder.Instance);
    }

    private async Task ReadAgainAsync(DbConnection connection, DbTransaction transaction, List<string> uids, CancellationToken ct)
    {
        // Over a network the users go in batches, one round trip each; in process one by one.
        await using var single = connection.CanCreateBatch ? null : Sql.Command(connection, transaction, RowsSql, ("@lo", ""), ("@hi", ""));
        foreach (var chunk in uids.Chunk(connection.CanCreateBatch ? 100 : 1))
        {
            var rowsOf = chunk.Select(_ => new List<Row>()).ToArray();
            if (connection.CanCreateBatch)
            {
                await using var batch = connection.CreateBatch();
                batch.Transaction = transaction;
                foreach (var uid in chunk)
                {
                    var path = TreePath.Combine(node, uid);
                    Sql.Add(batch, RowsSql, ("@lo", path), ("@hi", TreePath.SubtreeHigh(path)));
                }
                await using var reader = await batch.ExecuteReaderAsync(ct);
                for (var i = 0; i < chunk.Length; i++)
                {
                    if (i > 0) await reader.NextResultAsync(ct);
                    while (await reader.ReadAsync(ct)) rowsOf[i].Add(ReadRow(reader));
                }
            }
            else
            {
                // One command for every user, prepared once.
                var path = TreePath.Combine(node, chunk[0]);
                single!.Parameters["@lo"].Value = path;
                single.Parameters["@hi"].Value = TreePath.SubtreeHigh(path);
                await using var reader = await single.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct)) rowsOf[0].Add(ReadRow(reader));
            }
            for (var i = 0; i < chunk.Length; i++)
            {
                var path = TreePath.Combine(node, chunk[i]);
                // The range also holds siblings whose keys extend this one ("uid b").
                var rows = rowsOf[i].Where(r => r.Path.Length == path.Length || r.Path[path.Length] == TreePath.Separator).ToList();
                var known = users.TryGetValue(chunk[i], out var old);
                if (known) Forget(old!);
                var at = order.BinarySearch(old ?? new Entry(chunk[i]), KeyOrder.Instance);
                if (rows.Count > 0)
                {
                    var entry = Build(chunk[i], rows);
                    Put(chunk[i], entry);
                    if (known) order[at] = entry;
                    else order.Insert(~at, entry);
                }
                else if (known)
                {
                    users.Remove(chunk[i]);
                    order.RemoveAt(at);
                }
            }
        }
    }

    // The whole node from the members: a copy of each, nothing encoded again, into one buffer kept
    // from one assembly to the next (a new one each time would be megabytes for the collector).
    private byte[] assembled = [];

    private (ReadOnlyMemory<byte>? Json, long Revision) Assemble()
    {
        var revision = ownRevision;
        var length = 1;
        foreach (var entry in order)
        {
            revision = Math.Max(revision, entry.Revision);
            if (entry.Member is { } member) length += member.Length + 1;
        }
        if (length == 1) return (null, revision);
        if (assembled.Length < length || assembled.Length > 2 * length) assembled = new byte[length + length / 8];
        var json = assembled;
        json[0] = (byte)'{';
        var at = 1;
        foreach (var entry in order)
        {
            if (entry.Member is not { } member) continue;
            if (at > 1) json[at++] = (byte)',';
            member.CopyTo(json, at);
            at += member.Length;
        }
        json[at++] = (byte)'}';
        return (json.AsMemory(0, at), revision);
    }

    private void Put(string uid, Entry entry)
    {
        whole = null;
        users[uid] = entry;
        foreach (var (path, name) in entry.Names)
        {
            names.Add(path);
            if (!holders.TryGetValue(name, out var paths)) holders[name] = paths = new SortedSet<string>(Utf8Order.Instance);
            paths.Add(path);
        }
        foreach (var (path, score) in entry.Scores) scores.Add((score, path));
    }

    private void Forget(Entry entry)
    {
        whole = null;
        foreach (var (path, name) in entry.Names)
        {
            names.Remove(path);
            if (holders.TryGetValue(name, out var paths) && paths.Remove(path) && paths.Count == 0) holders.Remove(name);
        }
        foreach (var (path, score) in entry.Scores) scores.Remove((score, path));
    }

    /// <summary>One user's entry from its rows, in path order; the JSON as a read of the user's node writes it.</summary>
    private Entry Build(string uid, List<Row> rows)
    {
        var basePath = TreePath.Combine(node, uid);
        var entry = new Entry(uid);
        var hasValue = false;
        foreach (var row in rows)
        {
            entry.Revision = Math.Max(entry.Revision, row.Revision);
            hasValue |= row.Value is not null;
            if (row.Name is not null) entry.Names.Add((row.Path, row.Name));
            if (row.Score is { } score) entry.Scores.Add((row.Path, score));
        }
        if (!hasValue) return entry;
        // Written inside an object of its own, for the member's bytes between its braces.
        var buffer = new ArrayBufferWriter<byte>();
        bool inOrder;
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WritePropertyName(uid);
            var json = new RowJsonWriter(writer, Encoding.UTF8.GetByteCount(basePath));
            foreach (var row in rows)
            {
                if (row.Value is null) continue;
                json.Add(Encoding.UTF8.GetBytes(row.Path), Encoding.UTF8.GetBytes(row.Value));
                if (!json.InOrder) break;
            }
            json.Finish();
            inOrder = json.InOrder;
            if (inOrder) writer.WriteEndObject();
        }
        if (!inOrder)
        {
            // Keys that sort differently as paths than as keys: through a built node, as a read does.
            TreeNode? node = null;
            foreach (var row in rows)
            {
                if (row.Value is null) continue;
                node = row.Path.Length == basePath.Length ? TreeNode.Leaf(row.Value) : SqlTreeStore.AddRow(node, row.Path, basePath.Length + 1, row.Value);
            }
            node!.SortChildren();
            buffer = new ArrayBufferWriter<byte>();
            using var writer = new Utf8JsonWriter(buffer, Options);
            writer.WriteStartObject();
            writer.WritePropertyName(uid);
            TreeJson.Write(writer, node);
            writer.WriteEndObject();
        }
        entry.Member = buffer.WrittenSpan[1..^1].ToArray();
        return entry;
    }

    /// <summary>Users by key, ordinally: the order of the node's JSON.</summary>
    private sealed class KeyOrder : IComparer<Entry>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare(Entry? x, Entry? y) => string.CompareOrdinal(x!.Uid, y!.Uid);
    }

    /// <summary>Highest score first, ties by path in the databases' order.</summary>
    private sealed class ScoreOrder : IComparer<(long Score, string Path)>
    {
        public static readonly ScoreOrder Instance = new();

        public int Compare((long Score, string Path) x, (long Score, string Path) y) =>
            x.Score != y.Score ? y.Score.CompareTo(x.Score) : Utf8Order.Instance.Compare(x.Path, y.Path);
    }
}
