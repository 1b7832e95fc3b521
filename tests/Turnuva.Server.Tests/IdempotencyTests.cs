using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>A write sent again with its idempotency key (its answer was lost) is answered, not applied again.</summary>
public sealed class IdempotencyTests
{
    private static Dictionary<string, string> Key(string key) => new() { ["Idempotency-Key"] = key };

    private static Task<Answer> AddAsync(ApiClient player, int total, string version, string? key) =>
        player.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath($"{Users}/{player.Uid}"),
            new JsonObject { ["values"] = new JsonObject { ["Score"] = total }, ["ifVersion"] = version }.ToJsonString(),
            key is null ? null : Key(key));

    [Theory, SqliteData, PostgresData]
    public async Task A_repeated_conditional_total_gets_the_first_answer_through_any_instance_and_counts_once(string backend)
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(backend, time: time);
        await service.StartInstanceAsync(time: time);
        using var player = await service.NewClient().JoinAsync("Tekrarci");
        using var other = service.NewClient(1);
        other.UseToken(player.Token);

        var read = await MustAsync(player.GetAsync($"{Users}/{player.Uid}"));
        var first = await MustAsync(AddAsync(player, 40, read.Version!, "oyun-1"));
        // The same write again, as a game whose answer was lost sends it, through the other instance.
        var again = await MustAsync(AddAsync(other, 40, read.Version!, "oyun-1"));
        Assert.Equal(first.Version, again.Version);
        Assert.Equal(first.Version, (await MustAsync(player.GetAsync($"{Users}/{player.Uid}"))).Version);
        // Without the key the same write is a lost race, as before.
        Assert.Equal("version-mismatch", (await AddAsync(player, 40, read.Version!, null)).Code);

        // A refused write is not remembered: the same key works once the write can be made.
        var now = await MustAsync(player.GetAsync($"{Users}/{player.Uid}"));
        Assert.Equal("version-mismatch", (await AddAsync(player, 70, read.Version!, "oyun-2")).Code);
        await MustAsync(AddAsync(player, 70, now.Version!, "oyun-2"));
        Assert.Equal(70, (await MustAsync(player.GetAsync($"{Users}/{player.Uid}/Score"))).Value!.GetValue<int>());

        // Keys are the account's own: another player's "oyun-1" is a write of its own.
        using var rival = await service.NewClient().JoinAsync("Rakip");
        var rivalRead = await MustAsync(rival.GetAsync($"{Users}/{rival.Uid}"));
        var rivalWrite = await MustAsync(AddAsync(rival, 5, rivalRead.Version!, "oyun-1"));
        Assert.NotEqual(first.Version, rivalWrite.Version);
        Assert.Equal(5, (await MustAsync(rival.GetAsync($"{Users}/{rival.Uid}/Score"))).Value!.GetValue<int>());

        // Keys are remembered for a bounded time, then forgotten.
        time.Advance(new ServiceSettings().WriteKeyLifetime + TimeSpan.FromMinutes(1));
        Assert.Equal("version-mismatch", (await AddAsync(player, 40, read.Version!, "oyun-1")).Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("a/b")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789x")]
    public async Task A_key_that_is_not_a_plain_ascii_id_is_refused(string key)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var player = await service.NewClient().JoinAsync("Anahtar");
        var read = await MustAsync(player.GetAsync($"{Users}/{player.Uid}"));
        var answer = await player.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath($"{Users}/{player.Uid}"),
            """{"values":{"Score":1}}""", new Dictionary<string, string> { ["Idempotency-Key"] = key });
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("invalid-value", answer.Code);
        Assert.Equal(read.Version, (await MustAsync(player.GetAsync($"{Users}/{player.Uid}"))).Version);
    }
}
