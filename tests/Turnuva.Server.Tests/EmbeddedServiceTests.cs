/*
 * Covers the service as a game hosts it in its own process: starting on a free loopback port over
 * a SQLite file, seeding, taking over settings, naming an administrator and accepting scores.
 * Options go into EmbeddedService.StartAsync, and the tests look at the result through HTTP,
 * through the service's store or through the settings it ended up with. Some options win over the
 * settings passed along with them, and several tests fix which of the two counts. Each service is
 * disposed before its folder is deleted.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Turnuva.Server.Ads;
using Turnuva.Server.Mail;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests;

public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task Starts_on_loopback_answers_health_and_seeds_a_new_database()
    {
        var directory = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
        // Neither the folder nor "sub" exists yet, so the start has to create the whole path to
        // the database.
        var options = new EmbeddedServiceOptions { DatabasePath = Path.Combine(directory, "sub", "game.db"), Settings = TestService.FastSettings() };
        await using (var service = await EmbeddedService.StartAsync(options))
        {
            Assert.Equal("127.0.0.1", service.BaseAddress.Host);
            // The address has to name the port actually in use, so that a client can connect to
            // it.
            Assert.NotEqual(0, service.BaseAddress.Port);
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var health = await http.GetFromJsonAsync<JsonObject>("v1/health");
            Assert.Equal("ok", health!["status"]!.GetValue<string>());
            Assert.Equal(1, health["protocol"]!.GetValue<int>());

            var globals = (await service.Store.ReadAsync(ApiClient.Globals)).Value!.AsObject();
            Assert.Equal(1500, globals["1th"]!.GetValue<int>());
            Assert.Equal(1000, globals["2th"]!.GetValue<int>());
            Assert.Equal(500, globals["3th"]!.GetValue<int>());
            Assert.Equal("", globals["AdminId"]!.GetValue<string>());
            Assert.StartsWith("https://", globals["InstagramLink"]!.GetValue<string>());
            // The quoted characters are taken literally, so no culture can change the separators.
            // A stored date looks like 2030.04.21-18*30*05.
            var end = DateTime.ParseExact(globals["turnuva_tarihi"]!.GetValue<string>(), "yyyy'.'MM'.'dd'-'HH'*'mm'*'ss", null);
            // A new tournament ends a week from now in local time. The margin is a tenth of a day,
            // about two and a half hours, either way.
            Assert.InRange(end - DateTime.Now, TimeSpan.FromDays(6.9), TimeSpan.FromDays(7.1));

            // A second start of the same database keeps what is there.
            await service.Store.UpdateAsync(ApiClient.Globals, [new("1th", JsonValue.Create(2000))]);
        }
        await using (var again = await EmbeddedService.StartAsync(options))
        {
            var globals = (await again.Store.ReadAsync(ApiClient.Globals)).Value!.AsObject();
            // 2000 and not the seeded 1500: seeding must not write over a database that already
            // has its values.
            Assert.Equal(2000, globals["1th"]!.GetValue<int>());
        }
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Keeps_every_setting_it_is_given_but_its_storage_address_and_seeding()
    {
        var directory = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
        // Storage and Urls ask for things an embedded service does not do, to show that they are
        // overruled. The rest has to come out as it went in.
        var given = TestService.FastSettings() with
        {
            Storage = StorageKind.Postgres,
            Urls = "http://0.0.0.0:80",
            SubscriptionKeepAlive = TimeSpan.FromSeconds(3),
            TokenLifetime = TimeSpan.FromDays(9),
            TokenInactivityTimeout = TimeSpan.FromDays(4),
            FreeAttemptsPerAccount = 7,
            MaxWaitPerAccount = TimeSpan.FromSeconds(20),
            KnownProxies = ["10.0.0.1"],
            TournamentTimeZone = "UTC",
            WinnerCheckInterval = TimeSpan.FromSeconds(7),
            ConsoleOperators = ["operator@example.org"],
            Ads = new AdSettings { FillRate = 0.5, SeedCreatives = false },
            Mail = new MailSettings { MaxClaimsPerTournament = 5, Recipients = ["prize@example.org"], Timeout = TimeSpan.FromSeconds(9) },
        };
        await using (var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = Path.Combine(directory, "game.db"), Settings = given }))
        {
            var used = service.Settings;
            Assert.Equal(StorageKind.Sqlite, used.Storage);
            Assert.Equal("127.0.0.1", service.BaseAddress.Host);
            // The drop folder for mail is placed next to the database file, whatever that file is
            // called.
            Assert.Equal(Path.Combine(directory, "mail"), used.Mail.DropFolder);

            // Both sides are compared as JSON, not property by property, so a setting added later
            // is covered without a change here, provided it is serialized.
            var expected = JsonSerializer.SerializeToNode(given)!.AsObject();
            var actual = JsonSerializer.SerializeToNode(used)!.AsObject();
            // These four are the embedded service's own to decide. They are taken out of both
            // sides, or the comparison would fail on intended differences.
            foreach (var setHere in new[] { "Storage", "ConnectionString", "Urls", "SeedDefaults" })
            {
                expected.Remove(setHere);
                actual.Remove(setHere);
            }
            // The drop folder was checked on its own above; the other mail settings stay in the
            // comparison.
            expected["Mail"]!.AsObject().Remove("DropFolder");
            actual["Mail"]!.AsObject().Remove("DropFolder");
            Assert.True(JsonNode.DeepEquals(expected, actual), $"given:\n{expected}\nused:\n{actual}");
        }
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Without_seeding_a_new_database_stays_empty()
    {
        var path = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N") + ".db");
        await using var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = path, SeedDefaults = false });
        // With seeding off the whole branch is missing, so the read gives null and not an object
        // without members.
        Assert.Null((await service.Store.ReadAsync(ApiClient.Globals)).Value);
    }

    [Fact]
    public async Task The_administrator_helper_sets_AdminId_from_an_email_in_any_case()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var client = service.NewClient();
        await client.SignUpAsync("Admin.Person@Example.com");
        var uid = await service.Host.MakeAdministratorAsync("admin.person@EXAMPLE.com");
        Assert.Equal(client.Uid, uid);
        var adminId = (await service.Host.Store.ReadAsync(ApiClient.Globals + "/AdminId")).Value!.GetValue<string>();
        Assert.Equal(client.Uid, adminId);
        // An address without an account is an error for the caller, not a silent success.
        await Assert.ThrowsAsync<InvalidOperationException>(() => service.Host.MakeAdministratorAsync("nobody@example.com"));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(ApiClient.Globals)).Status);
    }

    /// <summary>
    /// Runs the same steps with the option on and off; records are verified in both cases, but only
    /// with it on do scores depend on them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_game_says_whether_its_service_takes_only_verified_scores_and_hands_it_the_replayer(bool verifiedOnly)
    {
        var path = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N") + ".db");
        var replayer = new FakeReplayer();
        // The settings say otherwise; the game's own word counts.
        var settings = TestService.FastSettings();
        // Set to the opposite on purpose: if the settings won over the option, both runs would
        // fail at the first score.
        settings.Scores.VerifiedOnly = !verifiedOnly;
        await using var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions
        {
            DatabasePath = path,
            Settings = settings,
            Replayer = replayer,
            VerifiedScoresOnly = verifiedOnly,
        });
        using var player = await new ApiClient(service.BaseAddress).JoinAsync("oyuncu");
        // A score with no game record behind it: forbidden when only verified scores count, stored
        // as 50 otherwise.
        var bare = await player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = 50 });
        Assert.Equal(verifiedOnly ? HttpStatusCode.Forbidden : HttpStatusCode.OK, bare.Status);

        var record = GamePlay.Record(Protocol.Games.GameRecord.NewGameId(), false, 9, 10, 70);
        await GamePlay.SendAsync(player, record);
        Assert.Equal("verified", (await GamePlay.SettledAsync(player, record.GameId))["state"]!.GetValue<string>());
        // One replay, no more, shows that the service used the replayer it was given and did not
        // judge the record twice.
        Assert.Equal(1, replayer.ReplaysOf(record.GameId));
        // When only verified scores count, the 50 was refused, so 70 is all the record backs.
        // Otherwise 50 is already stored, and 50 + 70 = 120 is taken without proof.
        await ApiClient.MustAsync(player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = verifiedOnly ? 70 : 120 }));
        // A record is marked as counted only where scores are drawn from records; in the other
        // mode it is verified but stays uncounted.
        Assert.Equal(verifiedOnly, (await GamePlay.StateAsync(player, record.GameId)).Body!["counted"]!.GetValue<bool>());
    }
}
