using System.Text.Json.Serialization;

namespace Turnuva.Protocol;

/// <summary>The answer of POST /v1/games: the id and seed the next game is played with, and when the service handed them out.</summary>
public sealed record GameTicketBody(
    [property: JsonPropertyName("gameId")] string GameId,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("startedAt")] DateTimeOffset StartedAt);

/// <summary>The body of PUT /v1/games/{gameId}/record: the finished game's record bytes in base64.</summary>
public sealed record GameRecordBody(
    [property: JsonPropertyName("record")] string Record);

/// <summary>Where the service's check of one game stands, and whether its score went into the player's total.</summary>
public sealed record GameStateBody(
    [property: JsonPropertyName("gameId")] string GameId,
    [property: JsonPropertyName("state")] string State,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("counted")] bool Counted,
    [property: JsonPropertyName("late")] bool Late,
    [property: JsonPropertyName("reason")] string? Reason,
    [property: JsonPropertyName("firstDivergingCheckpoint")] int? FirstDivergingCheckpoint);

/// <summary>The states of a game record on the service.</summary>
public static class GameStates
{
    /// <summary>Kept and waiting for its replay.</summary>
    public const string Pending = "pending";
    /// <summary>Replayed to the same checkpoints and score; its score may count.</summary>
    public const string Verified = "verified";
    /// <summary>Failed a check; kept with its reason, counts nothing.</summary>
    public const string Refused = "refused";
}

/// <summary>Why a game record was refused (or, for "version", kept unverified).</summary>
public static class GameReasons
{
    /// <summary>Recorded by another build than the one the service replays with.</summary>
    public const string Version = "version";
    /// <summary>A play-state checkpoint differed from the replay's.</summary>
    public const string Checkpoint = "checkpoint";
    /// <summary>The recorded score differed from the replay's.</summary>
    public const string Score = "score";
    /// <summary>The events could not have happened in the game as played.</summary>
    public const string Events = "events";
    /// <summary>Fewer or more checkpoints than the frames call for.</summary>
    public const string Checkpoints = "checkpoints";
    /// <summary>The record's bytes could not be read.</summary>
    public const string Malformed = "malformed";
    /// <summary>A frame longer than the engine ever runs one.</summary>
    public const string FrameTime = "frame-time";
    /// <summary>The frames add up to far less time than passed between the ticket and the record.</summary>
    public const string Slowed = "slowed";
    /// <summary>Arrived after the tournament's end and its grace period.</summary>
    public const string AfterEnd = "after-end";
    /// <summary>A power without a rewarded advert's completion served to this player during this game.</summary>
    public const string Reward = "reward";
    /// <summary>The ticket was unknown, expired or already used.</summary>
    public const string Ticket = "ticket";
}
