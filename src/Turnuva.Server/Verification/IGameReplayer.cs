using Turnuva.Protocol.Games;

namespace Turnuva.Server.Verification;

/// <summary>
/// What the service checks a game record with: <see cref="PlayReplayer"/>, the game's own play
/// logic, unless the program that starts the service hands it another.
/// </summary>
public interface IGameReplayer
{
    /// Plays the record again with the game's own play logic, headless; exact checkpoints and score.
    ReplayVerdict Replay(GameRecord record);
}

/// <summary>
/// A replay's finding: whether every checkpoint and the score matched exactly, the score the replay
/// reached, and when not verified, why ("version", "checkpoint", "score", "events", "checkpoints")
/// with the first checkpoint and frame where the replay went another way.
/// </summary>
public sealed record ReplayVerdict(bool Verified, int Score, string? Reason, int? FirstDivergingCheckpoint = null, int? DivergingFrame = null);
