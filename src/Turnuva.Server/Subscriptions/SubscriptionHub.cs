using System.Collections.Immutable;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Subscriptions;

/// <summary>
/// Fans committed changes out to the open subscriptions of this instance. Subscribers are grouped by
/// what they see (path, query, administrator or not), so each change is turned into event bytes once
/// per group however many subscribers the group has. A plain node's subscribers get the changed
/// keys as a patch; a query's subscribers get the query's new result, computed again at most once
/// at a time per group however fast changes come, and only for changes that can alter it.
/// </summary>
internal sealed class SubscriptionHub : IAsyncDisposable
{
    private readonly IServiceStore store;
    private readonly TreeAccess access;
    private readonly ILogger<SubscriptionHub> logger;
    private readonly Channel<ChangeEvent> incoming = Channel.CreateUnbounded<ChangeEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<SubscriptionKey, Group> groups = [];
    private readonly Lock gate = new();
    private readonly Task dispatcher;
    // Query recomputations still running when the service stops end with it.
    private readonly CancellationTokenSource stopping = new();

    private readonly long queueBytes;

    public SubscriptionHub(IServiceStore store, TreeAccess access, ServiceSettings settings, ILogger<SubscriptionHub> logger)
    {
        queueBytes = settings.SubscriberQueueBytes;
        this.store = store;
        this.access = access;
        this.logger = logger;
        store.Changed += OnChanged;
        dispatcher = Task.Run(DispatchAsync);
    }

    private sealed class Group(SubscriptionKey key)
    {
        public SubscriptionKey Key { get; } = key;
        public ImmutableArray<Subscriber> Members = [];
        public bool Recomputing;
        public bool Dirty;

        /// <summary>A change came while every member still held an unread result: computed when one takes it.</summary>
        public bool Stale;
        public readonly QueryResultWatch? Watch = key.Query is null ? null : new QueryResultWatch(key.Path, key.Query);
        // Changes that could not alter the result being replaced, judged again against the new one
        // when they came after its read.
        public readonly List<(long Revision, List<TreeChange> Changes)> Deferred = [];
        // The last revision among the changes under the path that reached this group.
        public long Seen = -1;
    }

    public Subscriber Register(SubscriptionKey key)
    {
        var subscriber = new Subscriber(key, queueBytes);
        Group? joined;
        lock (gate)
        {
            if (!groups.TryGetValue(key, out joined)) groups[key] = joined = new Group(key);
            joined.Members = joined.Members.Add(subscriber);
        }
        if (key.Query is not null) subscriber.Drained = () => OnDrained(joined);
        return subscriber;
    }

    /// <summary>
    /// A subscriber's first read of its query: the group learns the result from it, when it knows of
    /// none and nothing under the path has reached the group since that read.
    /// </summary>
    public void Seed(SubscriptionKey key, long revision, TreeNode? result)
    {
        lock (gate)
        {
            if (!groups.TryGetValue(key, out var group) || group.Watch is not { Known: false } watch) return;
            if (group.Recomputing || revision < group.Seen) return;
            watch.Learn(revision, result);
        }
    }

    public void Unregister(Subscriber subscriber)
    {
        lock (gate)
        {
            if (!groups.TryGetValue(subscriber.Key, out var group)) return;
            group.Members = group.Members.Remove(subscriber);
            if (group.Members.IsEmpty) groups.Remove(subscriber.Key);
        }
    }

    public int SubscriberCount
    {
        get { lock (gate) return groups.Values.Sum(g => g.Members.Length); }
    }

    /// <summary>Bytes of events waiting for the subscribers of this instance, all together.</summary>
    public long QueuedBytes
    {
        get { lock (gate) return groups.Values.Sum(g => g.Members.Sum(m => m.QueuedBytes)); }
    }

    /// <summary>Groups with at least one member; a group goes with its last member.</summary>
    public int GroupCount
    {
        get { lock (gate) return groups.Count; }
    }

    private void OnChanged(ChangeEvent change) => incoming.Writer.TryWrite(change);

    private async Task DispatchAsync()
    {
        await foreach (var change in incoming.Reader.ReadAllAsync())
        {
            Group[] current;
            lock (gate) current = [.. groups.Values];
            foreach (var group in current)
            {
                try
                {
                    Dispatch(group, change);
                }
                catch (Exception e)
                {
                    logger.LogError(e, "Could not deliver a change to the subscribers of {Path}", group.Key.Path);
                }
            }
        }
    }

    private void Dispatch(Group group, ChangeEvent change)
    {
        var path = group.Key.Path;
        if (change.ResyncAll)
        {
            Offer(group, new SseItem(change.Revision, default, Resync: true, Whole: true));
            return;
        }
        if (change.Changes is null)
        {
            if (TreePath.IsAtOrUnder(path, change.BasePath) || TreePath.IsAtOrUnder(change.BasePath, path))
            {
                if (group.Key.Query is null) Offer(group, new SseItem(change.Revision, default, Resync: true, Whole: true));
                else
                {
                    lock (gate) group.Watch!.Forget();
                    Recompute(group);
                }
            }
            return;
        }
        if (group.Watch is { } watch)
        {
            var relevant = change.Changes.Where(c => TreePath.IsAtOrUnder(c.Path, path) || TreePath.IsAtOrUnder(path, c.Path)).ToList();
            if (relevant.Count == 0) return;
            lock (gate)
            {
                group.Seen = Math.Max(group.Seen, change.Revision);
                var alters = relevant.Any(watch.CanAlter);
                if (group.Recomputing)
                {
                    if (alters) group.Dirty = true;
                    else group.Deferred.Add((change.Revision, relevant));
                    return;
                }
                if (!alters) return;
            }
            Recompute(group);
            return;
        }
        var version = change.Revision.ToString(CultureInfo.InvariantCulture);
        List<KeyValuePair<string, TreeNode?>>? patch = null;
        foreach (var c in change.Changes)
        {
            if (TreePath.IsAtOrUnder(path, c.Path))
            {
                // The subscribed node itself, or a node above it, was replaced: its new value is known without a read.
                var value = c.Value?.Descend(TreePath.RelativeTo(path, c.Path));
                Offer(group, new SseItem(change.Revision, SseEvents.Value(version, ReadRules.Redact(path, value, group.Key.IsAdmin)), Whole: true));
                return;
            }
            if (!TreePath.IsStrictlyUnder(c.Path, path)) continue;
            if (!group.Key.IsAdmin && ReadRules.IsWithheld(c.Path)) continue;
            patch ??= [];
            patch.Add(new(TreePath.RelativeTo(c.Path, path), ReadRules.Redact(c.Path, c.Value, group.Key.IsAdmin)));
        }
        if (patch is not null)
            Offer(group, new SseItem(change.Revision, SseEvents.Patch(version, patch)));
    }

    private static void Offer(Group group, SseItem item)
    {
        foreach (var subscriber in group.Members) subscriber.Offer(item);
    }

    // A member took the result it held: if changes came meanwhile, the newest result is computed now.
    private void OnDrained(Group group)
    {
        lock (gate)
        {
            if (!group.Stale) return;
            group.Stale = false;
        }
        Recompute(group);
    }

    private void Recompute(Group group)
    {
        lock (gate)
        {
            // A result nobody can take yet would only replace another unread one: readers that do
            // not keep up cost no reads of the store, and each gets the newest result when it reads.
            if (!group.Members.IsEmpty && group.Members.All(m => m.HoldsUnreadValue))
            {
                group.Stale = true;
                return;
            }
            if (group.Recomputing)
            {
                group.Dirty = true;
                return;
            }
            group.Recomputing = true;
        }
        _ = Task.Run(async () =>
        {
            while (true)
            {
                lock (gate) group.Dirty = false;
                try
                {
                    var (read, _) = await access.ReadAsync(group.Key.Path, group.Key.Query, group.Key.IsAdmin, stopping.Token);
                    if (read is not null)
                    {
                        Offer(group, new SseItem(read.Revision, SseEvents.Value(read.Version, read.Node), Whole: true));
                        lock (gate)
                        {
                            group.Watch!.Learn(read.Revision, read.Node);
                            if (group.Deferred.Any(d => d.Revision > read.Revision && d.Changes.Any(group.Watch.CanAlter)))
                                group.Dirty = true;
                        }
                    }
                    else lock (gate) group.Watch!.Forget();
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    lock (gate) group.Watch!.Forget();
                    logger.LogError(e, "Could not compute the query on {Path} for its subscribers", group.Key.Path);
                }
                lock (gate)
                {
                    group.Deferred.Clear();
                    if (!group.Dirty)
                    {
                        group.Recomputing = false;
                        return;
                    }
                }
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        store.Changed -= OnChanged;
        incoming.Writer.TryComplete();
        await stopping.CancelAsync();
        await dispatcher;
        stopping.Dispose();
    }
}
