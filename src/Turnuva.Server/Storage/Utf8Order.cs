namespace Turnuva.Server.Storage;

/// <summary>
/// The databases' order of paths (the bytes of their UTF-8), for strings held in memory. It is
/// ordinal order except between surrogates (characters beyond U+FFFF) and U+E000–U+FFFF, which
/// UTF-8 puts the other way round.
/// </summary>
internal sealed class Utf8Order : IComparer<string>
{
    public static readonly Utf8Order Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var i = x.AsSpan().CommonPrefixLength(y);
        if (i == x.Length || i == y.Length) return x.Length.CompareTo(y.Length);
        var a = x[i];
        var b = y[i];
        if (char.IsSurrogate(a) && b >= '\uE000') return 1;
        if (char.IsSurrogate(b) && a >= '\uE000') return -1;
        return a.CompareTo(b);
    }
}
