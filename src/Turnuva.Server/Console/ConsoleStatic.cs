using System.Collections.Frozen;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Turnuva.Server.Console;

/// <summary>
/// The console's style sheet and script, files of this project built into the assembly, so the
/// console is whole wherever the service runs (inside the game or on its own) without a web root.
/// </summary>
internal static class ConsoleStatic
{
    private static readonly FrozenDictionary<string, (byte[] Bytes, string Type)> Files = Load();

    private static FrozenDictionary<string, (byte[], string)> Load()
    {
        var assembly = typeof(ConsoleStatic).Assembly;
        const string prefix = "Turnuva.Server.Console.static.";
        var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var file = name[prefix.Length..];
            var type = Path.GetExtension(file) switch
            {
                ".css" => "text/css; charset=utf-8",
                ".js" => "text/javascript; charset=utf-8",
                ".svg" => "image/svg+xml",
                _ => "application/octet-stream",
            };
            files[file] = (copy.ToArray(), type);
        }
        return files.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static void Map(RouteGroupBuilder group) =>
        group.MapGet("/static/{file}", (string file, HttpContext context) =>
        {
            if (!Files.TryGetValue(file, out var found)) return Results.NotFound();
            context.Response.Headers.CacheControl = "public, max-age=300";
            return Results.Bytes(found.Bytes, found.Type);
        });
}
