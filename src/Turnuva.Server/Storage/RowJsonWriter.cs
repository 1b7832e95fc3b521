using System.Text.Json;

namespace Turnuva.Server.Storage;

/// <summary>Decides from a row's path (UTF-8) whether its leaf is part of a read.</summary>
internal delegate bool RowFilter(ReadOnlySpan<byte> utf8Path);

/// <summary>
/// Turns the leaf rows of one node, arriving in path order, into the node's JSON as they come, with
/// no tree in between. Rows of one subtree are always next to each other in path order, so objects
/// open and close as the rows go by. Path order is byte order of the whole path, though, which puts
/// "a b" (a space sorts before "/") ahead of "a": where that makes siblings arrive out of the
/// service's key order, <see cref="InOrder"/> turns false and the caller builds the node instead.
/// </summary>
internal sealed class RowJsonWriter(Utf8JsonWriter writer, int basePathBytes)
{
    private readonly int prefixLength = basePathBytes == 0 ? 0 : basePathBytes + 1;

    // The previous row's path below the base node and its segments: all but the last are the open objects.
    private byte[] previous = new byte[256];
    private readonly List<(int Start, int Length)> segments = [];
    private readonly List<(int Start, int Length)> scratch = [];
    private bool rootOpen;
    private bool rootLeaf;

    public bool InOrder { get; private set; } = true;

    /// <summary>True when the row lies at or under the base path (and not in a sibling such as "base b").</summary>
    public bool Covers(ReadOnlySpan<byte> rowPath) =>
        basePathBytes == 0 || rowPath.Length == basePathBytes || rowPath[basePathBytes] == (byte)TreePath.Separator;

    /// <summary>Adds one leaf row; <paramref name="rowPath"/> is the base path or a path under it.</summary>
    public void Add(ReadOnlySpan<byte> rowPath, ReadOnlySpan<byte> json)
    {
        if (!InOrder) return;
        if (basePathBytes > 0 && rowPath.Length == basePathBytes)
        {
            // The node itself is a leaf; nothing can be under it.
            if (rootOpen || rootLeaf) { InOrder = false; return; }
            writer.WriteRawValue(json, skipInputValidation: true);
            rootLeaf = true;
            return;
        }
        if (rootLeaf) { InOrder = false; return; }
        var rel = rowPath[prefixLength..];
        scratch.Clear();
        var at = 0;
        while (true)
        {
            var slash = rel[at..].IndexOf((byte)TreePath.Separator);
            if (slash < 0) { scratch.Add((at, rel.Length - at)); break; }
            scratch.Add((at, slash));
            at += slash + 1;
        }
        // How many open objects (all of the previous row's segments but its leaf) this row stays in.
        var open = Math.Max(0, segments.Count - 1);
        var common = 0;
        while (common < open && common < scratch.Count - 1
               && rel.Slice(scratch[common].Start, scratch[common].Length).SequenceEqual(Previous(common)))
            common++;
        if (segments.Count > common && Compare(rel.Slice(scratch[common].Start, scratch[common].Length), Previous(common)) <= 0)
        {
            InOrder = false;
            return;
        }
        if (!rootOpen)
        {
            writer.WriteStartObject();
            rootOpen = true;
        }
        for (var close = open; close > common; close--) writer.WriteEndObject();
        for (var i = common; i < scratch.Count; i++)
        {
            writer.WritePropertyName(rel.Slice(scratch[i].Start, scratch[i].Length));
            if (i < scratch.Count - 1) writer.WriteStartObject();
        }
        writer.WriteRawValue(json, skipInputValidation: true);
        if (previous.Length < rel.Length) previous = new byte[Math.Max(rel.Length, previous.Length * 2)];
        rel.CopyTo(previous);
        segments.Clear();
        segments.AddRange(scratch);
    }

    private ReadOnlySpan<byte> Previous(int depth) => previous.AsSpan(segments[depth].Start, segments[depth].Length);

    /// <summary>
    /// Ordinal (UTF-16) order of two UTF-8 keys. Byte order is code point order, which differs from
    /// UTF-16 order only between U+E000–U+FFFF and the characters beyond U+FFFF.
    /// </summary>
    internal static int Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var i = a.CommonPrefixLength(b);
        if (i == a.Length || i == b.Length) return a.Length.CompareTo(b.Length);
        int x = a[i], y = b[i];
        var xHigh = x is 0xEE or 0xEF;
        var yHigh = y is 0xEE or 0xEF;
        if ((xHigh && y >= 0xF0) || (yHigh && x >= 0xF0)) return y.CompareTo(x);
        return x.CompareTo(y);
    }

    /// <summary>Closes what is open; a node without any leaf is written as null.</summary>
    public void Finish()
    {
        if (!InOrder || rootLeaf) return;
        if (!rootOpen)
        {
            writer.WriteNullValue();
            return;
        }
        for (var close = Math.Max(0, segments.Count - 1); close > 0; close--) writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
