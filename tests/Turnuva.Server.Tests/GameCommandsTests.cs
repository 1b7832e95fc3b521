/*
 * Drives the operators' game commands against the store of a live test service, once on SQLite and
 * once on PostgreSQL. The test sets the replayer's verdict by hand to get one refused and one
 * verified record, then lists them, filters them by player and asks for a second replay, which the
 * running service carries out. RunAsync calls the commands in process, and the store arguments
 * point them at the service's own database.
 */
using Turnuva.Protocol.Games;
using Turnuva.Server.Operator;
using Turnuva.Server.Tests.Support;
using Turnuva.Server.Verification;
using static Turnuva.Server.Tests.Support.GamePlay;

namespace Turnuva.Server.Tests;

/// <summary>The operators' commands of game records, on the store a running service uses.</summary>
public sealed class GameCommandsTests
{
    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Refused_records_are_listed_with_their_reason_and_checkpoint_and_replayed_again_on_request(string backend)
    {
        await using var g = await VerifiedGameTests.StartAsync(backend);
        g.Replayer.Verdict = _ => new ReplayVerdict(false, 10, "checkpoint", 3, 400);
        var refused = Record(GameRecord.NewGameId(), false, 1, 10, 250);
        var verified = await g.PlayAsync(10, 90);
        // The refused record must settle before the verdict is swapped below, or it could be
        // replayed under the accepting one.
        await SendAsync(g.Player, refused);
        await SettledAsync(g.Player, refused.GameId);
        g.Replayer.Verdict = r => new ReplayVerdict(true, r.Score, null);
        await SendAsync(g.Player, verified);
        await SettledAsync(g.Player, verified.GameId);
        string[] store = [$"--Service:Storage={(backend == Backends.Sqlite ? "Sqlite" : "Postgres")}", $"--Service:ConnectionString={g.Service.ConnectionString}"];

        var (code, output) = await RunAsync(["games", .. store]);
        Assert.Equal(0, code);
        // The first output line is a header, so a plain "games" lists the refused record and
        // leaves out the verified one.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
        // 3 and 400 come from the verdict set above, 250 from the record itself.
        Assert.Equal([refused.GameId, g.Player.Uid!, "refused", "checkpoint", "3", "400", "250", "no", "yes"], line.Split('\t')[..9]);
        (_, output) = await RunAsync(["games", "all", $"--player={g.Player.Uid}", .. store]);
        // Header, refused record and verified record make three lines; an unknown player leaves
        // just the header.
        Assert.Equal(3, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        (_, output) = await RunAsync(["games", "all", "--player=nobody", .. store]);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // The replayer is mended: the record is replayed again by the running service, and found good.
        Assert.Equal(0, (await RunAsync(["verify-again", refused.GameId, .. store])).Code);
        var again = await SettledAsync(g.Player, refused.GameId);
        Assert.Equal("verified", again["state"]!.GetValue<string>());
        Assert.Null(again["firstDivergingCheckpoint"]);
        // One replay when the record was first sent and one on request.
        Assert.Equal(2, g.Replayer.ReplaysOf(refused.GameId));

        // An unknown game id exits with 1, an unknown listing word with 2.
        Assert.Equal(1, (await RunAsync(["verify-again", GameRecord.NewGameId(), .. store])).Code);
        Assert.Equal(2, (await RunAsync(["games", "everything", .. store])).Code);
    }

    private static async Task<(int Code, string Output)> RunAsync(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OperatorCommands.RunAsync(args[0], args[1..], output, error);
        return (code, output.ToString() + error);
    }
}
