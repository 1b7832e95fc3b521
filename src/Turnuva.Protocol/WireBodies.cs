using System.Text.Json.Serialization;

namespace Turnuva.Protocol;

/// <summary>The protocol version both sides speak; the health answer names it.</summary>
public static class WireProtocol
{
    public const int Version = 1;
}

/// <summary>Every refusal's body: a sentence for people and the code for programs.</summary>
public sealed record ErrorBody(
    [property: JsonPropertyName("error")] string? Error,
    [property: JsonPropertyName("code")] string? Code,
    [property: JsonPropertyName("retryAfterSeconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? RetryAfterSeconds = null);

/// <summary>The answer of GET /v1/health and /v1/health/ready; "store" tells whether the service's database answers.</summary>
public sealed record HealthBody(
    [property: JsonPropertyName("status")] string? Status,
    [property: JsonPropertyName("protocol")] int Protocol,
    [property: JsonPropertyName("store"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Store = null)
{
    public const string Ok = "ok";
    public const string Unavailable = "unavailable";
}
