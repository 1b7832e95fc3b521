using System.Text.Json.Serialization;

namespace Turnuva.Protocol;

/// <summary>The answer of PATCH /v1/data/{path}: the node's version after the write.</summary>
public sealed record VersionBody([property: JsonPropertyName("version")] string? Version);

/// <summary>The answer of GET /v1/names: whether the name is held, and how many users come before its holder (every user when free).</summary>
public sealed record NameLookupBody(
    [property: JsonPropertyName("taken")] bool Taken,
    [property: JsonPropertyName("usersBefore")] long UsersBefore);

/// <summary>The answer of GET /v1/rank/{path}: the 1-based place, or null without one.</summary>
public sealed record RankBody([property: JsonPropertyName("rank")] int? Rank);

/// <summary>The body of POST /v1/admin/reset-scores: the score every user gets.</summary>
public sealed record ResetScoresBody([property: JsonPropertyName("score")] int Score);

/// <summary>The answer of POST /v1/admin/reset-scores: how many users were reset.</summary>
public sealed record CountBody([property: JsonPropertyName("count")] int Count);
