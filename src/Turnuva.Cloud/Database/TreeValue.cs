using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Turnuva.Cloud;

/// <summary>
/// The client's in-memory form of tree values: a leaf is a string, long, double or bool; a node is an
/// <see cref="OrderedDictionary{TKey,TValue}"/> in the order the service gave its children. Trees held
/// by snapshots are never changed after they are built; a patch copies the nodes along its path.
/// </summary>
internal static class TreeValue
{
    /// <summary>Nesting the service accepts; deeper caller values are refused before they reach the outbox.</summary>
    private const int MaxDepth = 32;

    public static object? FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => NodeFromJson(element),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => throw new JsonException($"A tree value cannot be a JSON {element.ValueKind}."),
    };

    private static object? NodeFromJson(JsonElement element)
    {
        var node = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var child = FromJson(property.Value);
            if (child is null)
            {
                node.Remove(property.Name);
            }
            else
            {
                node[property.Name] = child;
            }
        }
        // A node without children does not exist in the tree.
        return node.Count == 0 ? null : node;
    }

    /// <summary>Writes an in-memory tree or a caller's value (any number type, nested dictionaries) as JSON.</summary>
    public static void Write(Utf8JsonWriter writer, object? value, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException($"A value may be nested at most {MaxDepth} levels deep.");
        }
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case float or double or decimal:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d))
                {
                    throw new ArgumentException("A number value must be finite.");
                }
                if (d == Math.Floor(d) && Math.Abs(d) < 9e15)
                {
                    // Whole numbers are kept as whole numbers, so that they read back as integer text.
                    writer.WriteNumberValue((long)d);
                }
                else
                {
                    writer.WriteNumberValue(d);
                }
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                writer.WriteStartObject();
                foreach (var (key, child) in map)
                {
                    writer.WritePropertyName(key);
                    Write(writer, child, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            default:
                throw new ArgumentException($"A tree value is text, a number, a boolean or a map of them, not {value.GetType().Name}.");
        }
    }

    public static string ToJson(object? value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer, value);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Converts a caller's value to the in-memory form by a JSON round trip, so patches and reads agree.</summary>
    public static object? Normalize(object? value)
    {
        using var doc = JsonDocument.Parse(ToJson(value));
        return FromJson(doc.RootElement);
    }

    /// <summary>
    /// Returns a tree with <paramref name="value"/> put at <paramref name="relativePath"/> (null removes it).
    /// Only the nodes along the path are copied; a new key takes its place in the service's (ordinal) order.
    /// </summary>
    public static object? Apply(object? root, string relativePath, object? value)
    {
        var segments = CloudPath.Segments(relativePath);
        return Apply(root, segments, 0, value);
    }

    private static object? Apply(object? current, string[] segments, int index, object? value)
    {
        if (index == segments.Length)
        {
            return value;
        }
        var key = segments[index];
        var existing = current as OrderedDictionary<string, object?>;
        var oldChild = existing is not null && existing.TryGetValue(key, out var c) ? c : null;
        var newChild = Apply(oldChild, segments, index + 1, value);

        var copy = existing is null
            ? new OrderedDictionary<string, object?>(StringComparer.Ordinal)
            : new OrderedDictionary<string, object?>(existing, StringComparer.Ordinal);
        if (newChild is null)
        {
            copy.Remove(key);
        }
        else if (copy.ContainsKey(key))
        {
            copy[key] = newChild;
        }
        else
        {
            var position = 0;
            while (position < copy.Count && string.CompareOrdinal(copy.GetAt(position).Key, key) < 0)
            {
                position++;
            }
            copy.Insert(position, key, newChild);
        }
        return copy.Count == 0 ? null : copy;
    }

    /// <summary>A fresh, caller-owned copy, so that changing what a snapshot handed out cannot change the snapshot.</summary>
    public static object? CopyForCaller(object? value)
    {
        if (value is not OrderedDictionary<string, object?> node)
        {
            return value;
        }
        var copy = new OrderedDictionary<string, object?>(node.Count, StringComparer.Ordinal);
        foreach (var (key, child) in node)
        {
            copy.Add(key, CopyForCaller(child));
        }
        return copy;
    }
}
