using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Turnuva.Protocol;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests;

/// <summary>
/// The users node held in memory answers whole reads, name lookups and ranks exactly as the rows
/// would: the same JSON bytes and version, through incremental changes, removals, a replaced node,
/// a leaf at the node itself, a reset of every score, and writes made by another instance.
/// </summary>
public sealed class UsersMirrorTests
{
    private const string Users = TreeKeys.Users;

    // Keys whose path order differs from their key order (" " and "-" sort before "/"), and
    // characters whose UTF-8 order differs from their UTF-16 order (beyond U+FFFF against U+F8FF).
    private static readonly string[] Uids = ["a", "a b", "a-x", "b", "\uF8FFk", "\U0001F600k", "z"];

    // Each step changes the tree; after each the copy's answers are compared with the rows'.
    public static IEnumerable<object[]> Steps => new[]
    {
        new object[] { "seed" },
        ["one score"],
        ["a new user"],
        ["rename onto another's name"],
        ["remove a user"],
        ["replace the node"],
        ["leaf at the node"],
        ["users again under the leaf"],
        ["reset every score"],
    };

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Answers_match_the_rows_after_every_kind_of_change(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var store = (IServiceStore)service.Host.Services.GetService(typeof(IServiceStore))!;
        foreach (var step in Steps.Select(s => (string)s[0]))
        {
            await ApplyAsync(service.Host.Store, store, step);
            await AssertMatchesRowsAsync(store, step);
            // Asked twice: the second answer comes from the copy unchanged.
            await AssertMatchesRowsAsync(store, step + " (again)");
        }
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_write_of_another_instance_is_in_the_next_answer(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // One service runs over a SQLite file; a second store over the file stands for any other
        // writer there, whose changes this process never hears of.
        await using var sqliteWriter = backend == Backends.Sqlite
            ? new SqliteTreeStore(service.ConnectionString, ValueRules.Indexed, Microsoft.Extensions.Logging.Abstractions.NullLogger<SqliteTreeStore>.Instance)
            : null;
        if (sqliteWriter is not null) await sqliteWriter.InitializeAsync();
        var writer = sqliteWriter is not null ? new DirectTree(sqliteWriter) : (await service.StartInstanceAsync()).Store;
        var reader = (IServiceStore)service.Host.Services.GetService(typeof(IServiceStore))!;
        await writer.UpdateAsync(Users, [new("u1", new JsonObject { ["UserName"] = "Bir", ["Score"] = 5 })]);
        await AssertMatchesRowsAsync(reader, "first");
        for (var i = 0; i < 5; i++)
        {
            var version = await writer.UpdateAsync(TreePath.Combine(Users, "u" + i), [new("UserName", "Ad " + i), new("Score", JsonValue.Create(100 + i))]);
            var (json, read) = await WholeAsync(reader);
            Assert.Equal(version, read.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Contains($"\"Ad {i}\"", json, StringComparison.Ordinal);
            Assert.Equal((true, (long)i), await reader.LookUpUserNameAsync("Ad " + i));
            Assert.Equal(1, await reader.RankByScoreAsync("u" + i));
        }
    }

    private static async Task ApplyAsync(ITreeStore tree, IServiceStore store, string step)
    {
        switch (step)
        {
            case "seed":
                await tree.UpdateAsync(Users, Uids.Select((uid, i) => new KeyValuePair<string, JsonNode?>(uid, new JsonObject
                {
                    ["UserName"] = "Oyuncu " + (i % 5),
                    ["Score"] = i % 3,
                    // Nested keys that arrive out of key order in path order.
                    ["Eşyalar"] = new JsonObject { ["k b"] = 1, ["k"] = new JsonObject { ["x"] = true } },
                })));
                // A user node that is a leaf, and a sibling of the node that must stay out of it.
                await tree.UpdateAsync("", [new($"{Users}/leafuser", 7), new($"{Users} b", new JsonObject { ["x"] = 1 })]);
                break;
            case "one score":
                await tree.UpdateAsync($"{Users}/a b", [new("Score", 99)]);
                break;
            case "a new user":
                await tree.UpdateAsync($"{Users}/a c", [new("UserName", "Yeni gelen"), new("Score", 1)]);
                break;
            case "rename onto another's name":
                await tree.UpdateAsync($"{Users}/z", [new("UserName", "Oyuncu 0")]);
                break;
            case "remove a user":
                await tree.UpdateAsync(Users, [new("a", null)]);
                break;
            case "replace the node":
                await tree.UpdateAsync("", [new(Users, new JsonObject
                {
                    ["n1"] = new JsonObject { ["UserName"] = "Yeni", ["Score"] = 3 },
                    ["n1 b"] = new JsonObject { ["UserName"] = "Yeni", ["Score"] = 3 },
                })]);
                break;
            case "leaf at the node":
                await tree.UpdateAsync("", [new(Users, "düz")]);
                break;
            case "users again under the leaf":
                await tree.UpdateAsync($"{Users}/m", [new("UserName", "Son"), new("Score", 1)]);
                break;
            case "reset every score":
                await store.ResetAllScoresAsync(4);
                break;
        }
    }

    private static async Task<(string Json, long Version)> WholeAsync(IServiceStore store)
    {
        using var buffer = new PooledJsonBuffer();
        long? version;
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
        {
            version = await store.WriteNodeJsonAsync(Users, null, writer);
            writer.Flush();
        }
        Assert.NotNull(version);
        return (Encoding.UTF8.GetString(buffer.WrittenMemory.Span), version!.Value);
    }

    // The answers worked out from a read of the rows into a built node.
    private static async Task AssertMatchesRowsAsync(IServiceStore store, string step)
    {
        var read = await store.ReadTreeAsync(Users);
        var expected = new PooledJsonBuffer();
        using (var writer = new Utf8JsonWriter(expected, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
            TreeJson.Write(writer, read.Node);
        var (json, version) = await WholeAsync(store);
        Assert.True(Encoding.UTF8.GetString(expected.WrittenMemory.Span) == json, $"{step}: {json}");
        Assert.True(read.Revision == version, $"{step}: version {version}, rows {read.Revision}");
        expected.Dispose();

        var named = new List<(byte[] Path, string Name)>();
        var scored = new List<(long Score, byte[] Path, string Uid)>();
        foreach (var (uid, user) in read.Node is { IsLeaf: false } node ? node.Children : [])
        {
            if (user.IsLeaf) continue;
            foreach (var (key, leaf) in user.Children)
            {
                if (!leaf.IsLeaf) continue;
                var path = Encoding.UTF8.GetBytes($"{Users}/{uid}/{key}");
                if (key == TreeKeys.UserName && LeafValue.AsText(leaf.LeafJson!) is { } name) named.Add((path, name));
                if (key == TreeKeys.Score && LeafValue.TryReadWholeNumber(leaf.LeafJson!, out var score)) scored.Add((score, path, uid));
            }
        }
        foreach (var name in named.Select(n => n.Name).Distinct().Append("nobody's name"))
        {
            var holder = named.Where(n => n.Name == name).Select(n => n.Path).OrderBy(p => p, ByteOrder.Instance).FirstOrDefault();
            var before = holder is null ? named.Count : named.Count(n => ByteOrder.Instance.Compare(n.Path, holder) < 0);
            Assert.True((holder is not null, (long)before) == await store.LookUpUserNameAsync(name), $"{step}: name {name}");
        }
        var ranked = scored.OrderByDescending(s => s.Score).ThenBy(s => s.Path, ByteOrder.Instance).ToList();
        for (var i = 0; i < ranked.Count; i++)
            Assert.True(i + 1 == await store.RankByScoreAsync(ranked[i].Uid), $"{step}: rank of {ranked[i].Uid}");
        Assert.Null(await store.RankByScoreAsync("nobody"));
    }

    private sealed class ByteOrder : IComparer<byte[]>
    {
        public static readonly ByteOrder Instance = new();

        public int Compare(byte[]? x, byte[]? y) => x.AsSpan().SequenceCompareTo(y);
    }
}
