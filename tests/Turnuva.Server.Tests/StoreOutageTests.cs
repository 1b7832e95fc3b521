using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Turnuva.Server.Storage;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>A store that is down, out of connections or out of disk is answered 503 with the JSON error and a time to retry.</summary>
public sealed class StoreOutageTests
{
    public static TheoryData<Exception, bool> Failures => new()
    {
        { new PostgresException("too many clients", "FATAL", "FATAL", "53300"), true },
        { new PostgresException("disk full", "ERROR", "ERROR", "53100"), true },
        { new PostgresException("terminating connection", "FATAL", "FATAL", "57P01"), true },
        { new PostgresException("could not serialize", "ERROR", "ERROR", "40001"), true },
        { new NpgsqlException("The connection pool has been exhausted", new TimeoutException()), true },
        { new InvalidOperationException("wrapped", new NpgsqlException("Exception while reading from stream")), true },
        { new SqliteException("database or disk is full", 13), true },
        { new SqliteException("disk I/O error", 10), true },
        { new SqliteException("database is locked", 5), true },
        { new PostgresException("syntax error", "ERROR", "ERROR", "42601"), false },
        { new SqliteException("constraint failed", 19), false },
        { new InvalidOperationException("a fault of the program"), false },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_of_the_store_are_told_from_faults_of_the_program(Exception failure, bool unavailable) =>
        Assert.Equal(unavailable, StoreErrors.IsUnavailable(failure));

    [PostgresFact]
    public async Task A_database_that_goes_down_is_answered_503_with_retry_after_and_readiness_fails_until_it_is_back()
    {
        await using var service = TestService.Create(Backends.Postgres);
        var direct = new NpgsqlConnectionStringBuilder(service.ConnectionString);
        await using var forwarder = new TcpForwarder(direct.Host!, direct.Port);
        var settings = TestService.FastSettings();
        settings.Storage = StorageKind.Postgres;
        settings.ConnectionString = new NpgsqlConnectionStringBuilder(service.ConnectionString) { Host = "127.0.0.1", Port = forwarder.Port, Timeout = 3 }.ConnectionString;
        settings.Urls = "http://127.0.0.1:0";
        await using var host = await ServiceHost.StartAsync(settings, NullLoggerFactory.Instance, CancellationToken.None);
        using var player = await new ApiClient(host.BaseAddress).JoinAsync("Kesinti");
        await MustAsync(player.SendAsync(HttpMethod.Get, "v1/health/ready"));

        forwarder.Cut();
        await Task.Delay(1100); // the readiness answer is at most a second old
        foreach (var answer in new[]
        {
            await player.GetAsync($"{Users}/{player.Uid}"),
            await player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = 3 }),
            await player.SignInAsync(player.Email!),
            await player.SendAsync(HttpMethod.Get, "v1/health/ready"),
        })
        {
            Assert.True(answer.Status == HttpStatusCode.ServiceUnavailable && answer.Body is not null, $"{answer.Response.RequestMessage!.Method} {answer.Response.RequestMessage.RequestUri}: {(int)answer.Status} {answer.Body?.ToJsonString()}");
            Assert.Equal("store-unavailable", answer.Code);
            Assert.False(string.IsNullOrWhiteSpace(answer.Error));
            Assert.True(int.Parse(answer.Response.Headers.GetValues("Retry-After").Single()) > 0);
        }
        var alive = await MustAsync(player.SendAsync(HttpMethod.Get, "v1/health"));
        Assert.True(alive.Body?["store"]?.GetValue<string>() == "unavailable", $"{(int)alive.Status} {alive.Response.Content.Headers} {alive.Body?.ToJsonString()}");

        forwarder.Restore();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((await player.SendAsync(HttpMethod.Get, "v1/health/ready")).Status != HttpStatusCode.OK && DateTime.UtcNow < deadline)
            await Task.Delay(200);
        // A connection broken by the outage may fail one more request, with the same answer; a retry gets through.
        for (var attempt = 1; ; attempt++)
        {
            var write = await player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = 3 });
            if (write.Status == HttpStatusCode.OK) break;
            Assert.Equal("store-unavailable", write.Code);
            Assert.True(attempt < 3, "the write does not get through after the store is back");
        }
        Assert.Equal(3, (await MustAsync(player.GetAsync($"{Users}/{player.Uid}/Score"))).Value!.GetValue<int>());
    }
}
