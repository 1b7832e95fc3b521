using System.Data.Common;
using System.Globalization;

namespace Turnuva.Server.Storage;

/// <summary>
/// The tournament's reads and writes that must not walk every user: the score ranking from its
/// index, a player's rank, the reset of every score in one statement, and the final winners.
/// </summary>
internal abstract partial class SqlTreeStore
{
    // Leaf changes up to this many are compared with what is stored; bigger updates are written as they come.
    private const int CompareLimit = 64;

    /// <summary>True when every change is a leaf that already holds exactly that value: nothing to write, nobody to tell.</summary>
    private static async Task<bool> ChangesNothingAsync(ITreeView view, TreeUpdate update)
    {
        if (update.Changes.Count > CompareLimit) return false;
        foreach (var change in update.Changes)
        {
            if (change.Value is not { IsLeaf: true } leaf) return false;
            if (await view.GetLeafAsync(change.Path) != leaf.LeafJson) return false;
        }
        return true;
    }

    // The user's path from its score row's: "Kullanıcılar/<uid>/Score" without "/Score". A fixed
    // length, written into the statement (both databases take an integer literal there).
    private static readonly string UserPathOf = $"substr(s.path, 1, length(s.path) - {(TreePath.Separator + TreeKeys.Score).Length})";

    public Task<ScoreQueryResult> QueryUsersByScoreAsync(int limit, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        // Highest first, ties by key (the board's order), straight from the score index. The limit
        // is a number, written into the statement: with it as a parameter, a plan made once for
        // every limit (PostgreSQL's generic plan) sorts every score instead of reading the first
        // few from the index.
        var n = limit.ToString(CultureInfo.InvariantCulture);
        return QueryRankedAsync($"SELECT path, score FROM tree WHERE score IS NOT NULL ORDER BY score DESC, path LIMIT {n}", "s.score DESC, s.path", 0, ct);
    }

    public Task<ScoreQueryResult> QueryUsersByScoreAscendingAsync(int limit, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        if (limit == 0) return QueryUsersByScoreAsync(0, ct);
        // The last of an ascending order are the highest scores, and of a tie at the edge the
        // greatest keys: the index (score descending, then path) gives the scores above the edge
        // score in its order, and the tie read backwards within that score. One order of both
        // (score, then path descending) would sort every tied score first: after a reset, all
        // of them. At most twice the limit is read; the surplus of the tie is dropped below.
        var n = limit.ToString(CultureInfo.InvariantCulture);
        var edge = $"(SELECT score FROM tree WHERE score IS NOT NULL ORDER BY score DESC LIMIT 1 OFFSET {(limit - 1).ToString(CultureInfo.InvariantCulture)})";
        var ranked = $"SELECT path, score FROM (SELECT path, score FROM tree WHERE score IS NOT NULL AND score > {edge} ORDER BY score DESC LIMIT {n}) AS above"
            + $" UNION ALL SELECT path, score FROM (SELECT path, score FROM tree WHERE score IS NOT NULL AND score = {edge} ORDER BY path DESC LIMIT {n}) AS tie";
        return QueryRankedAsync(ranked, "s.score, s.path", limit, ct);
    }

    /// <summary>
    /// The users of the score rows <paramref name="rankedSql"/> selects (path, score), in
    /// <paramref name="order"/>, each with all its rows; with <paramref name="keepLast"/> above
    /// zero only that many of the last users.
    /// </summary>
    private async Task<ScoreQueryResult> QueryRankedAsync(string rankedSql, string order, int keepLast, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var revision = Convert.ToInt64(await Sql.ScalarAsync(connection, null, "SELECT rev FROM turnuva_meta WHERE id = 1"), CultureInfo.InvariantCulture);
        // Each of the users' rows joined in the same statement, so the board is one round trip
        // whatever its size.
        var suffix = TreePath.Separator + TreeKeys.Score;
        var users = new List<(string Key, TreeNode User)>();
        await using (var command = Sql.Command(connection, null,
            $"SELECT s.path, t.path, t.value FROM ({rankedSql}) s"
            + $" JOIN tree t ON t.path >= {UserPathOf} AND t.path < {UserPathOf} || '0'"
            + $" ORDER BY {order}, t.path"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            string? scorePath = null;
            string userPath = "";
            TreeNode? user = null;
            while (await reader.ReadAsync(ct))
            {
                var sp = reader.GetString(0);
                if (sp != scorePath)
                {
                    if (user is { IsEmpty: false }) users.Add((TreePath.Split(userPath)[1], user));
                    (scorePath, userPath, user) = (sp, sp[..^suffix.Length], null);
                }
                var rowPath = reader.GetString(1);
                // The range also holds siblings whose keys extend this one ("uid-x"); they are skipped.
                if (rowPath.Length == userPath.Length || rowPath[userPath.Length] != TreePath.Separator || reader.IsDBNull(2)) continue;
                user = AddRow(user, rowPath, userPath.Length + 1, reader.GetString(2));
            }
            if (user is { IsEmpty: false }) users.Add((TreePath.Split(userPath)[1], user));
        }
        var node = TreeNode.Object();
        foreach (var (key, user) in keepLast > 0 ? users.Skip(Math.Max(0, users.Count - keepLast)) : users)
        {
            user.SortChildren();
            node.Add(key, user);
        }
        return new ScoreQueryResult(revision, node, node.Children.Count);
    }

    // Counted in memory: a count over the score index would grow with the players below.
    public Task<int?> RankByScoreAsync(string uid, CancellationToken ct = default) => users.RankAsync(uid, ct);

    public Task<int> ResetAllScoresAsync(int score, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            var revision = await context.NextRevisionAsync();
            // Only user scores carry the score column, so one statement sets every one of them, as a
            // number, in this one transaction: all users or none.
            var count = await context.ExecuteAsync(
                "UPDATE tree SET value = @v, score = @s, rev = @rev WHERE score IS NOT NULL",
                ("@v", LeafValue.FromNumber(score)), ("@s", (long)score), ("@rev", revision));
            // Too many keys to list: subscribers of the users node read it again.
            context.Changes.Add(new ChangeEvent(revision, TreeKeys.Users, null));
            return count;
        }, ct);

    public Task<bool> FixWinnersIfEndedAsync(Func<string?, bool> hasEnded, long nowMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            // The end date and the ranking are read under the writers' lock, as every rule's reads.
            await context.LockAsync();
            var view = new SqlTreeView(context);
            var date = LeafValue.AsText(await view.GetLeafAsync(TreeKeys.Globals + "/" + TreeKeys.TournamentDate));
            if (date is null || !hasEnded(date)) return false;
            var fresh = await context.ExecuteAsync(
                "INSERT INTO tournament_finals (date_text, fixed_at) VALUES (@d, @at) ON CONFLICT DO NOTHING", ("@d", date), ("@at", nowMs));
            if (fresh == 0) return false;
            var top = await view.TopUsersAsync(TreeKeys.WinnerRecords.Length);
            var changes = new List<TreeChange>();
            for (var place = 0; place < TreeKeys.WinnerRecords.Length; place++)
            {
                var record = TreePath.Combine(TreeKeys.Globals, TreeKeys.WinnerRecords[place]);
                if (place >= top.Count)
                {
                    // Nobody holds this place: an earlier tournament's holder must not stay a winner.
                    changes.Add(new TreeChange(record, null));
                    continue;
                }
                var winner = top[place];
                var email = (string?)await context.ScalarAsync("SELECT email FROM accounts WHERE uid = @u", ("@u", winner.Uid)) ?? "";
                var node = TreeNode.Object();
                node.Add(TreeKeys.WinnerName, TreeNode.Leaf(LeafValue.FromText(winner.Name)));
                node.Add(TreeKeys.WinnerScore, TreeNode.Leaf(LeafValue.FromNumber(winner.Score)));
                if (email.Length > 0) node.Add(TreeKeys.WinnerMail, TreeNode.Leaf(LeafValue.FromText(email)));
                changes.Add(new TreeChange(record, node));
            }
            var revision = await context.NextRevisionAsync();
            await TreeWriter.ApplyAsync(context, changes, revision);
            context.Changes.Add(new ChangeEvent(revision, TreeKeys.Globals, changes));
            return true;
        }, ct);
}

/// <summary>Users in score order as one node, with the store's revision when they were read.</summary>
internal sealed record ScoreQueryResult(long Revision, TreeNode Node, int ScoredCount);
