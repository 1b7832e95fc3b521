namespace Turnuva.Server.Storage;

/// <summary>Everything the service keeps: the tree, accounts, tokens and sign-in throttle counts.</summary>
internal interface IServiceStore : IAsyncDisposable
{
    /// <summary>Raised for every committed tree change, one at a time, in revision order.</summary>
    event Action<ChangeEvent>? Changed;

    Task<StoredRead> ReadTreeAsync(string path, CancellationToken ct = default);

    /// <summary>
    /// Writes the node at <paramref name="path"/> as JSON straight from its rows, leaving out leaves
    /// whose path <paramref name="include"/> refuses, and returns its revision; null when its keys
    /// would come out of the service's order, and the caller builds the node instead.
    /// </summary>
    Task<long?> WriteNodeJsonAsync(string path, RowFilter? include, System.Text.Json.Utf8JsonWriter writer, CancellationToken ct = default);

    /// <summary>
    /// Whether some user holds exactly <paramref name="name"/>, and how many users come before the
    /// first holder in key order (every user when none holds it). Read from the index of names.
    /// </summary>
    Task<(bool Taken, long UsersBefore)> LookUpUserNameAsync(string name, CancellationToken ct = default);

    Task<string?> ReadLeafAsync(string path, CancellationToken ct = default);

    /// <summary>
    /// Applies <paramref name="update"/> atomically. The <paramref name="check"/> runs inside the
    /// transaction first, under the writers' lock; what it declines leaves the tree unchanged. With a
    /// <paramref name="key"/> a repeat of a write already done gets the first version and writes
    /// nothing; with a <paramref name="rate"/> the write takes one use of that allowance in the same
    /// transaction, and is not written while none is left. With a <paramref name="token"/> the write
    /// is made only if that token is still valid when the transaction reads it, before anything else.
    /// </summary>
    Task<WriteOutcome<TDecline>> WriteTreeAsync<TDecline>(TreeUpdate update, WriteCheck<TDecline>? check, WriteKey? key = null, Allowance? rate = null,
        TokenCheck? token = null, CancellationToken ct = default)
        where TDecline : class;

    /// <summary>Stores a new account with its first token; false when the e-mail address is taken.</summary>
    Task<bool> CreateAccountAsync(AccountRecord account, TokenRecord token, CancellationToken ct = default);

    Task<AccountRecord?> FindAccountByEmailAsync(string emailKey, CancellationToken ct = default);

    Task<AccountRecord?> FindAccountByUidAsync(string uid, CancellationToken ct = default);

    /// <summary>Stores the token of a successful sign-in, clears the given throttle counts and, if given, replaces the password hash.</summary>
    Task CompleteSignInAsync(TokenRecord token, IReadOnlyList<string> clearThrottleKeys, string? newPasswordHash, CancellationToken ct = default);

    Task<TokenRecord?> FindTokenAsync(string tokenHash, CancellationToken ct = default);

    Task TouchTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default);

    Task DeleteTokenAsync(string tokenHash, CancellationToken ct = default);

    Task<IReadOnlyList<ThrottleRecord>> ReadThrottleAsync(IReadOnlyList<string> keys, CancellationToken ct = default);

    /// <summary>Counts one failure under each key; a count whose last failure is before <paramref name="windowStartMs"/> starts again at one.</summary>
    Task RecordFailuresAsync(IReadOnlyList<string> keys, long nowMs, long windowStartMs, CancellationToken ct = default);

    /// <summary>Drops idle pooled connections after the store was unreachable: they may all be broken.</summary>
    void ForgetIdleConnections();

    /// <summary>Reads the revision counter: the time the store took to answer; throws when it cannot.</summary>
    Task<TimeSpan> PingAsync(CancellationToken ct = default);

    /// <summary>
    /// Takes one use of an allowance of <paramref name="limit"/> uses per window under
    /// <paramref name="key"/>, atomically across instances; the window starts again when the last
    /// use is older than <paramref name="windowMs"/>. Returns 0 when taken, or the milliseconds until
    /// one is free (nothing is taken then).
    /// </summary>
    Task<long> TakeAllowanceAsync(string key, int limit, long nowMs, long windowMs, CancellationToken ct = default);

    /// <summary>Counts an open subscription under its keys, unless one of them already has <paramref name="limits"/> open; false then.</summary>
    Task<bool> OpenLeaseAsync(string leaseId, IReadOnlyList<(string Key, int Limit)> limits, long nowMs, long expiresMs, CancellationToken ct = default);

    /// <summary>Moves a lease's end on; a subscriber renews it while it stays open.</summary>
    Task RenewLeaseAsync(string leaseId, long expiresMs, CancellationToken ct = default);

    Task CloseLeaseAsync(string leaseId, CancellationToken ct = default);

    /// <summary>Remembers that an account signed in from an address (a hashed key), with the time.</summary>
    Task RememberAsync(string key, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// Forgets allowances whose window began before <paramref name="allowancesBeforeMs"/> and
    /// addresses remembered before <paramref name="rememberedBeforeMs"/>; returns how many rows went.
    /// </summary>
    Task<int> ForgetUsesAsync(long allowancesBeforeMs, long rememberedBeforeMs, CancellationToken ct = default);

    /// <summary>When the key was last remembered, or null.</summary>
    Task<long?> RecalledAsync(string key, CancellationToken ct = default);
    /// <summary>The first <paramref name="limit"/> users with a score, from the score index: highest first, ties by key.</summary>
    Task<ScoreQueryResult> QueryUsersByScoreAsync(int limit, CancellationToken ct = default);

    /// <summary>
    /// The last <paramref name="limit"/> users with a score in ascending order (lowest first, ties
    /// by key), from the score index: the same highest scores, with the greatest keys kept of a tie
    /// at the edge.
    /// </summary>
    Task<ScoreQueryResult> QueryUsersByScoreAscendingAsync(int limit, CancellationToken ct = default);

    /// <summary>The 1-based place of the user in the highest-first order (ties by key); null without a score.</summary>
    Task<int?> RankByScoreAsync(string uid, CancellationToken ct = default);

    /// <summary>Sets every user's "Score" to <paramref name="score"/> (a number) in one transaction; returns how many.</summary>
    Task<int> ResetAllScoresAsync(int score, CancellationToken ct = default);

    /// <summary>
    /// When the stored tournament end has passed and its winners are not fixed yet, writes the top
    /// three (name, score, e-mail of the account) into the winner records, once per end date.
    /// </summary>
    Task<bool> FixWinnersIfEndedAsync(Func<string?, bool> hasEnded, long nowMs, CancellationToken ct = default);

    /// <summary>Makes sure the tables exist and starts listening for changes.</summary>
    Task InitializeAsync(CancellationToken ct = default);
}
