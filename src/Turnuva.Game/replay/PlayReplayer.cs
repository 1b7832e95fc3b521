using Turnuva.Game.Platform.Ads;
using Turnuva.Protocol.Games;
using Turnuva.Server.Verification;

namespace Turnuva.Game.Replay;

/// <summary>
/// The service's replayer built on the game's own play logic: each record is played again headless
/// in a world of its own. Its adverts come from a network that never fills, so no advert pauses the
/// replay; the pauses a player's adverts made are in the record as frames of no time.
/// </summary>
public sealed class PlayReplayer : IGameReplayer
{
    public ReplayVerdict Replay(GameRecord record)
    {
        HouseAdNetwork? ads = null;
        try
        {
            var outcome = GameReplay.Run(record, world =>
            {
                ads = new HouseAdNetwork(world, () => null);
                world.Services.Set<IAdNetwork>(ads);
            });
            return new ReplayVerdict(outcome.Verified, outcome.Score, outcome.Reason, outcome.FirstDivergingCheckpoint, outcome.DivergingFrame);
        }
        finally
        {
            ads?.Dispose();
        }
    }
}
