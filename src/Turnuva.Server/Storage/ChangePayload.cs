/*
 * Turns a ChangeEvent into compact JSON text and back, within a byte limit set by the caller.
 * Encode tries the full text first and falls back to revision and base path alone. Decode reads
 * either form, and a null change list tells its caller that the individual changes were not
 * carried.
 */
using System.Text;
using System.Text.Json;

namespace Turnuva.Server.Storage;

/// <summary>
/// A change as the text of a notification between service instances:
/// {"rev":N,"base":"path","changes":[["path", value-or-null], ...]}, or without "changes" when too big.
/// </summary>
internal static class ChangePayload
{
    public static string Encode(ChangeEvent change, int maxBytes)
    {
        var full = Write(change, withChanges: true);
        // The limit counts UTF-8 bytes, not characters, and a text of exactly maxBytes still goes
        // out whole.
        return Encoding.UTF8.GetByteCount(full) <= maxBytes ? full : Write(change, withChanges: false);
    }

    private static string Write(ChangeEvent change, bool withChanges)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so the buffer is read only after this
        // block.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("rev", change.Revision);
            writer.WriteString("base", change.BasePath);
            // An empty list is still written as [], so it decodes as empty rather than null.
            if (withChanges && change.Changes is not null)
            {
                writer.WriteStartArray("changes");
                foreach (var c in change.Changes)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue(c.Path);
                    TreeJson.Write(writer, c.Value);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static ChangeEvent Decode(string payload)
    {
        // The object, the list and each pair use three of the 64 levels; deeper nesting throws.
        using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 64 });
        var root = doc.RootElement;
        var revision = root.GetProperty("rev").GetInt64();
        var basePath = root.GetProperty("base").GetString() ?? "";
        List<TreeChange>? changes = null;
        if (root.TryGetProperty("changes", out var list))
        {
            changes = [];
            // The store's own notice of changes it stored: their keys were checked before they were written.
            foreach (var item in list.EnumerateArray())
                changes.Add(new TreeChange(item[0].GetString()!, TreeJson.FromElement(item[1], static _ => null)));
        }
        return new ChangeEvent(revision, basePath, changes);
    }
}
