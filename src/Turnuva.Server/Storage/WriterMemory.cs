namespace Turnuva.Server.Storage;

/// <summary>
/// Rows the writer read or wrote in earlier transactions, kept for the next ones as long as nobody
/// else has changed the database since: then they are still exactly what the database holds, and
/// the checks of a score write (its token, the leaves its rules read) cost no read.
/// The database tells whether anybody else committed (a change stamp read under the write lock);
/// when somebody did, or a transaction of the writer failed, the copies are forgotten. The write
/// allowance's counts (<see cref="Uses"/>) are no copy and are kept.
/// </summary>
internal sealed class WriterMemory
{
    // Per kind of row; past this many the kind starts again empty. A leaf or a token kept costs
    // some 200 to 300 bytes, so both stay within a few megabytes.
    public const int MaxRowsPerKind = 20_000;

    private long? stamp;

    public Dictionary<string, string?> Leaves { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, TokenRecord?> Tokens { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The short allowances, counted here and stored as a log. Not a copy of rows: it is not
    /// forgotten when somebody else commits, but catches up with what they appended.
    /// </summary>
    public UseLog Uses { get; } = new();

    /// <summary>
    /// At the start of a transaction, holding the write lock: keeps what is known when the
    /// database's change stamp is the one of the last transaction, else forgets it.
    /// </summary>
    public WriterMemory Begin(long changeStamp)
    {
        if (stamp != changeStamp)
        {
            ForgetCopies();
            Uses.Behind = true;
        }
        stamp = changeStamp;
        return this;
    }

    /// <summary>After a commit: bounds what is kept.</summary>
    public void Committed()
    {
        Uses.Committed();
        if (Leaves.Count > MaxRowsPerKind) Leaves.Clear();
        if (Tokens.Count > MaxRowsPerKind) Tokens.Clear();
    }

    /// <summary>
    /// Forgets the copies of rows: a transaction failed, or the writer's connection closed. The
    /// uses a failed transaction took are given back.
    /// </summary>
    public void Forget()
    {
        Uses.RolledBack();
        ForgetCopies();
    }

    private void ForgetCopies()
    {
        stamp = null;
        Leaves.Clear();
        Tokens.Clear();
    }
}
