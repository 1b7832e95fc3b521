using Turnuva.Server.Accounts;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// Who may write what. Checked inside the write transaction against the tree as it then stands, so
/// that a name is unique and a winner record names the player at that place when the write commits.
/// </summary>
internal sealed class WriteRules(Caller caller, Tournament.TournamentClock clock, Verification.VerifiedScoreSettings? scores = null)
{
    private IReadOnlyList<RankedUser>? ranking;
    private bool? isAdmin;
    private bool? ended;
    private HashSet<string>? namesInThisUpdate;
    private TreeUpdate? update;

    /// <summary>
    /// The leaves the checks of <paramref name="update"/> read: the administrator's id, the
    /// tournament's end date and the names of the users it writes under.
    /// </summary>
    public static List<string> ReadsOf(TreeUpdate update)
    {
        var reads = new List<string> { TreeKeys.AdminIdPath, TournamentDatePath };
        foreach (var change in update.Changes)
            if (TreePath.Split(change.Path) is [TreeKeys.Users, var uid, ..])
                reads.Add(UserNamePath(uid));
        return reads;
    }

    private static readonly string TournamentDatePath = TreePath.Combine(TreeKeys.Globals, TreeKeys.TournamentDate);

    private static string UserNamePath(string uid) => TreePath.Combine(TreePath.Combine(TreeKeys.Users, uid), TreeKeys.UserName);

    public async Task<Refusal?> CheckAsync(ITreeView view, TreeUpdate update)
    {
        // A batch that failed is run again; nothing read in that attempt is trusted.
        ranking = null;
        isAdmin = null;
        ended = null;
        namesInThisUpdate = null;
        this.update = update;
        foreach (var change in update.Changes)
        {
            if (change.Value is null)
                return Refusal.PermissionDenied($"\"{change.Path}\" cannot be removed.");
            if (change.Value.IsLeaf)
            {
                if (await CheckLeafAsync(view, change.Path, change.Value.LeafJson!) is { } refusal) return refusal;
                continue;
            }
            var segments = TreePath.Split(change.Path);
            var replaceable = segments is [TreeKeys.Users, _] || (segments is [TreeKeys.Globals, var record] && TreeKeys.WinnerRecords.Contains(record));
            if (!replaceable)
                return Refusal.PermissionDenied($"\"{change.Path}\" cannot be replaced as a whole; write the keys under it.");
            var leaves = change.Value.Leaves().Select(l => TreePath.Combine(change.Path, l.Key)).ToHashSet(StringComparer.Ordinal);
            foreach (var existing in await view.LeafPathsUnderAsync(change.Path))
                if (!leaves.Contains(existing))
                    return Refusal.PermissionDenied($"Writing \"{change.Path}\" this way would remove \"{existing}\"; write the keys under it instead.");
            foreach (var leaf in change.Value.Leaves())
                if (await CheckLeafAsync(view, TreePath.Combine(change.Path, leaf.Key), leaf.Value) is { } refusal)
                    return refusal;
        }
        return null;
    }

    private async Task<Refusal?> CheckLeafAsync(ITreeView view, string path, string json)
    {
        var s = TreePath.Split(path);
        switch (s)
        {
            case [TreeKeys.Users, var uid, TreeKeys.UserName]:
                if (uid != caller.Uid)
                    return Refusal.PermissionDenied("A player writes only its own user node.");
                var current = await view.GetLeafAsync(path);
                if (current is not null)
                    // Writing the name it already has changes nothing; a client re-sending a write it lost the answer to is served.
                    return current == json ? null : Refusal.PermissionDenied("\"UserName\" is set when the user's node is created and never changed afterwards.");
                var name = LeafValue.AsText(json)!;
                return await view.FindUserByNameAsync(name, caller.Uid) is null ? null : Refusal.NameTaken(name);

            case [TreeKeys.Users, var uid, TreeKeys.Score]:
                if (uid != caller.Uid && !await IsAdminAsync(view))
                    return Refusal.PermissionDenied("A player writes only its own score; the administrator writes every player's score.");
                if (await HasEndedAsync(view) && LeafValue.TryReadWholeNumber(json, out var next)
                    && next > (LeafValue.TryReadWholeNumber(await view.GetLeafAsync(path), out var stored) ? stored : 0))
                    return Refusal.TournamentOver("The tournament has ended; scores no longer grow until a new tournament date is set.");
                // Every walk over the users reads each node's name, so a node is made with its name first.
                if (await view.GetLeafAsync(UserNamePath(uid)) is null && !NamesInThisUpdate().Contains(uid))
                    return Refusal.PermissionDenied("A user node is created with its \"UserName\" first; a score alone cannot be stored.");
                // A player's own total rises by verified games only; the administrator's writes of
                // other players' scores, like the reset and the operators' commands, are its own business.
                return scores is { VerifiedOnly: true } && uid == caller.Uid ? await CheckVerifiedRaiseAsync(view, uid, path, json, scores) : null;

            case [TreeKeys.Users, _, ..]:
                return Refusal.PermissionDenied("A user node holds only \"UserName\" and \"Score\".");

            case [TreeKeys.Globals, TreeKeys.TournamentDate]:
                return await IsAdminAsync(view) ? null : Refusal.PermissionDenied("Only the administrator sets \"turnuva_tarihi\".");

            case [TreeKeys.Globals, var record, var field] when TreeKeys.WinnerRecords.Contains(record):
                return await CheckWinnerAsync(view, Array.IndexOf(TreeKeys.WinnerRecords, record), field, json);

            case [TreeKeys.Globals, TreeKeys.AdminId or TreeKeys.InstagramLink]:
            case [TreeKeys.Globals, "1th" or "2th" or "3th"]:
                return Refusal.PermissionDenied($"\"{path}\" is set by the operators of the service, not through the game.");

            default:
                return Refusal.PermissionDenied($"\"{path}\" is not a place the game writes.");
        }
    }

    /// <summary>
    /// A raise of the player's own score is taken when it equals the scores of its oldest verified
    /// games not yet counted (in the order their records came), or else of a run of them that
    /// starts later; those games are counted with it.
    /// Otherwise it waits while a game of the player is still being replayed, and is refused when none is.
    /// </summary>
    private static async Task<Refusal?> CheckVerifiedRaiseAsync(ITreeView view, string uid, string path, string json, Verification.VerifiedScoreSettings scores)
    {
        var old = LeafValue.TryReadWholeNumber(await view.GetLeafAsync(path), out var stored) ? stored : 0;
        if (!LeafValue.TryReadWholeNumber(json, out var next) || next <= old) return null;
        var raise = next - old;
        var games = await view.UncountedGamesAsync(uid);
        var verified = games.Where(g => g.State == GameStates.Verified).ToList();
        // The oldest games first, as a game sends its scores in order. Failing that, a run that
        // starts at a later game: a game whose score write never came (refused once the tournament
        // had ended, or lost with its client) must not block every game after it. Either way each
        // game counts once, and only verified games count.
        for (var start = 0; start < verified.Count; start++)
        {
            long sum = 0;
            for (var end = start; end < verified.Count && sum < raise; end++)
            {
                sum += verified[end].Score;
                if (sum != raise) continue;
                view.CountGames(verified.Skip(start).Take(end - start + 1).Select(g => g.GameId));
                return null;
            }
        }
        if (games.Any(g => g.State == GameStates.Pending))
            return new Refusal(RefusalCodes.VerificationPending, "A game of this player is still being verified; send the score again later.")
            { RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(scores.PendingRetryAfter.TotalSeconds)) };
        return new Refusal(RefusalCodes.ScoreNotVerified, $"The score may rise only by the scores of verified games not yet counted; a raise of {raise} is not one.");
    }

    // The users whose names this update writes; worked out only for a score without a stored name.
    private HashSet<string> NamesInThisUpdate() =>
        namesInThisUpdate ??= update!.Changes
            .SelectMany(c => c.Value is { IsLeaf: false } v ? v.Leaves().Select(l => TreePath.Combine(c.Path, l.Key)) : new[] { c.Path })
            .Select(TreePath.Split)
            .Where(p => p is [TreeKeys.Users, _, TreeKeys.UserName])
            .Select(p => p[1])
            .ToHashSet(StringComparer.Ordinal);

    // Read only when a rule needs it: a player's own score, the most common write, does not.
    private async Task<bool> IsAdminAsync(ITreeView view)
    {
        if (isAdmin is null)
        {
            var adminId = LeafValue.AsText(await view.GetLeafAsync(TreeKeys.AdminIdPath));
            isAdmin = !string.IsNullOrEmpty(adminId) && adminId == caller.Uid;
        }
        return isAdmin.Value;
    }

    // Read only when a rule needs it, by the service's clock in the tournament's time zone.
    private async Task<bool> HasEndedAsync(ITreeView view)
    {
        ended ??= clock.HasEnded(LeafValue.AsText(await view.GetLeafAsync(TournamentDatePath)));
        return ended.Value;
    }

    private async Task<Refusal?> CheckWinnerAsync(ITreeView view, int index, string field, string json)
    {
        var record = TreeKeys.WinnerRecords[index];
        var place = index + 1;
        if (await HasEndedAsync(view))
            return Refusal.TournamentOver($"The tournament has ended and its winners are fixed; \"{record}\" changes again once a new tournament date is set.");
        ranking ??= await view.TopUsersAsync(TreeKeys.WinnerRecords.Length);
        if (ranking.Count <= index)
            return Refusal.PermissionDenied($"\"{record}\" can be written only when some player holds place {place}.");
        var holder = ranking[index];
        switch (field)
        {
            case TreeKeys.WinnerName:
                return LeafValue.AsText(json) == holder.Name ? null
                    : Refusal.PermissionDenied($"\"{record}/Name\" must name the player at place {place} as the users node stands now.");
            case TreeKeys.WinnerScore:
                return LeafValue.TryReadWholeNumber(json, out var score) && score == holder.Score ? null
                    : Refusal.PermissionDenied($"\"{record}/Score\" must be the current score of the player at place {place}.");
            case TreeKeys.WinnerMail:
                if (holder.Uid != caller.Uid)
                    return Refusal.PermissionDenied($"\"{record}/Mail\" is written only by the player who holds place {place}.");
                var email = await caller.GetEmailAsync();
                var given = LeafValue.AsText(json);
                return email is not null && given is not null && EmailAddress.Normalize(given) == EmailAddress.Normalize(email) ? null
                    : Refusal.PermissionDenied($"\"{record}/Mail\" must be the e-mail address of your own account.");
            default:
                return Refusal.PermissionDenied($"A winner record holds only \"Name\", \"Score\" and \"Mail\".");
        }
    }
}
