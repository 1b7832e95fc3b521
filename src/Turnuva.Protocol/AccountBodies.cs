using System.Text.Json.Serialization;

namespace Turnuva.Protocol;

/// <summary>The body of POST /v1/auth/signup and /v1/auth/signin.</summary>
public sealed record CredentialsBody(
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("password")] string? Password);

/// <summary>The answer of a sign-up or sign-in: the account, its bearer token and when the token expires (UTC, round-trip text).</summary>
public sealed record SignedInBody(
    [property: JsonPropertyName("uid")] string? Uid,
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("token")] string? Token,
    [property: JsonPropertyName("expiresAt")] string? ExpiresAt);
