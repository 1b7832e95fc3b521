using System.Diagnostics;
using System.Net.Http.Headers;
using Turnuva.Bench.Server.Support;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// The time from sending a score change to its arrival at every subscriber of that user's node.
/// The service runs in a child process so that each side has its own budget of open connections.
/// </summary>
internal static class FanOut
{
    public static async Task RunAsync(Target target, int subscribers, int changes, TextWriter report)
    {
        var (process, baseAddress) = await target.StartProcessAsync();
        try
        {
            using var http = Api.Client(baseAddress);
            var (uid, token) = await Api.SignUpAsync(http, $"w-{Guid.NewGuid():N}@bench.invalid");
            var node = $"{Api.Users}/{uid}";
            await Api.PatchAsync(http, token, node, $"{{\"UserName\":\"w{uid[..8]}\"}}");
            await Api.PatchAsync(http, token, node, "{\"Score\":0}");

            var arrivals = new long[changes + 1, subscribers];
            var remaining = new int[changes + 1];
            var allArrived = Enumerable.Range(0, changes + 1).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
            for (var c = 0; c <= changes; c++) remaining[c] = subscribers;
            using var stop = new CancellationTokenSource();
            var opened = 0;
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var gate = new SemaphoreSlim(200);
            var readers = Enumerable.Range(0, subscribers).Select(s => Task.Run(async () =>
            {
                await gate.WaitAsync();
                Stream stream;
                try
                {
                    var request = new HttpRequestMessage(HttpMethod.Get, "v1/subscribe/" + Api.Url(node));
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                    if (!response.IsSuccessStatusCode) Console.Error.WriteLine($"subscribe: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                    stream = await response.Content.ReadAsStreamAsync(stop.Token);
                }
                finally
                {
                    gate.Release();
                }
                // Bytes straight from the stream, no strings: ten thousand readers must not make
                // garbage enough for the driver's own collections to show in the figures. Each read
                // is timed as it returns, before its lines are looked at.
                var lines = new EventLines();
                var buffer = new byte[4096];
                var filled = 0;
                while (!stop.IsCancellationRequested)
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(filled), stop.Token);
                    if (n == 0) break;
                    var at = Stopwatch.GetTimestamp();
                    filled += n;
                    var consumed = lines.Scan(buffer.AsSpan(0, filled), out var gotValue, out var scores);
                    if (gotValue && Interlocked.Increment(ref opened) == subscribers) ready.TrySetResult();
                    foreach (var c in scores)
                    {
                        if (c is <= 0 || c > changes) continue;
                        arrivals[c, s] = at;
                        if (Interlocked.Decrement(ref remaining[c]) == 0) allArrived[c].TrySetResult();
                    }
                    buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
                    filled -= consumed;
                    if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                }
            })).ToList();
            var failedReader = Task.WhenAny(readers).Unwrap();
            if (await Task.WhenAny(ready.Task, failedReader, Task.Delay(TimeSpan.FromMinutes(3))) != ready.Task)
                throw new TimeoutException($"only {opened} of {subscribers} subscriptions opened", failedReader.IsFaulted ? failedReader.Exception : null);
            // Opening thousands of streams leaves the driver's heap full of garbage; collected now, it
            // does not pause the readers in the middle of a measured change.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var latencies = new List<double>(changes * subscribers);
            var toAll = new List<double>(changes);
            for (var c = 1; c <= changes; c++)
            {
                var sent = Stopwatch.GetTimestamp();
                await Api.PatchAsync(http, token, node, $"{{\"Score\":{c}}}");
                var replied = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                await allArrived[c].Task.WaitAsync(TimeSpan.FromSeconds(60));
                var last = 0.0;
                for (var s = 0; s < subscribers; s++)
                {
                    var ms = Stopwatch.GetElapsedTime(sent, arrivals[c, s]).TotalMilliseconds;
                    latencies.Add(ms);
                    last = Math.Max(last, ms);
                }
                toAll.Add(last); Console.Error.WriteLine($"change {c}: reply {replied:F1} all {last:F1} ms");
                await Task.Delay(50);
            }
            report.WriteLine($"| {target.Name} | score change to {subscribers:N0} subscribers ({changes} changes) | all reached: p50 {Stats.Percentile(toAll, 50):F1} ms | each arrival: {Stats.Summary(latencies)} |");
            await stop.CancelAsync();
            try { await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(10)); } catch (Exception) { }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
