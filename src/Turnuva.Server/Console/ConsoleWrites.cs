using System.Globalization;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Console;

/// <summary>
/// The console's changes to the game-wide values. They pass the same key and value checks as
/// every write of the game (a date the game's clocks could not read, or a prize that is not a whole
/// number, is never stored), the winners are fixed first when the old end has passed (as before any
/// game-wide write), and each change goes into the audit log in the same transaction.
/// </summary>
internal sealed class ConsoleWrites(IConsoleStore console, IServiceStore store, TreeAccess access)
{
    /// <summary>The values the console sets: the end date, the prizes and the link.</summary>
    private static readonly HashSet<string> Settable = [TreeKeys.TournamentDate, .. TreeKeys.Prizes, TreeKeys.InstagramLink];

    public async Task<Refusal?> SetAsync(ConsoleUser user, IReadOnlyList<(string Key, string Json)> values, CancellationToken ct)
    {
        var changes = values.Select(v => new TreeChange(TreePath.Combine(TreeKeys.Globals, v.Key), TreeNode.Leaf(v.Json))).ToList();
        var update = new TreeUpdate(TreeKeys.Globals, changes);
        foreach (var (key, _) in values)
            if (!Settable.Contains(key)) return Refusal.PermissionDenied($"\"{key}\" is not set from the console.");
        await access.FixWinnersAsync(ct);
        var outcome = await console.WriteAuditedAsync(update, new WriteCheck<Refusal>((_, u) => Task.FromResult(Check(u))), user.Email, ct);
        return outcome.Declined;
    }

    private static Refusal? Check(TreeUpdate update)
    {
        foreach (var change in update.Changes)
        {
            if (ValueRules.CheckChange(change) is { } refusal) return refusal;
            if (TreePath.LastSegment(change.Path) == TreeKeys.InstagramLink && !Text.IsWebLink(LeafValue.AsText(change.Value!.LeafJson)))
                return Refusal.InvalidValue("The link must be a whole http or https address.");
        }
        return null;
    }

    /// <summary>
    /// A date picker's value ("2030-04-21T18:30" or with seconds) as the stored text
    /// ("2030.04.21-18*30*00"), read exactly like the game's administrator tool reads its boxes; null when it is no date.
    /// </summary>
    public static string? StoredDateOf(string? picked)
    {
        if (picked is null) return null;
        picked = picked.Trim();
        if (picked.Length == 16) picked += ":00";
        if (picked.Length != 19 || picked[4] != '-' || picked[7] != '-' || picked[10] != 'T' || picked[13] != ':' || picked[16] != ':') return null;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{picked[..4]}.{picked[5..7]}.{picked[8..10]}-{picked[11..13]}*{picked[14..16]}*{picked[17..19]}");
        return TournamentDate.TryParse(text, out _) ? text : null;
    }

    /// <summary>The stored text as the picker shows it, or "" when it is no date.</summary>
    public static string PickerValueOf(string? stored) =>
        TournamentDate.TryParse(stored, out var local) ? local.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) : "";

    /// <summary>Sets every score to <paramref name="score"/> when the number of players with a score is still <paramref name="expectedCount"/>.</summary>
    public async Task<(int? Count, long Current)> ResetScoresAsync(ConsoleUser user, int score, long expectedCount, CancellationToken ct)
    {
        var current = await console.CountScoredPlayersAsync(ct);
        if (current != expectedCount) return (null, current);
        await access.FixWinnersAsync(ct);
        var count = await store.ResetAllScoresAsync(score, ct);
        await console.AppendAuditAsync(user.Email, "Tüm skorlar", Html.N(count) + " oyuncu", score.ToString(CultureInfo.InvariantCulture), ct);
        return (count, count);
    }
}
