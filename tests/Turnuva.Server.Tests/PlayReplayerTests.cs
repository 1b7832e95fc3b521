using Turnuva.Play.Replay;
using Turnuva.Protocol.Games;
using Turnuva.Server.Verification;

namespace Turnuva.Server.Tests;

/// <summary>The service's own replayer: the play library's replay, its finding handed on whole.</summary>
public sealed class PlayReplayerTests
{
    private static GameRecord Golden()
    {
        var kept = GameRecord.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "data", "golden", "one-continue.trg")));
        // Kept by an earlier build: stamped with this one, as the game running this build would have.
        return With(kept, build: BuildId.Current);
    }

    private static GameRecord With(GameRecord r, byte[]? build = null, ulong[]? checkpoints = null, int? score = null) => new()
    {
        GameId = r.GameId,
        Ticketed = r.Ticketed,
        Build = build ?? r.Build,
        Seed = r.Seed,
        FrameSteps = r.FrameSteps,
        Events = r.Events,
        Checkpoints = checkpoints ?? r.Checkpoints,
        Score = score ?? r.Score,
    };

    public static TheoryData<string, Func<GameRecord, GameRecord>, Func<GameRecord, ReplayVerdict>> Cases => new()
    {
        { "as played", r => r, r => new ReplayVerdict(true, r.Score, null) },
        { "another build", r => With(r, build: new byte[32]), _ => new ReplayVerdict(false, 0, "version") },
        {
            "a checkpoint changed",
            r => With(r, checkpoints: r.Checkpoints.Select((c, i) => i == 3 ? c ^ 1 : c).ToArray()),
            _ => new ReplayVerdict(false, 0, "checkpoint", 3, 400)
        },
        { "a higher score", r => With(r, score: r.Score + 1), r => new ReplayVerdict(false, r.Score, "score") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_is_verified_only_as_played(string why, Func<GameRecord, GameRecord> change, Func<GameRecord, ReplayVerdict> expected)
    {
        var record = Golden();
        var verdict = PlayReplayer.Instance.Replay(change(record));
        // The score a refused replay reached is whatever play gave at its stop; only the verdict's kind is fixed.
        var comparable = verdict.Reason == "checkpoint" ? verdict with { Score = 0 } : verdict;
        Assert.True(expected(record) == comparable, $"{why}: {verdict}");
    }
}
