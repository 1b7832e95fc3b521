using System.Text.Json.Serialization;

namespace Turnuva.Protocol;

/// <summary>The answer of GET /v1/ads/serve: a new impression and the creative to draw.</summary>
public sealed record ServedAdBody(
    [property: JsonPropertyName("impression")] string? Impression,
    [property: JsonPropertyName("creative")] CreativeBody? Creative);

/// <summary>A creative as served; <see cref="Image"/> is a path relative to the service's address.</summary>
public sealed record CreativeBody(
    [property: JsonPropertyName("id")] string? Id,
    [property: JsonPropertyName("format")] string? Format,
    [property: JsonPropertyName("text")] string? Text,
    [property: JsonPropertyName("link")] string? Link,
    [property: JsonPropertyName("seconds")] int Seconds,
    [property: JsonPropertyName("image")] string? Image);

/// <summary>The body of POST /v1/ads/events: an impression a serve answer gave, and what happened to it.</summary>
public sealed record AdEventBody(
    [property: JsonPropertyName("impression")] string? Impression,
    [property: JsonPropertyName("event")] string? Event);

/// <summary>The answer of an advert event: true when this report counted it, false when it already was.</summary>
public sealed record CountedBody([property: JsonPropertyName("counted")] bool Counted);
