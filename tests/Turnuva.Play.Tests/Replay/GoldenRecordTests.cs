using Turnuva.Play.Replay;
using Turnuva.Protocol.Games;

namespace Turnuva.Play.Tests.Replay;

/// <summary>
/// Golden records: scripted games of the heaviest kind (every power, many hops, an advert's pause,
/// lost games continued, the score doubled) kept as files. Play must reach every checkpoint and
/// the score they hold, on this machine and under other instruction sets (`.ci/run` runs these
/// again with DOTNET_EnableAVX2=0 and DOTNET_EnableHWIntrinsic=0). They come from an earlier build,
/// so only here is the build check skipped: what is compared is play itself. When play changes on
/// purpose, write them again: `dotnet run -c Release --project bench/Turnuva.Bench -- golden`.
/// </summary>
public sealed class GoldenRecordTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "data", "golden");

    private static string[] Files => Directory.GetFiles(Folder, "*.trg").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Names => new(Files);

    private static GameRecord Load(string name) => GameRecord.Parse(File.ReadAllBytes(Path.Combine(Folder, name + ".trg")));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_golden_record_replays_to_every_checkpoint_and_its_score(string name)
    {
        var record = Load(name);
        Assert.Equal(new ReplayOutcome(true, record.Score), GameReplay.Run(record, ReplayBuild.Ignored));
    }

    [Fact]
    public void The_golden_records_hold_every_kind_of_event_and_a_five_minute_game()
    {
        var records = Files.Select(Load).ToList();
        Assert.Equal(Enum.GetValues<GameEventKind>().Order(), records.SelectMany(r => r.Events).Select(e => e.Kind).Distinct().Order());
        Assert.Contains(records, r => r.PlaySeconds >= 300 && r.Events.Count(e => e.Kind == GameEventKind.Power) == 3);
    }

    [Fact]
    public void A_record_of_another_build_is_refused_as_version_unless_the_check_is_skipped()
    {
        var record = Load("one-continue");
        var build = BuildId.Current.ToArray();
        build[0] ^= 1;
        var other = new GameRecord { GameId = record.GameId, Ticketed = record.Ticketed, Build = build, Seed = record.Seed, FrameSteps = record.FrameSteps, Events = record.Events, Checkpoints = record.Checkpoints, Score = record.Score };

        Assert.Equal(new ReplayOutcome(false, 0, "version"), GameReplay.Run(other));
        Assert.True(GameReplay.Run(other, ReplayBuild.Ignored).Verified);
    }
}
