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
