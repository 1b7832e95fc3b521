namespace Turnuva.Server.Storage;

/// <summary>What a token check comes to: unknown (never issued or removed), run out, valid, or valid with its last use due to be recorded.</summary>
internal enum TokenVerdict { Unknown, RunOut, Valid, ValidAndDue }

/// <summary>
/// The check of a bearer token at <see cref="NowMs"/>: the token of <see cref="Uid"/>, not past its
/// end and used within <see cref="InactivityMs"/>. Its last use is recorded coarsely, once
/// <see cref="TouchEveryMs"/> have passed since the recorded one.
/// </summary>
internal sealed record TokenCheck(string TokenHash, string? Uid, long NowMs, long InactivityMs, long TouchEveryMs)
{
    /// <summary>The verdict on the stored <paramref name="record"/> (null: none stored); with a <see cref="Uid"/>, a token of another user is unknown.</summary>
    public TokenVerdict Judge(TokenRecord? record)
    {
        if (record is null || (Uid is not null && record.Uid != Uid)) return TokenVerdict.Unknown;
        if (NowMs >= record.ExpiresAtMs || NowMs - record.LastUsedAtMs >= InactivityMs) return TokenVerdict.RunOut;
        return NowMs - record.LastUsedAtMs >= TouchEveryMs ? TokenVerdict.ValidAndDue : TokenVerdict.Valid;
    }
}

/// <summary>A player account. <see cref="EmailKey"/> is the normalised address that sign-in looks up.</summary>
internal sealed record AccountRecord(string Uid, string EmailKey, string Email, string PasswordHash, long CreatedAtMs);

/// <summary>A bearer token as stored: only the SHA-256 of the token, never the token itself.</summary>
internal sealed record TokenRecord(string TokenHash, string Uid, long IssuedAtMs, long LastUsedAtMs, long ExpiresAtMs);

/// <summary>Sign-in failures counted under one throttle key since <see cref="LastFailureMs"/>'s window began.</summary>
internal sealed record ThrottleRecord(string Key, int Failures, long LastFailureMs);

/// <summary>A user as the ranking sees it: id, name and score read as a whole number.</summary>
internal sealed record RankedUser(string Uid, string Name, long Score);

/// <summary>A subtree read from storage: the highest revision under it (its version) and its value.</summary>
internal sealed record StoredRead(long Revision, TreeNode? Node)
{
    public string Version => Revision.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One change to the tree: a path and the value that replaced what was there (null: removed).</summary>
internal readonly record struct TreeChange(string Path, TreeNode? Value);

/// <summary>An update-children request, its keys already turned into absolute paths, in the order given.</summary>
internal sealed record TreeUpdate(string BasePath, IReadOnlyList<TreeChange> Changes, string? IfVersion = null);

/// <summary>
/// What the store did with a write. Written (or a repeat of one already written): the base path's
/// version. Not written: the write's check returned <see cref="Declined"/> (handed back as it came),
/// the allowance it takes had no use left for <see cref="WaitMs"/> more milliseconds, or the base
/// path's version was no longer the one the write expected (<see cref="Stale"/>), or the token it
/// was sent with was no longer valid (<see cref="SignedOut"/>). What any of that means to the caller
/// is the rules' business, not the store's.
/// </summary>
internal sealed record WriteOutcome<TDecline>(string? Version, TDecline? Declined = null, long WaitMs = 0, bool Stale = false, bool SignedOut = false)
    where TDecline : class
{
    public static WriteOutcome<TDecline> Written(string version) => new(version);
}

/// <summary>
/// What a write checks inside its transaction before it writes: <see cref="Run"/> returns null to let
/// it write, anything else to leave the tree unchanged (the store hands it back in the outcome).
/// <see cref="Reads"/> names leaves the check is going to read, fetched with those of the rest of
/// the batch.
/// </summary>
internal sealed record WriteCheck<TDecline>(Func<ITreeView, TreeUpdate, Task<TDecline?>> Run, IReadOnlyCollection<string>? Reads = null)
    where TDecline : class;

/// <summary>
/// Where the leaves that have indexed columns of their own sit: a user's name and a user's score,
/// as <see cref="Parent"/>/&lt;user&gt;/<see cref="NameKey"/> and .../<see cref="ScoreKey"/>. The
/// store is told these by whoever makes it; it does not know the game's fields itself.
/// </summary>
internal sealed record IndexedFields(string Parent, string NameKey, string ScoreKey)
{
    public bool IsName(string[] segments) => segments.Length == 3 && segments[0] == Parent && segments[2] == NameKey;
    public bool IsScore(string[] segments) => segments.Length == 3 && segments[0] == Parent && segments[2] == ScoreKey;
}

/// <summary>
/// A committed change as subscribers hear it. <see cref="Changes"/> is null when the change was too
/// big to carry and subscribers at or around <see cref="BasePath"/> must read the node again;
/// <see cref="ResyncAll"/> asks every subscriber to read again (a notification may have been lost).
/// </summary>
internal sealed record ChangeEvent(long Revision, string BasePath, IReadOnlyList<TreeChange>? Changes, bool ResyncAll = false);

/// <summary>
/// The idempotency key of a write: the same account sending the same key again within
/// <see cref="KeepMs"/> gets the first answer instead of a second write.
/// </summary>
internal sealed record WriteKey(string Uid, string Key, long NowMs, long KeepMs);

/// <summary>
/// A use of an allowance of <see cref="Limit"/> uses per window of <see cref="WindowMs"/> under
/// <see cref="Key"/> (a fair-use limit counted in the store).
/// </summary>
internal sealed record Allowance(string Key, int Limit, long NowMs, long WindowMs)
{
    /// <summary>
    /// The key in 64 bits, as the writer counts a short allowance (see <see cref="UseLog"/>); worked
    /// out where the allowance is made, on the request's thread, not in the writer.
    /// </summary>
    public ulong Id { get; } = UseLog.IdOf(Key);
}
