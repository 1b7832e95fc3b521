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

    public async Task<ScoreQueryResult> QueryUsersByScoreAsync(int limit, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        await using var connection = await OpenAsync(ct);
        var revision = Convert.ToInt64(await Sql.ScalarAsync(connection, null, "SELECT rev FROM turnuva_meta WHERE id = 1"), CultureInfo.InvariantCulture);
        // Highest first, ties by key (the board's order), straight from the score index; each of those
        // users' rows joined in the same statement, so the board is one round trip whatever its size.
        var suffix = TreePath.Separator + TreeKeys.Score;
        var node = TreeNode.Object();
        var count = 0;
        await using (var command = Sql.Command(connection, null,
            // The limit is a number, written into the statement: with it as a parameter, a plan made
            // once for every limit (PostgreSQL's generic plan) sorts every score instead of reading
            // the first few from the index.
            $"SELECT s.path, t.path, t.value FROM (SELECT path, score FROM tree WHERE score IS NOT NULL ORDER BY score DESC, path LIMIT {limit.ToString(CultureInfo.InvariantCulture)}) s"
            + $" JOIN tree t ON t.path >= {UserPathOf} AND t.path < {UserPathOf} || '0'"
            + " ORDER BY s.score DESC, s.path, t.path"))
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
                    if (user is { IsEmpty: false }) node.Add(TreePath.Split(userPath)[1], user);
                    (scorePath, userPath, user) = (sp, sp[..^suffix.Length], null);
                    count++;
                }
                var rowPath = reader.GetString(1);
                // The range also holds siblings whose keys extend this one ("uid-x"); they are skipped.
                if (rowPath.Length == userPath.Length || rowPath[userPath.Length] != TreePath.Separator || reader.IsDBNull(2)) continue;
                user = AddRow(user, rowPath, userPath.Length + 1, reader.GetString(2));
            }
            if (user is { IsEmpty: false }) node.Add(TreePath.Split(userPath)[1], user);
        }
        foreach (var (_, child) in node.Children) child.SortChildren();
        return new ScoreQueryResult(revision, node, count);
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
