using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>Reads a request body as JSON, within the size and nesting limits.</summary>
internal static class JsonBody
{
    public const long MaxBytes = 1024 * 1024;

    // Every text and key of the body, checked once here, so that no later step meets text that
    // cannot be decoded or stored (a NUL is refused by PostgreSQL's text columns).
    private static bool HasOnlyWellFormedText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    return IsStorable(element.GetString()!);
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                        if (!IsStorable(property.Name) || !HasOnlyWellFormedText(property.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!HasOnlyWellFormedText(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8.
            return false;
        }
    }

    private static bool IsStorable(string text) => !text.Contains('\0') && Text.IsWellFormed(text);

    public static async Task<(JsonDocument? Document, Refusal? Refusal)> ReadAsync(HttpContext context, long maxBytes = MaxBytes)
    {
        var limit = maxBytes >= 1024 * 1024 ? $"{maxBytes / (1024 * 1024)} MiB" : $"{maxBytes / 1024} KiB";
        if (maxBytes < MaxBytes)
        {
            if (context.Request.ContentLength > maxBytes)
                return (null, new Refusal(RefusalCodes.BodyTooLarge, $"The request body is larger than {limit}."));
            if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = maxBytes;
        }
        try
        {
            // Two levels for the body object and its "values"; the values themselves may nest 32 deep.
            var doc = await JsonDocument.ParseAsync(context.Request.Body,
                new JsonDocumentOptions { MaxDepth = KeyRules.MaxDepth + 2 }, context.RequestAborted);
            if (!HasOnlyWellFormedText(doc.RootElement))
            {
                doc.Dispose();
                return (null, Refusal.InvalidValue("The request body holds text that is not valid UTF-8, or a surrogate without its pair, or a NUL character."));
            }
            return (doc, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, new Refusal(RefusalCodes.BodyTooLarge, $"The request body is larger than {limit}."));
        }
        catch (JsonException e) when (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Refusal.InvalidValue($"Values may nest at most {KeyRules.MaxDepth} levels deep."));
        }
        catch (JsonException)
        {
            return (null, Refusal.InvalidValue("The request body is not valid JSON."));
        }
    }

    /// <summary>
    /// The body as one of the protocol's records of text fields, or null when it is not an object.
    /// A field that is not text reads as missing, so the endpoint refuses it with that field's own
    /// refusal, as it refuses a field left out.
    /// </summary>
    public static T? As<T>(JsonElement root) where T : class =>
        root.ValueKind == JsonValueKind.Object ? root.Deserialize<T>(TextFields) : null;

    private static readonly JsonSerializerOptions TextFields = new() { Converters = { new TextOrMissing() } };

    private sealed class TextOrMissing : System.Text.Json.Serialization.JsonConverter<string?>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String) return reader.GetString();
            reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
