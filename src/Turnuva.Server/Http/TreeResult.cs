/*
 * Two results write the same JSON envelope: one serialises a node through TreeJson, the other
 * embeds JSON that already sits in a pooled buffer. Both set status and content type before the
 * first body byte, since headers cannot change once the response has started.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Http;

/// <summary>{"version": "...", "value": ...}, written straight to the response (a users node can be large).</summary>
internal sealed class TreeResult(string version, TreeNode? node) : IResult
{
    public async Task ExecuteAsync(HttpContext context)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        // Disposing the writer hands its pending bytes to BodyWriter, so this block must end
        // before the flush below; otherwise the end of the JSON could be left out.
        await using (var writer = new Utf8JsonWriter(context.Response.BodyWriter, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
        {
            WriteVersionAndValue(writer, version, node);
        }
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    public static void WriteVersionAndValue(Utf8JsonWriter writer, string version, TreeNode? node)
    {
        writer.WriteStartObject();
        writer.WriteString("version", version);
        writer.WritePropertyName("value");
        TreeJson.Write(writer, node);
        writer.WriteEndObject();
    }
}

/// <summary>{"version": "...", "value": ...} around a value already written as JSON.</summary>
internal sealed class TreeJsonResult(string version, PooledJsonBuffer value) : IResult
{
    public async Task ExecuteAsync(HttpContext context)
    {
        // The result owns the buffer and releases it even when writing fails, so an instance can
        // be executed only once.
        using (value)
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            await using (var writer = new Utf8JsonWriter(context.Response.BodyWriter, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
            {
                writer.WriteStartObject();
                writer.WriteString("version", version);
                writer.WritePropertyName("value");
                // Validation is skipped, so the buffer must hold exactly one complete JSON value;
                // anything else would go out as broken JSON under status 200.
                writer.WriteRawValue(value.WrittenMemory.Span, skipInputValidation: true);
                writer.WriteEndObject();
            }
            await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
        }
    }
}
