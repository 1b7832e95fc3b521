/*
 * Tests the outbox's log file without a client or service, by writing entries, settling some and
 * opening the file again. Appending and settling each add a line, and opening rewrites the log to
 * the entries still pending, so the tests look at Pending as well as at the lines on disk. A file
 * is disposed before the same path is opened again.
 */
using Turnuva.Cloud.Outbox;

namespace Turnuva.Cloud.Tests;

/// <summary>The outbox file on its own: what survives a reopening, and that the log does not grow without end.</summary>
public sealed class OutboxFileTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance and so its own folder, which is why they can all use the
    /// same file name.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("turnuva-outbox-").FullName;

    private string PathOf(string name) => Path.Combine(_folder, name);

    private static int Lines(string path) => File.ReadAllLines(path).Count(l => l.Length > 0);

    [Fact]
    public void A_log_of_mostly_settled_updates_is_compacted_and_keeps_every_pending_one()
    {
        var path = PathOf("outbox.jsonl");
        using (var file = new OutboxFile(path))
        {
            // The oldest entry is never settled, so compaction cannot simply cut off the front of
            // the log; it has to carry this one over.
            var oldest = file.Append("u1", "Kullanıcılar/u1", """{"Score":1}""");
            for (var i = 0; i < 1500; i++)
                file.Settle(file.Append("u1", "Kullanıcılar/u1", $$"""{"Score":{{i + 2}}}"""));
            var newest = file.Append("u1", "Kullanıcılar/u1", """{"Score":9999}""");
            Assert.Equal([oldest, newest], file.Pending);
        }
        // Each update and its acknowledgement are a line: 3002 without compaction.
        Assert.InRange(Lines(path), 2, 1100);
        using (var reopened = new OutboxFile(path))
            Assert.Equal(["""{"Score":1}""", """{"Score":9999}"""], reopened.Pending.Select(e => e.Payload));
        // Opening rewrote the log: only the two pending entries are left, with no
        // acknowledgements.
        Assert.Equal(2, Lines(path));
    }

    [Fact]
    public void Reopening_keeps_every_pending_update_in_order_however_often_it_happens()
    {
        var path = PathOf("outbox.jsonl");
        using (var file = new OutboxFile(path))
        {
            for (var i = 1; i <= 4; i++) file.Append("u1", "Kullanıcılar/u1", $$"""{"Score":{{i}}}""");
            // Pending[1] is the entry with score 2, so the gap is in the middle and the order of
            // the others is put to the test.
            file.Settle(file.Pending[1]);
        }
        // Each opening rewrites the file the next one reads, so an entry lost in one rewrite would
        // be missing in the following round.
        for (var opening = 0; opening < 3; opening++)
        {
            using var file = new OutboxFile(path);
            Assert.Equal(["""{"Score":1}""", """{"Score":3}""", """{"Score":4}"""], file.Pending.Select(e => e.Payload));
        }
        using var last = new OutboxFile(path);
        // Sequence numbers go on from the highest ever written, so an acknowledgement never meets a reused one.
        Assert.True(last.Append("u1", "Kullanıcılar/u1", "{}").Sequence > 4);
    }

    [Fact]
    public void Game_records_keep_their_kind_and_place_among_the_updates_through_reopening()
    {
        var path = PathOf("outbox.jsonl");
        using (var file = new OutboxFile(path))
        {
            file.Append("u1", "Kullanıcılar/u1", """{"Score":0}""");
            // For a record the game id takes the place of the path, as the comparison below shows,
            // and the payload is kept as the text given.
            file.AppendRecord("u1", new string('a', 32), "VFJH");
            file.Append("u1", "Kullanıcılar/u1", """{"Score":5}""");
        }
        using (var reopened = new OutboxFile(path))
            Assert.Equal(
                [(OutboxEntryKind.Update, "Kullanıcılar/u1", """{"Score":0}"""), (OutboxEntryKind.Record, new string('a', 32), "VFJH"), (OutboxEntryKind.Update, "Kullanıcılar/u1", """{"Score":5}""")],
                reopened.Pending.Select(e => (e.Kind, e.Path, e.Payload)));
        // An update's line is as it always was, so the lines a previous version wrote read the same.
        Assert.DoesNotContain("kind", File.ReadAllLines(path)[0]);
    }

    [Fact]
    public void Every_record_is_put_on_the_device_before_the_call_returns()
    {
        var path = PathOf("outbox.jsonl");
        var flushes = new List<(string File, long Length, long Position)>();
        // Notes the file's name, length and position at the moment of each flush, then does the
        // real flush, so the file behaves as it does without the callback.
        void Record(FileStream stream)
        {
            flushes.Add((Path.GetFileName(stream.Name), stream.Length, stream.Position));
            OutboxFile.FlushToDevice(stream);
        }

        using (var file = new OutboxFile(path, Record))
        {
            // Opening rewrites the log through a temporary file, which is on the device before the rename.
            Assert.Equal([("outbox.jsonl.tmp", 0L, 0L)], flushes);
            // The flush made by opening is cleared away, so that the next one seen belongs to
            // Append.
            flushes.Clear();
            var entry = file.Append("u1", "Kullanıcılar/u1", """{"Score":1}""");
            var (name, length, position) = Assert.Single(flushes);
            Assert.Equal("outbox.jsonl", name);
            Assert.True(length > 0 && position == length, "the flush came before the whole line was written");
            file.Settle(entry);
            Assert.Equal(2, flushes.Count);
            // An acknowledgement is flushed too, as a second line after the first, so the file is
            // longer than before and the position is again at its end.
            Assert.True(flushes[1].Length > length && flushes[1].Position == flushes[1].Length);
        }
        flushes.Clear();
        using (new OutboxFile(path, Record)) { }
        // The only entry was settled, so the rewritten log is empty: length 0 again, although the
        // file had two lines before.
        Assert.Equal([("outbox.jsonl.tmp", 0L, 0L)], flushes);
    }

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file is still open, must not
        // turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
