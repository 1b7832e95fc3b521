using System.Collections.Concurrent;
using Turnuva.Engine;

namespace Turnuva.Game.Platform.Ads;

/// <summary>
/// The network's own thread, on which every advert event reaches its handlers, in the order
/// raised. Handlers run one at a time; one that throws is logged and the next still runs.
/// </summary>
public sealed class AdCallbackThread : IDisposable
{
    // Events are a handful per advert; a queue this long only fills if a handler hangs.
    private const int Capacity = 1024;

    private readonly BlockingCollection<Action> _queue = new(Capacity);
    private readonly EngineLog _log;
    private readonly Thread _thread;
    private int _busy;

    public AdCallbackThread(EngineLog log, string name = "Reklam olayları")
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>True when nothing is queued or running.</summary>
    public bool Idle => _queue.Count == 0 && Volatile.Read(ref _busy) == 0;

    public void Post(Action handler)
    {
        if (_queue.IsAddingCompleted) return;
        if (!_queue.TryAdd(handler, TimeSpan.FromSeconds(1)))
            _log.LogWarning("Reklam olayı düşürüldü: olay sırası dolu");
    }

    /// <summary>Waits until everything posted so far has run (tests, shutdown); false on timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!Idle)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Run()
    {
        foreach (var handler in _queue.GetConsumingEnumerable())
        {
            Interlocked.Exchange(ref _busy, 1);
            try { handler(); }
            catch (Exception e) { _log.LogException(e); }
            finally { Interlocked.Exchange(ref _busy, 0); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
