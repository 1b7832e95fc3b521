using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>Reads a request body as JSON, within the size and nesting limits.</summary>
internal static class JsonBody
{
    public const long MaxBytes = 1024 * 1024;

    public static async Task<(JsonDocument? Document, Refusal? Refusal)> ReadAsync(HttpContext context)
    {
        try
        {
            // Two levels for the body object and its "values"; the values themselves may nest 32 deep.
            var doc = await JsonDocument.ParseAsync(context.Request.Body,
                new JsonDocumentOptions { MaxDepth = KeyRules.MaxDepth + 2 }, context.RequestAborted);
            return (doc, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, new Refusal(RefusalCodes.BodyTooLarge, "The request body is larger than 1 MiB."));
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
}
