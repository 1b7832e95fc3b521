using System.Collections.Concurrent;

namespace Turnuva.Engine;

/// <summary>
/// Hands work from other threads (database completions, advert events) to the main loop: posted
/// work runs at the start of the next frame, in the order it was posted.
/// </summary>
public sealed class MainLoopDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Action<Exception> _onError;

    public MainLoopDispatcher(Action<Exception> onError) => _onError = onError;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main loop never blocks for another thread; use Post.");

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { _onError(e); }
        }
    }
}
