using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>
/// The tree path named by a request URL. Segments are percent-decoded one by one from the raw
/// target, so an encoded "/" inside a segment stays inside that key (where the key check refuses it)
/// instead of splitting the path.
/// </summary>
internal static class RequestPath
{
    /// <summary>The path, or null when a segment decodes to something with "/" in it (never a key).</summary>
    public static string? Of(HttpContext context, string prefix)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        if (!raw.StartsWith(prefix, StringComparison.Ordinal)) return "";
        raw = raw[prefix.Length..].TrimStart('/');
        if (raw.EndsWith('/')) raw = raw[..^1];
        if (raw.Length == 0) return "";
        var segments = raw.Split('/').Select(Uri.UnescapeDataString).ToList();
        return segments.Any(s => s.Contains('/')) ? null : string.Join('/', segments);
    }

    /// <summary>The ordered query a read or subscription asks for (null: the plain node), from its query string.</summary>
    public static (TreeQuery? Query, Refusal? Refusal) QueryOf(HttpContext context)
    {
        var q = context.Request.Query;
        return TreeQuery.FromQueryString(q["orderBy"], q["limitToLast"], q["limitToFirst"], q["order"]);
    }

    public static readonly Refusal SlashInKey = Refusal.InvalidKey("A key must not contain '/'; an encoded slash in the address is not a key.");
}
