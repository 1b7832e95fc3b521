using System.Collections.Concurrent;
using Turnuva.Protocol.Games;
using Turnuva.Server.Verification;

namespace Turnuva.Server.Tests.Support;

/// <summary>
/// A replayer that says what the test wants (by default: verified, with the record's own score),
/// counts its replays per game and, while <see cref="Hold"/> is set, keeps replays waiting.
/// </summary>
public sealed class FakeReplayer : IGameReplayer
{
    private readonly ConcurrentDictionary<string, int> replays = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim released = new(true);

    public Func<GameRecord, ReplayVerdict> Verdict { get; set; } = record => new ReplayVerdict(true, record.Score, null);

    public int ReplaysOf(string gameId) => replays.GetValueOrDefault(gameId);

    public IReadOnlyDictionary<string, int> Replays => replays;

    /// <summary>Replays wait until <see cref="Release"/>.</summary>
    public void Hold() => released.Reset();

    public void Release() => released.Set();

    public ReplayVerdict Replay(GameRecord record)
    {
        replays.AddOrUpdate(record.GameId, 1, (_, n) => n + 1);
        released.Wait(TimeSpan.FromSeconds(30));
        return Verdict(record);
    }
}
