using System.Data.Common;

namespace Turnuva.Server.Storage;

internal abstract partial class SqlTreeStore
{
    private const string ClaimColumns = "id, uid, user_name, tournament, attempt, operation, created_at, state, outcomes";

    /// <summary>The claims table, in both dialects (BIGINT is an integer to SQLite as well).</summary>
    protected static string ClaimsSchema(string tablePrefix) =>
        $"CREATE TABLE IF NOT EXISTS {tablePrefix}claims (id TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, user_name TEXT NOT NULL, " +
        "tournament TEXT NOT NULL, attempt BIGINT NOT NULL, operation TEXT NOT NULL, created_at BIGINT NOT NULL, state TEXT NOT NULL, " +
        "outcomes TEXT NULL, UNIQUE (uid, tournament, attempt))";

    public Task<ClaimReservation> ReserveClaimAsync(ClaimRecord claim, int limit, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            // The count of claims is read under the writers' lock, so two instances cannot both pass the limit.
            await context.LockAsync();
            await context.FlushAsync();
            if (await ReadClaimAsync(context.Connection, context.Transaction, claim.Id, ct) is { } existing)
            {
                context.Discard = true;
                return new ClaimReservation(ClaimReservationKind.Exists, existing);
            }
            var counted = Convert.ToInt64(await context.ScalarAsync(
                "SELECT COUNT(*) FROM claims WHERE uid = @uid AND tournament = @t AND state <> @failed",
                ("@uid", claim.Uid), ("@t", claim.Tournament), ("@failed", ClaimRecord.Failed)), System.Globalization.CultureInfo.InvariantCulture);
            if (counted >= limit)
            {
                context.Discard = true;
                return new ClaimReservation(ClaimReservationKind.LimitReached);
            }
            var attempt = Convert.ToInt64(await context.ScalarAsync(
                "SELECT COALESCE(MAX(attempt), 0) + 1 FROM claims WHERE uid = @uid AND tournament = @t",
                ("@uid", claim.Uid), ("@t", claim.Tournament)), System.Globalization.CultureInfo.InvariantCulture);
            var inserted = await context.ExecuteAsync(
                $"INSERT INTO claims ({ClaimColumns}) VALUES (@id, @uid, @name, @t, @attempt, @op, @at, @state, NULL) ON CONFLICT DO NOTHING",
                ("@id", claim.Id), ("@uid", claim.Uid), ("@name", claim.UserName), ("@t", claim.Tournament), ("@attempt", attempt),
                ("@op", claim.Operation), ("@at", claim.CreatedAtMs), ("@state", ClaimRecord.Sending));
            return new ClaimReservation(inserted == 1 ? ClaimReservationKind.Reserved : ClaimReservationKind.Contended);
        }, ct);

    public Task CompleteClaimAsync(string id, string state, string outcomesJson, CancellationToken ct = default) =>
        EnqueueAsync(context => context.ExecuteAsync(
            "UPDATE claims SET state = @state, outcomes = @outcomes WHERE id = @id", ("@state", state), ("@outcomes", outcomesJson), ("@id", id)), ct);

    public async Task<ClaimRecord?> FindClaimAsync(string id, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ReadClaimAsync(connection, null, id, ct);
    }

    public async Task<IReadOnlyList<ClaimRecord>> ListClaimsAsync(string? tournament, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = tournament is null
            ? Sql.Command(connection, null, $"SELECT {ClaimColumns} FROM claims ORDER BY created_at, id")
            : Sql.Command(connection, null, $"SELECT {ClaimColumns} FROM claims WHERE tournament = @t ORDER BY created_at, id", ("@t", tournament));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var claims = new List<ClaimRecord>();
        while (await reader.ReadAsync(ct)) claims.Add(ReadClaim(reader));
        return claims;
    }

    public Task KeepUndeliveredAsync(string id, string? body, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await context.ExecuteAsync("DELETE FROM claim_undelivered WHERE id = @id", ("@id", id));
            if (body is not null) await context.ExecuteAsync("INSERT INTO claim_undelivered (id, body) VALUES (@id, @body)", ("@id", id), ("@body", body));
            return true;
        }, ct);

    public async Task<string?> ReadUndeliveredAsync(string id, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return (string?)await Sql.ScalarAsync(connection, null, "SELECT body FROM claim_undelivered WHERE id = @id", ("@id", id));
    }

    private static async Task<ClaimRecord?> ReadClaimAsync(DbConnection connection, DbTransaction? transaction, string id, CancellationToken ct)
    {
        await using var command = Sql.Command(connection, transaction, $"SELECT {ClaimColumns} FROM claims WHERE id = @id", ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadClaim(reader) : null;
    }

    private static ClaimRecord ReadClaim(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5), r.GetInt64(6), r.GetString(7),
        r.IsDBNull(8) ? null : r.GetString(8));
}
