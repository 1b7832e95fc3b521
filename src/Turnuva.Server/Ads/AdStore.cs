using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Ads;

/// <summary>
/// The house adverts and their counts, in tables of their own beside the tree (SQLite or
/// PostgreSQL alike). Each serve records an impression row owned by the player it was served to;
/// the player's events mark that row once per kind, and only a mark that changed the row adds to
/// the creative's count. So a retried or repeated event counts once, and no one counts for an
/// advert they were not served.
/// </summary>
internal sealed class AdStore(SqlTreeStore store)
{
    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS ad_creatives (id TEXT NOT NULL PRIMARY KEY, format TEXT NOT NULL, unit TEXT NOT NULL, text TEXT NOT NULL, link TEXT NOT NULL, seconds BIGINT NOT NULL, image TEXT NOT NULL, created_at BIGINT NOT NULL, impressions BIGINT NOT NULL DEFAULT 0, completions BIGINT NOT NULL DEFAULT 0, clicks BIGINT NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS ad_creatives_format ON ad_creatives (format, unit)",
        "CREATE TABLE IF NOT EXISTS ad_impressions (id TEXT NOT NULL PRIMARY KEY, creative_id TEXT NOT NULL, uid TEXT NOT NULL, format TEXT NOT NULL, served_at BIGINT NOT NULL, shown BIGINT NOT NULL DEFAULT 0, completed BIGINT NOT NULL DEFAULT 0, clicked BIGINT NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS ad_impressions_served ON ad_impressions (served_at)",
        // A game's checks look up the adverts served to its player during it.
        "CREATE INDEX IF NOT EXISTS ad_impressions_player ON ad_impressions (uid, served_at)",
        // Creatives the operators took out of rotation for now; kept apart so that a database made before it needs no change of its tables.
        "CREATE TABLE IF NOT EXISTS ad_disabled (id TEXT NOT NULL PRIMARY KEY)",
    ];

    private const string Columns = "id, format, unit, text, link, seconds, created_at";

    public const long ImpressionLifetimeMs = 7L * 24 * 60 * 60 * 1000;

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Instances starting together over a new PostgreSQL database take turns creating the tables.
        if (store is PostgresTreeStore)
            await Sql.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext(@name))", ("@name", "turnuva-ads-schema"));
        foreach (var statement in Schema) await Sql.ExecuteAsync(connection, transaction, statement);
        await transaction.CommitAsync(ct);
    }

    /// <summary>Stores a creative; false when one with this id exists already (nothing is changed then).</summary>
    public async Task<bool> AddAsync(AdCreative creative, byte[] png, CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        return await Sql.ExecuteAsync(connection, null,
            "INSERT INTO ad_creatives (id, format, unit, text, link, seconds, image, created_at) VALUES (@id, @f, @u, @t, @l, @s, @img, @at) ON CONFLICT DO NOTHING",
            ("@id", creative.Id), ("@f", creative.Format), ("@u", creative.Unit), ("@t", creative.Text), ("@l", creative.Link),
            ("@s", (long)creative.Seconds), ("@img", Convert.ToBase64String(png)), ("@at", creative.CreatedAtMs)) == 1;
    }

    public async Task<bool> AnyAsync(CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        return await Sql.ScalarAsync(connection, null, "SELECT id FROM ad_creatives LIMIT 1") is not null;
    }

    public async Task<IReadOnlyList<AdCreativeStats>> ListAsync(CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        await using var command = Sql.Command(connection, null,
            $"SELECT {Columns}, impressions, completions, clicks, (SELECT COUNT(*) FROM ad_disabled d WHERE d.id = ad_creatives.id) FROM ad_creatives ORDER BY format, created_at, id");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<AdCreativeStats>();
        while (await reader.ReadAsync(ct))
            list.Add(new AdCreativeStats(ReadCreative(reader), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9), reader.GetInt64(10) > 0));
        return list;
    }

    /// <summary>
    /// Picks one creative of the format for the unit (those made for this unit and those for any unit)
    /// and records its impression for the player; null when the unit has none.
    /// </summary>
    public async Task<AdServed?> ServeAsync(string format, string unit, string uid, long nowMs, CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        AdCreative? creative;
        await using (var command = Sql.Command(connection, null,
            $"SELECT {Columns} FROM ad_creatives WHERE format = @f AND (unit = '' OR unit = @u) AND id NOT IN (SELECT id FROM ad_disabled) ORDER BY random() LIMIT 1",
            ("@f", format), ("@u", unit)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            creative = await reader.ReadAsync(ct) ? ReadCreative(reader) : null;
        if (creative is null) return null;
        // Impressions are kept for a week, long enough for any late event; older ones go as new ones come.
        await Sql.ExecuteAsync(connection, null, "DELETE FROM ad_impressions WHERE served_at < @old", ("@old", nowMs - ImpressionLifetimeMs));
        var impression = NewId();
        await Sql.ExecuteAsync(connection, null,
            "INSERT INTO ad_impressions (id, creative_id, uid, format, served_at) VALUES (@id, @c, @uid, @f, @at)",
            ("@id", impression), ("@c", creative.Id), ("@uid", uid), ("@f", format), ("@at", nowMs));
        return new AdServed(impression, creative);
    }

    /// <summary>The stored PNG of a creative; null when there is no such creative.</summary>
    public async Task<byte[]?> ImageAsync(string id, CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        var text = (string?)await Sql.ScalarAsync(connection, null, "SELECT image FROM ad_creatives WHERE id = @id", ("@id", id));
        return text is null ? null : Convert.FromBase64String(text);
    }

    /// <summary>The outcome of one reported event.</summary>
    public enum EventOutcome { Counted, AlreadyCounted, UnknownImpression, NotAllowed }

    /// <summary>
    /// Counts one event of the player's impression. A completion needs a shown rewarded advert, a
    /// click a shown advert; a repeat of a counted event changes nothing.
    /// </summary>
    public async Task<EventOutcome> RecordAsync(string impression, string uid, string kind, CancellationToken ct = default)
    {
        var (flag, counter, condition) = kind switch
        {
            AdEventKind.Impression => ("shown", "impressions", ""),
            AdEventKind.Completion => ("completed", "completions", $" AND shown = 1 AND format = '{AdFormat.Rewarded}'"),
            AdEventKind.Click => ("clicked", "clicks", " AND shown = 1"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown advert event."),
        };
        await using var connection = await store.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Column names come from the constants above, never from the request.
        var creative = (string?)await Sql.ScalarAsync(connection, transaction,
            $"UPDATE ad_impressions SET {flag} = 1 WHERE id = @id AND uid = @uid AND {flag} = 0{condition} RETURNING creative_id",
            ("@id", impression), ("@uid", uid));
        if (creative is not null)
        {
            await Sql.ExecuteAsync(connection, transaction, $"UPDATE ad_creatives SET {counter} = {counter} + 1 WHERE id = @c", ("@c", creative));
            await transaction.CommitAsync(ct);
            return EventOutcome.Counted;
        }
        await using var check = Sql.Command(connection, transaction,
            $"SELECT {flag} FROM ad_impressions WHERE id = @id AND uid = @uid", ("@id", impression), ("@uid", uid));
        var current = await check.ExecuteScalarAsync(ct);
        await transaction.CommitAsync(ct);
        if (current is null or DBNull) return EventOutcome.UnknownImpression;
        return Convert.ToInt64(current, CultureInfo.InvariantCulture) == 1 ? EventOutcome.AlreadyCounted : EventOutcome.NotAllowed;
    }

    /// <summary>Takes a creative out of rotation (or puts it back); false when there is no such creative.</summary>
    public async Task<bool> SetDisabledAsync(string id, bool disabled, CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        if (await Sql.ScalarAsync(connection, null, "SELECT id FROM ad_creatives WHERE id = @id", ("@id", id)) is null) return false;
        await Sql.ExecuteAsync(connection, null,
            disabled ? "INSERT INTO ad_disabled (id) VALUES (@id) ON CONFLICT DO NOTHING" : "DELETE FROM ad_disabled WHERE id = @id", ("@id", id));
        return true;
    }

    /// <summary>Removes a creative with its counts; its impressions already handed out count no more. False when there was none.</summary>
    public async Task<bool> RemoveAsync(string id, CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var removed = await Sql.ExecuteAsync(connection, transaction, "DELETE FROM ad_creatives WHERE id = @id", ("@id", id));
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM ad_disabled WHERE id = @id", ("@id", id));
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM ad_impressions WHERE creative_id = @id", ("@id", id));
        await transaction.CommitAsync(ct);
        return removed == 1;
    }

    /// <summary>Shown impressions per day (days of <paramref name="dayMs"/> from the epoch, shifted by <paramref name="offsetMs"/>), from <paramref name="fromMs"/> on.</summary>
    public async Task<IReadOnlyDictionary<long, long>> ImpressionsPerDayAsync(long fromMs, long offsetMs, CancellationToken ct = default)
    {
        const long dayMs = 86_400_000;
        await using var connection = await store.OpenConnectionAsync(ct);
        await using var command = Sql.Command(connection, null,
            "SELECT (served_at + @off) / @day AS d, COUNT(*) FROM ad_impressions WHERE served_at >= @from AND shown = 1 GROUP BY (served_at + @off) / @day",
            ("@off", offsetMs), ("@day", dayMs), ("@from", fromMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var days = new Dictionary<long, long>();
        while (await reader.ReadAsync(ct)) days[Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture)] = reader.GetInt64(1);
        return days;
    }

    /// <summary>The impressions among <paramref name="ids"/> that were served to the player, with what became of them.</summary>
    public async Task<IReadOnlyDictionary<string, ServedImpression>> ServedToAsync(string uid, IReadOnlyCollection<string> ids, CancellationToken ct = default)
    {
        var found = new Dictionary<string, ServedImpression>(StringComparer.Ordinal);
        if (ids.Count == 0) return found;
        await using var connection = await store.OpenConnectionAsync(ct);
        foreach (var id in ids)
        {
            await using var command = Sql.Command(connection, null,
                "SELECT format, completed, served_at FROM ad_impressions WHERE id = @id AND uid = @uid", ("@id", id), ("@uid", uid));
            await using var reader = await command.ExecuteReaderAsync(ct);
            if (await reader.ReadAsync(ct)) found[id] = new ServedImpression(id, reader.GetString(0), reader.GetInt64(1) == 1, reader.GetInt64(2));
        }
        return found;
    }

    /// <summary>Full-screen adverts (interstitial and rewarded) served to the player from <paramref name="fromMs"/> to <paramref name="toMs"/>.</summary>
    public async Task<long> FullScreenServedAsync(string uid, long fromMs, long toMs, CancellationToken ct = default)
    {
        await using var connection = await store.OpenConnectionAsync(ct);
        return Convert.ToInt64(await Sql.ScalarAsync(connection, null,
            "SELECT COUNT(*) FROM ad_impressions WHERE uid = @uid AND served_at >= @from AND served_at <= @to AND format IN (@i, @r)",
            ("@uid", uid), ("@from", fromMs), ("@to", toMs), ("@i", AdFormat.Interstitial), ("@r", AdFormat.Rewarded)), CultureInfo.InvariantCulture);
    }

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static AdCreative ReadCreative(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), (int)r.GetInt64(5), r.GetInt64(6));
}
