using System.Text.Json.Serialization;

namespace Turnuva.Protocol;

/// <summary>The body of POST /v1/claims: the claim's id, which send button, and the form as typed.</summary>
public sealed record ClaimBody(
    [property: JsonPropertyName("claimId")] string? ClaimId,
    [property: JsonPropertyName("operation")] string? Operation,
    [property: JsonPropertyName("fullName")] string? FullName,
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("iban")] string? Iban,
    [property: JsonPropertyName("phone")] string? Phone);

/// <summary>The answer of a claim: what each tried recipient did, in list order, without their addresses.</summary>
public sealed record ClaimAnswerBody(
    [property: JsonPropertyName("claimId")] string? ClaimId,
    [property: JsonPropertyName("tournament")] string? Tournament,
    [property: JsonPropertyName("state")] string? State,
    [property: JsonPropertyName("recipients")] IReadOnlyList<ClaimRecipientBody>? Recipients);

/// <summary>One recipient of a claim: accepted, or the failure's code and sentence.</summary>
public sealed record ClaimRecipientBody(
    [property: JsonPropertyName("accepted")] bool Accepted,
    [property: JsonPropertyName("code"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Code = null,
    [property: JsonPropertyName("error"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Error = null);
