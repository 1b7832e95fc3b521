using System.Collections.Concurrent;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>Records what a value-changed handler receives, and on which thread.</summary>
public sealed class EventRecorder
{
    private readonly ConcurrentQueue<ValueChangedEventArgs> _events = new();
    private readonly ConcurrentQueue<int> _threads = new();

    public IReadOnlyList<ValueChangedEventArgs> Events => [.. _events];

    public IReadOnlyList<int> Threads => [.. _threads];

    public void Handle(object? sender, ValueChangedEventArgs args)
    {
        _threads.Enqueue(Environment.CurrentManagedThreadId);
        _events.Enqueue(args);
    }

    public async Task<ValueChangedEventArgs> WaitForAsync(Func<ValueChangedEventArgs, bool> match, string what)
    {
        ValueChangedEventArgs? found = null;
        await Wait.UntilAsync(() => (found = _events.FirstOrDefault(match)) is not null, what);
        return found!;
    }

    /// <summary>The text form of a child's value in every snapshot received so far.</summary>
    public IReadOnlyList<string?> Texts(string childPath) =>
        [.. Events.Where(e => e.Snapshot is not null).Select(e => e.Snapshot!.Child(childPath).Value?.ToString())];
}
