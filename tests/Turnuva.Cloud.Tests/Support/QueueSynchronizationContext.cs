/*
 * Drains posted callbacks one at a time, in posting order, on a background thread that the
 * constructor starts and Dispose lets finish.
 */
using System.Collections.Concurrent;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>A stand-in for the game's main-loop dispatcher: posted work runs in order on one dedicated thread.</summary>
public sealed class QueueSynchronizationContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;

    public QueueSynchronizationContext()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "test main loop" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    private void Run()
    {
        // Installed on the loop's own thread, so an await inside a callback resumes through Post,
        // back on this thread.
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }

    /// <summary>
    /// Already queued callbacks still run before the loop ends; a later Post throws.
    /// </summary>
    public void Dispose() => _queue.CompleteAdding();
}
