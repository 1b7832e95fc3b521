using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Turnuva.Bench.Server.Support;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// One hostile player: four query subscriptions of the whole users node (a result of some 1.8 MB)
/// that never read, while it writes its score twenty times a second. The service runs in a child
/// process, whose resident memory is sampled every second: it must stay near where it started.
/// </summary>
internal static class SlowReader
{
    public static async Task RunAsync(Target target, TimeSpan duration, TextWriter report)
    {
        // About 25,000 players, written on the store directly before the service starts.
        await using (var seeding = await target.StartAsync())
        {
            for (var start = 0; start < 25_000; start += 5_000)
                await seeding.Store.UpdateAsync(Api.Users, Enumerable.Range(start, 5_000).Select(i =>
                    new KeyValuePair<string, JsonNode?>($"u{i:D7}xxxxxxxxxxxxxxxxxxxx", new JsonObject { ["UserName"] = $"Oyuncu {i}", ["Score"] = i })));
        }
        var (process, baseAddress) = await target.StartProcessAsync();
        try
        {
            using var http = Api.Client(baseAddress);
            var (uid, token) = await Api.SignUpAsync(http, $"slow-{Guid.NewGuid():N}@bench.invalid");
            var node = $"{Api.Users}/{uid}";
            await Api.PatchAsync(http, token, node, $"{{\"UserName\":\"s{uid[..8]}\"}}");
            await Api.PatchAsync(http, token, node, "{\"Score\":0}");
            var resultBytes = await Api.GetBytesAsync(http, token, Api.Users);

            var before = Resident(process);
            var sockets = new List<Socket>();
            for (var i = 0; i < 4; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await socket.ConnectAsync(baseAddress.Host, baseAddress.Port);
                await socket.SendAsync(Encoding.ASCII.GetBytes(
                    // Four different queries: four groups, each with results of its own.
                    $"GET /v1/subscribe/{Api.Url(Api.Users)}?orderBy=Score&limitToLast={100_000 - i} HTTP/1.1\r\nHost: bench\r\nAuthorization: Bearer {token}\r\n\r\n"));
                sockets.Add(socket);
            }

            long peak = before;
            var timeline = new List<long>();
            var writes = 0;
            var clock = Stopwatch.StartNew();
            var nextSample = TimeSpan.FromSeconds(1);
            while (clock.Elapsed < duration)
            {
                await Api.PatchAsync(http, token, node, $"{{\"Score\":{++writes}}}");
                var due = TimeSpan.FromMilliseconds(writes * 50.0) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due);
                if (clock.Elapsed >= nextSample)
                {
                    var now = Resident(process);
                    peak = Math.Max(peak, now);
                    if (nextSample.TotalSeconds % 5 == 0) timeline.Add(now);
                    nextSample += TimeSpan.FromSeconds(1);
                }
            }
            peak = Math.Max(peak, Resident(process));
            foreach (var socket in sockets) socket.Dispose();
            report.WriteLine($"| {target.Name} | slow reader: 4 query subscriptions never read, {writes} writes in {clock.Elapsed.TotalSeconds:F0} s, result {resultBytes / 1e6:F1} MB | service {before / 1e6:F0} MB → peak {peak / 1e6:F0} MB (every 5 s: {string.Join(", ", timeline.Select(t => (t / 1e6).ToString("F0")))}) | |");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static long Resident(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }
}
