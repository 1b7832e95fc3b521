using System.Text.Json;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud;

/// <summary>A node, optionally ordered by a child's value and limited to its first or last children.</summary>
public class Query
{
    internal Query(CloudDatabase database, string path, QueryShape shape)
    {
        Database = database;
        QueryPath = path;
        Shape = shape;
    }

    internal CloudDatabase Database { get; }

    internal string QueryPath { get; }

    internal QueryShape Shape { get; }

    /// <summary>
    /// Reads the node (or query result) once. The task faults with a <see cref="CloudException"/> when
    /// the service refuses or cannot be reached, and is cancelled when it does not answer in time.
    /// </summary>
    public Task<DataSnapshot> GetValueAsync() => Detached.Run(ReadAsync);

    /// <summary>Orders the children by the value of their child <paramref name="childKey"/> (numbers before text), lowest first.</summary>
    public Query OrderByChild(string childKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(childKey);
        return new Query(Database, QueryPath, Shape with { OrderBy = childKey, Descending = false });
    }

    /// <summary>Orders the children by the value of their child <paramref name="childKey"/>, highest first; ties stay in key order.</summary>
    public Query OrderByChildDescending(string childKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(childKey);
        return new Query(Database, QueryPath, Shape with { OrderBy = childKey, Descending = true });
    }

    /// <summary>Keeps only the last <paramref name="count"/> children in query order.</summary>
    public Query LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new Query(Database, QueryPath, Shape with { LimitToLast = count, LimitToFirst = null });
    }

    /// <summary>Keeps only the first <paramref name="count"/> children in query order.</summary>
    public Query LimitToFirst(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new Query(Database, QueryPath, Shape with { LimitToFirst = count, LimitToLast = null });
    }

    /// <summary>
    /// The 1-based place of the child <paramref name="key"/> in this query's order (ordered by a child,
    /// highest first), without reading the children before it; null when the child is not ranked.
    /// </summary>
    public Task<int?> GetRankAsync(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return Detached.Run(async () =>
        {
            var service = Database.Service;
            var text = (Shape with { LimitToFirst = null, LimitToLast = null }).ToQueryText();
            var query = (text is null ? "" : text + "&") + "key=" + Uri.EscapeDataString(key);
            using var request = new HttpRequestMessage(HttpMethod.Get, service.DataUri("v1/rank/", QueryPath, query));
            return (await service.SendForAsync<RankBody>(request).ConfigureAwait(false)).Rank;
        });
    }

    /// <summary>
    /// Adding the first handler opens a stream; the handler gets the whole value, then the whole
    /// updated value after every change, or an error that ends the subscription. Removing the last
    /// handler closes the stream.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            Database.Subscribe(QueryPath, Shape.ToQueryText(), value, this);
        }
        remove
        {
            if (value is not null)
            {
                Database.Unsubscribe(QueryPath, Shape.ToQueryText(), value);
            }
        }
    }

    private async Task<DataSnapshot> ReadAsync()
    {
        var service = Database.Service;
        using var request = new HttpRequestMessage(HttpMethod.Get, service.DataUri("v1/data/", QueryPath, Shape.ToQueryText()));
        using var response = await service.SendOkAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var tree = root.TryGetProperty("value", out var value) ? TreeValue.FromJson(value) : null;
        return new DataSnapshot(QueryPath.Length == 0 ? null : CloudPath.LastSegment(QueryPath), tree, version);
    }
}
