using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Turnuva.Protocol.Games;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Verification;

/// <summary>
/// The replay workers of this instance: a fixed number of them, off the request path, each taking
/// the oldest pending record from the queue in the store (shared by every instance), checking and
/// replaying it, and storing the finding. A record that arrives here wakes one at once; records
/// that came through other instances, or whose worker died, are found on the next look.
/// </summary>
internal sealed class ReplayQueue(IGameStore store, RecordChecks checks, ServiceCompositionOptions composition, ServiceSettings settings,
    TimeProvider time, ILogger<ReplayQueue> logger) : BackgroundService
{
    private readonly SemaphoreSlim arrivals = new(0, int.MaxValue);
    private readonly string instance = Guid.NewGuid().ToString("N")[..12];

    private VerifiedScoreSettings Scores => settings.Scores;

    /// <summary>A record was stored here: one idle worker looks at once.</summary>
    public void Nudge() => arrivals.Release();

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (composition.Replayer is null)
        {
            if (Scores.VerifiedOnly)
                logger.LogWarning("No game replayer is set: game records are kept but stay pending, and no score raise can be verified");
            else
                logger.LogInformation("No game replayer is set: game records are kept unverified; scores are taken as written");
            return Task.CompletedTask;
        }
        var workers = Math.Max(1, Scores.ReplayWorkers);
        logger.LogInformation("{Workers} replay worker(s) verify game records", workers);
        return Task.WhenAll(Enumerable.Range(0, workers).Select(i => Task.Run(() => WorkAsync($"{instance}-{i}", composition.Replayer, stoppingToken), CancellationToken.None)));
    }

    private async Task WorkAsync(string worker, IGameReplayer replayer, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (!await TakeOneAsync(worker, replayer, ct))
                    await arrivals.WaitAsync(Scores.QueuePollInterval, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // The store is away, most likely; the record stays in the queue and its lease runs out.
                logger.LogWarning(e, "A replay worker failed; it tries again shortly");
                try { await Task.Delay(Scores.QueuePollInterval, ct); } catch (OperationCanceledException) { break; }
            }
        }
    }

    /// <summary>Replays one record if one waits; false when the queue was empty.</summary>
    private async Task<bool> TakeOneAsync(string worker, IGameReplayer replayer, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var claimed = await store.ClaimRecordAsync(worker, now, now + (long)Scores.ReplayLease.TotalMilliseconds, ct);
        if (claimed is null) return false;
        var (finding, rewards) = await VerifyAsync(claimed, replayer, ct);
        if (!await store.FinishReplayAsync(claimed.GameId, worker, finding, rewards, time.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None))
            logger.LogWarning("The lease on game {GameId} ran out before its replay ended; another worker has it", claimed.GameId);
        else if (!finding.Verified)
            logger.LogInformation("Game {GameId} of {Uid} refused: {Reason}", claimed.GameId, claimed.Uid, finding.Reason);
        return true;
    }

    private async Task<(GameFinding Finding, IReadOnlyList<string> Rewards)> VerifyAsync(ClaimedRecord claimed, IGameReplayer replayer, CancellationToken ct)
    {
        GameRecord record;
        try
        {
            record = GameRecord.Parse(claimed.Bytes);
        }
        catch (FormatException)
        {
            return (new GameFinding(false, 0, GameReasons.Malformed), []);
        }
        var (refusal, rewards) = await checks.CheckAsync(claimed, record, ct);
        if (refusal is not null) return (refusal, rewards);
        ReplayVerdict verdict;
        try
        {
            verdict = await Task.Run(() => replayer.Replay(record), ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Play logic that cannot run these inputs at all: the record is not a game it played.
            logger.LogWarning(e, "The replay of game {GameId} failed", claimed.GameId);
            return (new GameFinding(false, record.Score, GameReasons.Malformed), rewards);
        }
        if (!verdict.Verified)
            return (new GameFinding(false, record.Score, verdict.Reason ?? GameReasons.Checkpoint, verdict.FirstDivergingCheckpoint, verdict.DivergingFrame), rewards);
        // The replay's own score is what counts; a record that claims another is refused.
        return verdict.Score == record.Score
            ? (new GameFinding(true, verdict.Score, null), rewards)
            : (new GameFinding(false, record.Score, GameReasons.Score), rewards);
    }

    public override void Dispose()
    {
        base.Dispose();
        arrivals.Dispose();
    }
}
