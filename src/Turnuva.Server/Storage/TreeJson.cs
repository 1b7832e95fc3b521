using System.Text.Json;

namespace Turnuva.Server.Storage;

/// <summary>Turns tree values into JSON and back.</summary>
internal static class TreeJson
{
    public static void Write(Utf8JsonWriter writer, TreeNode? node)
    {
        if (node is null || node.IsEmpty)
        {
            writer.WriteNullValue();
            return;
        }
        WriteNode(writer, node);
    }

    private static void WriteNode(Utf8JsonWriter writer, TreeNode node)
    {
        if (node.IsLeaf)
        {
            writer.WriteRawValue(node.LeafJson!, skipInputValidation: true);
            return;
        }
        writer.WriteStartObject();
        foreach (var kv in node.Children)
        {
            if (kv.Value.IsEmpty) continue;
            writer.WritePropertyName(kv.Key);
            WriteNode(writer, kv.Value);
        }
        writer.WriteEndObject();
    }

    public static string ToJson(TreeNode? node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
            Write(writer, node);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A value from a request as a tree node; null for JSON null (removal).
    /// Throws <see cref="TreeValueException"/> for values a tree cannot hold, and for keys inside the
    /// value that <paramref name="keyProblem"/> (the rules' key check) names a problem of.
    /// </summary>
    public static TreeNode? FromElement(JsonElement element, Func<string, string?> keyProblem)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return TreeNode.Leaf(LeafValue.FromText(element.GetString()!));
            case JsonValueKind.Number:
                return TreeNode.Leaf(element.GetRawText());
            case JsonValueKind.True:
                return TreeNode.Leaf("true");
            case JsonValueKind.False:
                return TreeNode.Leaf("false");
            case JsonValueKind.Object:
                var node = TreeNode.Object();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!seen.Add(property.Name))
                        throw new TreeValueException($"The key \"{property.Name}\" appears twice in one object.", RefusalCodes.InvalidKey);
                    // A key inside a value is one key: "a/b" there is refused, not taken as a path.
                    if (keyProblem(property.Name) is { } bad)
                        throw new TreeValueException(bad, RefusalCodes.InvalidKey);
                    var child = FromElement(property.Value, keyProblem);
                    if (child is not null) node.Add(property.Name, child);
                }
                return node;
            default:
                throw new TreeValueException("Arrays cannot be stored in the tree; use an object with keys.", RefusalCodes.InvalidValue);
        }
    }

    /// <summary>Parses a JSON text into a tree value (operator commands).</summary>
    public static TreeNode? Parse(string json, Func<string, string?> keyProblem, int maxDepth = 32)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = maxDepth });
        return FromElement(doc.RootElement, keyProblem);
    }
}

/// <summary>A request value that the tree cannot hold, with the error code the protocol gives it.</summary>
internal sealed class TreeValueException(string message, string code) : Exception(message)
{
    public string Code { get; } = code;
}
