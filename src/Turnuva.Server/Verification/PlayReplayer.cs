using Turnuva.Play.Replay;
using Turnuva.Protocol.Games;

namespace Turnuva.Server.Verification;

/// <summary>
/// The service's replayer: the play library's headless replay. It keeps no state, so one instance
/// serves every worker at once; each replay builds a world of its own.
/// </summary>
public sealed class PlayReplayer : IGameReplayer
{
    public static readonly PlayReplayer Instance = new();

    public ReplayVerdict Replay(GameRecord record)
    {
        var outcome = GameReplay.Run(record);
        return new ReplayVerdict(outcome.Verified, outcome.Score, outcome.Reason, outcome.FirstDivergingCheckpoint, outcome.DivergingFrame);
    }
}
