/*
 * Lists game records or puts one back to pending, working directly on the configured store.
 * RunAsync checks all words before it loads settings or opens the store, so a mistyped command
 * touches no data. It only changes the record's state and does no replay itself.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Turnuva.Protocol.Games;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Operator;

/// <summary>
/// The operators' commands of verified scores: list game records with their findings, and put one
/// back into the replay queue (after a fix of the replayer, say). A running service replays it;
/// nobody is banned for a refused record.
/// </summary>
internal static class GameCommands
{
    public const string Usage =
        "       Turnuva.Server games [refused|pending|verified|all] [--player=<uid>] [--limit=N] [settings]\n" +
        "       Turnuva.Server verify-again <gameId> [settings]";

    public static bool Handles(string command) => command is "games" or "verify-again";

    /// <summary>
    /// Returns 0 on success, 1 when verify-again finds no such game and 2 when the words do not
    /// fit.
    /// </summary>
    public static async Task<int> RunAsync(string command, string[] args, TextWriter output, TextWriter error)
    {
        var positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var options = args.Skip(positional.Length).ToList();
        // The command's own options are removed from the list here, because what remains is passed
        // to the settings loader.
        var player = TakeOption(options, "--player=");
        var limitText = TakeOption(options, "--limit=");
        var limit = 100;
        // A bare "games" lists the refused records. verify-again also gets this value but does not
        // use it.
        var filter = command == "games" && positional.Length == 1 ? positional[0] : "refused";
        // limit keeps its 100 unless --limit is given, and TryParse then overwrites it:
        // "--limit=20" gives 20, "--limit=0" parses but fails the test above zero, and
        // "--limit=-5" does not parse. verify-again needs one game id and refuses both list
        // options.
        var fits = command == "games"
            ? positional.Length <= 1 && filter is "refused" or "pending" or "verified" or "all"
              && (limitText is null || int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit > 0)
            : positional.Length == 1 && player is null && limitText is null;
        if (!fits)
        {
            await error.WriteLineAsync(OperatorCommands.Usage);
            return 2;
        }
        var settings = ServiceSettingsLoader.Load(ServiceSettingsLoader.Build(options.ToArray()));
        await using var store = StoreFactory.Create(settings, Rules.ValueRules.Indexed, NullLoggerFactory.Instance);
        await store.InitializeAsync();
        if (command == "verify-again")
        {
            var gameId = positional[0];
            // The form of the id is tested first, so a malformed one never reaches the store. A
            // malformed and an unknown id get the same answer.
            if (!GameRecord.IsGameId(gameId) || !await store.VerifyAgainAsync(gameId))
            {
                await error.WriteLineAsync($"There is no record of game \"{gameId}\".");
                return 1;
            }
            await output.WriteLineAsync($"game {gameId} is pending again; a running service replays it");
            return 0;
        }
        await output.WriteLineAsync("game\tplayer\tstate\treason\tcheckpoint\tframe\tscore\tcounted\tlate\tarrived");
        // "all" is not a state: it becomes null, as does a player that was not given, so neither
        // narrows the list.
        foreach (var g in await store.ListGamesAsync(filter == "all" ? null : filter, player, limit))
            await output.WriteLineAsync(Line(g));
        return 0;
    }

    /// <summary>One record as the list prints it; a dash where there is nothing to say.</summary>
    public static string Line(GameRow g) => string.Join('\t',
        g.GameId, g.Uid, g.State, g.Reason ?? "-", Number(g.FirstDivergingCheckpoint), Number(g.DivergingFrame),
        g.Score.ToString(CultureInfo.InvariantCulture), g.Counted ? "yes" : "no", g.Late ? "yes" : "no",
        DateTimeOffset.FromUnixTimeMilliseconds(g.ArrivedAtMs).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture));

    private static string Number(int? n) => n?.ToString(CultureInfo.InvariantCulture) ?? "-";

    /// <summary>
    /// Takes only the first match, so a repeated option stays in the list and goes to the settings
    /// loader. "--limit=" yields an empty text, not null, and therefore fails the number check.
    /// </summary>
    private static string? TakeOption(List<string> options, string prefix)
    {
        var i = options.FindIndex(o => o.StartsWith(prefix, StringComparison.Ordinal));
        if (i < 0) return null;
        var value = options[i][prefix.Length..];
        options.RemoveAt(i);
        return value;
    }
}
