using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Turnuva.Server.Http;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Subscriptions;

/// <summary>The bytes of server-sent events: "event: NAME\ndata: JSON\n\n", the JSON on one line.</summary>
internal static class SseEvents
{
    public static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    /// <summary>
    /// Makes the response an event stream that reaches the reader as it is written: no caching, and
    /// no buffering here or in a proxy in front.
    /// </summary>
    public static void Begin(HttpContext context)
    {
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.Headers["X-Accel-Buffering"] = "no";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
    }

    public static byte[] Value(string version, TreeNode? node) =>
        Event("value", writer => TreeResult.WriteVersionAndValue(writer, version, node));

    public static byte[] Patch(string version, IReadOnlyList<KeyValuePair<string, TreeNode?>> values) =>
        Event("patch", writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("version", version);
            writer.WriteStartObject("values");
            foreach (var (path, value) in values)
            {
                writer.WritePropertyName(path);
                TreeJson.Write(writer, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        });

    public static byte[] Error(string code, string message) =>
        Event("error", writer =>
        {
            JsonSerializer.Serialize(writer, new ErrorBody(message, code));
        });

    private static byte[] Event(string name, Action<Utf8JsonWriter> writeData)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write(Encoding.ASCII.GetBytes("event: " + name + "\ndata: "));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
            writeData(writer);
        buffer.Write("\n\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
