namespace Turnuva.Cloud.Http;

/// <summary>
/// Tasks handed to the game complete with their continuations queued to the thread pool, never inline
/// on the thread that finished the request, so a completion callback cannot stall the client's loops.
/// </summary>
internal static class Detached
{
    public static Task<T> Run<T>(Func<Task<T>> work)
    {
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<T> inner;
        try
        {
            inner = work();
        }
        catch (Exception e)
        {
            completion.SetException(e);
            return completion.Task;
        }
        inner.ContinueWith(
            static (t, state) => CopyOutcome(t, (TaskCompletionSource<T>)state!),
            completion, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return completion.Task;
    }

    public static Task Run(Func<Task> work) => Run(async () =>
    {
        await work().ConfigureAwait(false);
        return true;
    });

    private static void CopyOutcome<T>(Task<T> task, TaskCompletionSource<T> completion)
    {
        if (task.IsCanceled)
        {
            completion.SetCanceled();
        }
        else if (task.IsFaulted)
        {
            completion.SetException(task.Exception!.InnerExceptions);
        }
        else
        {
            completion.SetResult(task.Result);
        }
    }
}
