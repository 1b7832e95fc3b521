using System.Net;
using System.Text;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud;

/// <summary>A node of the tree by its path.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(CloudDatabase database, string path)
        : base(database, path, QueryShape.None)
    {
    }

    /// <summary>The last segment of the path; empty for the root.</summary>
    public string Key => CloudPath.LastSegment(Path);

    /// <summary>The path, segments joined with "/" and no leading slash; empty for the root.</summary>
    public string Path => QueryPath;

    /// <summary>A reference below this one; <paramref name="path"/> may contain "/".</summary>
    public DatabaseReference Child(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new DatabaseReference(Database, CloudPath.Combine(Path, path));
    }

    /// <summary>
    /// Creates or replaces the named keys (a key may be a relative path "a/b") and leaves every other
    /// key alone. The update is in the durable outbox before this returns and is sent whenever the
    /// service can be reached; the task completes when the service accepted it and faults with a
    /// <see cref="CloudException"/> when the service refused it.
    /// </summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> values) => Database.Outbox.Enqueue(Path, values);

    /// <summary>
    /// Applies the update only if the node is still at <paramref name="version"/> (from
    /// <see cref="DataSnapshot.Version"/> of a read of this reference). Sent directly, not through the
    /// outbox, since a caller that loses the race reads again; false when it lost.
    /// <paramref name="writeId"/>, when given, is the write's own id (letters, digits, '-', '_'): a caller
    /// whose answer was lost sends the same values, version and id again, and the service answers as
    /// it did the first time instead of writing twice.
    /// </summary>
    public Task<bool> UpdateChildrenIfVersionAsync(IDictionary<string, object?> values, string version, string? writeId = null)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(version);
        return Detached.Run(() => SendConditionalAsync(values, version, writeId));
    }

    /// <summary>
    /// Applies the update at once, not through the outbox, for a caller that waits for the outcome
    /// and shows it (an administrator's tool): the task faults with the service's
    /// <see cref="CloudException"/> when it refuses or cannot be reached, and nothing is retried.
    /// </summary>
    public Task UpdateChildrenNowAsync(IDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Detached.Run(() => SendConditionalAsync(values, null, null));
    }

    private async Task<bool> SendConditionalAsync(IDictionary<string, object?> values, string? version, string? writeId)
    {
        var body = new StringBuilder("{\"values\":").Append(TreeValue.ToJson(values));
        if (version is not null)
        {
            body.Append(",\"ifVersion\":").Append(TreeValue.ToJson(version));
        }
        body.Append('}');
        var service = Database.Service;
        using var request = new HttpRequestMessage(HttpMethod.Patch, service.DataUri("v1/data/", Path, null))
        {
            Content = ServiceClient.JsonContent(Encoding.UTF8.GetBytes(body.ToString())),
        };
        if (writeId is not null)
        {
            request.Headers.Add(ServiceClient.IdempotencyKeyHeader, writeId);
        }
        try
        {
            using var response = await service.SendOkAsync(request).ConfigureAwait(false);
            return true;
        }
        catch (CloudException e) when (e.StatusCode == (int)HttpStatusCode.PreconditionFailed)
        {
            return false;
        }
    }

    public override string ToString() => "/" + Path;
}
