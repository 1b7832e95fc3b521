namespace Turnuva.Cloud.Tests.Support;

/// <summary>Waits for a condition with a generous limit instead of sleeping a fixed time.</summary>
public static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Gave up waiting for {what}.");
            }
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// How many times <paramref name="count"/> grew over a second or more, once it has grown at least
    /// <paramref name="least"/> times, and how many seconds that took: a paced retry is judged by its
    /// rate, which holds however slowly a busy machine runs the test.
    /// </summary>
    public static async Task<(int Grew, double Seconds)> GrowthAsync(Func<int> count, int least, string what)
    {
        var start = count();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await UntilAsync(() => count() - start >= least, what);
        var left = TimeSpan.FromSeconds(1) - watch.Elapsed;
        if (left > TimeSpan.Zero) await Task.Delay(left);
        return (count() - start, watch.Elapsed.TotalSeconds);
    }

    public static async Task<T> WithLimit<T>(this Task<T> task, string what)
    {
        var finished = await Task.WhenAny(task, Task.Delay(Limit));
        if (finished != task)
        {
            throw new TimeoutException($"Gave up waiting for {what}.");
        }
        return await task;
    }

    public static async Task WithLimit(this Task task, string what)
    {
        var finished = await Task.WhenAny(task, Task.Delay(Limit));
        if (finished != task)
        {
            throw new TimeoutException($"Gave up waiting for {what}.");
        }
        await task;
    }
}
