using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Turnuva.Server.Accounts;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

public sealed class AccountTests
{
    [Theory, SqliteData, PostgresData]
    public async Task Sign_up_and_sign_in_give_a_new_working_token_each_time(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var client = service.NewClient();
        var signUp = await MustAsync(client.SignUpAsync("Oyuncu@Example.com", "sekiz kr"));
        var uid = client.Uid;
        Assert.Equal("Oyuncu@Example.com", signUp.Body!["email"]!.GetValue<string>());
        Assert.True(DateTimeOffset.Parse(signUp.Body["expiresAt"]!.GetValue<string>()) > DateTimeOffset.UtcNow);

        var tokens = new HashSet<string> { client.Token! };
        foreach (var spelling in new[] { "oyuncu@example.com", "OYUNCU@EXAMPLE.COM", " Oyuncu@Example.com " })
        {
            await MustAsync(client.SignInAsync(spelling, "sekiz kr"));
            Assert.Equal(uid, client.Uid);
            Assert.True(tokens.Add(client.Token!), "every sign-in gives a new token");
            Assert.True(Convert.FromBase64String(client.Token!.Replace('-', '+').Replace('_', '/') + "=").Length >= 32);
            await MustAsync(client.GetAsync(Users));
        }
        // Earlier tokens keep working until they expire.
        client.UseToken(tokens.First());
        await MustAsync(client.GetAsync(Users));
    }

    [Theory]
    [InlineData("""{"password":"correct horse"}""", "invalid-email")]
    [InlineData("""{"email":5,"password":"correct horse"}""", "invalid-email")]
    [InlineData("""{"email":{"a":"b@c.de"},"password":"correct horse"}""", "invalid-email")]
    [InlineData("""{"email":"ok@example.com"}""", "invalid-password")]
    [InlineData("""{"email":"ok@example.com","password":12345678}""", "invalid-password")]
    [InlineData("""{"email":"ok@example.com","password":null}""", "invalid-password")]
    [InlineData("""["ok@example.com","correct horse"]""", "invalid-email")]
    public async Task Credentials_of_the_wrong_kind_are_refused_by_the_field_they_are_in(string body, string code)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var client = service.NewClient();
        foreach (var endpoint in new[] { "v1/auth/signup", "v1/auth/signin" })
        {
            var answer = await client.SendAsync(HttpMethod.Post, endpoint, body);
            Assert.Equal((System.Net.HttpStatusCode.BadRequest, code), (answer.Status, answer.Code));
        }
    }

    [Theory]
    [InlineData("", "correct horse", 400, "invalid-email")]
    [InlineData("no-at-sign", "correct horse", 400, "invalid-email")]
    [InlineData("a@b", "correct horse", 400, "invalid-email")]
    [InlineData("two@@example.com", "correct horse", 400, "invalid-email")]
    [InlineData("ok@example.com", "seven..", 400, "invalid-password")]
    [InlineData("ok@example.com", "", 400, "invalid-password")]
    public async Task Sign_up_refuses_bad_addresses_and_password_lengths(string email, string password, int status, string code)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var client = service.NewClient();
        var answer = await client.SignUpAsync(email, password);
        Assert.Equal(status, (int)answer.Status);
        Assert.Equal(code, answer.Code);
        if (code == "invalid-password") Assert.Contains("8 to 128", answer.Error);
    }

    [Theory]
    [InlineData("password")]
    [InlineData("PassWord")]
    [InlineData("12345678")]
    [InlineData("qwertyuiop")]
    [InlineData("iloveyou")]
    public async Task Commonly_used_passwords_are_refused_with_their_reason(string password)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var client = service.NewClient();
        var answer = await client.SignUpAsync("yaygin@example.com", password);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("common-password", answer.Code);
        Assert.Contains("commonly used", answer.Error);
        Assert.Null(await service.Host.Store.FindAccountIdAsync("yaygin@example.com"));
    }

    [Fact]
    public async Task Passwords_of_8_and_128_characters_are_fine_and_129_is_not()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var client = service.NewClient();
        await MustAsync(client.SignUpAsync("eight@example.com", "8 chars!"));
        // Characters, not bytes: 128 Turkish letters are 256 bytes.
        await MustAsync(client.SignUpAsync("long@example.com", new string('ş', 128)));
        var tooLong = await client.SignUpAsync("longer@example.com", new string('ş', 129));
        Assert.Equal("invalid-password", tooLong.Code);
        Assert.Contains("8 to 128", tooLong.Error);
    }

    [Theory, SqliteData, PostgresData]
    public async Task An_address_is_taken_once_whatever_its_case(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var client = service.NewClient();
        await MustAsync(client.SignUpAsync("ayni@example.com"));
        var again = await client.SignUpAsync("AYNI@example.com");
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Equal("email-exists", again.Code);
    }

    [Fact]
    public async Task Unknown_email_and_wrong_password_get_the_same_answer()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var client = service.NewClient();
        await MustAsync(client.SignUpAsync("var@example.com"));
        var wrong = await client.SignInAsync("var@example.com", "wrong password");
        var unknown = await client.SignInAsync("yok@example.com", "wrong password");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal("invalid-credentials", wrong.Code);
        Assert.Equal(wrong.Body!.ToJsonString(), unknown.Body!.ToJsonString());
    }

    private static Dictionary<string, string> From(string address) => new() { ["X-Forwarded-For"] = address };

    private static ServiceSettings BehindProxy()
    {
        var settings = TestService.FastSettings();
        settings.KnownProxies = ["127.0.0.1"];
        return settings;
    }

    [Theory, SqliteData, PostgresData]
    public async Task Repeated_failures_wait_with_429_and_strangers_cannot_keep_the_owner_out(string backend)
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(backend, BehindProxy(), time);
        using var owner = service.NewClient();
        await MustAsync(owner.SignUpAsync("hedef@example.com"));
        using var stranger = service.NewClient();

        // Five free failures from the stranger's address, then it waits, doubling.
        for (var i = 0; i < 5; i++)
            Assert.Equal("invalid-credentials", (await stranger.SignInAsync("hedef@example.com", "guess " + i, From("203.0.113.9"))).Code);
        var waiting = await stranger.SignInAsync("hedef@example.com", "guess", From("203.0.113.9"));
        Assert.Equal((HttpStatusCode)429, waiting.Status);
        Assert.Equal("too-many-attempts", waiting.Code);
        var retryAfter = int.Parse(waiting.Response.Headers.GetValues("Retry-After").Single());
        Assert.Equal(retryAfter, waiting.Body!["retryAfterSeconds"]!.GetValue<int>());
        Assert.InRange(retryAfter, 1, 2);
        // Even the right password waits from that address.
        Assert.Equal("too-many-attempts", (await stranger.SignInAsync("hedef@example.com", "correct horse", From("203.0.113.9"))).Code);

        // The owner, elsewhere, is not held up.
        await MustAsync(owner.SignInAsync("hedef@example.com", "correct horse", From("198.51.100.7")));

        // Strangers guessing from many addresses, waiting whenever told to, push the account's own
        // count far past its free attempts, until its wait stands at the cap.
        for (var counted = 0; counted < 40;)
        {
            var guess = await stranger.SignInAsync("hedef@example.com", "guess", From($"192.0.2.{counted + 1}"));
            if (guess.Code == "too-many-attempts") time.Advance(TimeSpan.FromSeconds(guess.Body!["retryAfterSeconds"]!.GetValue<int>()));
            else counted++;
        }
        // From the address it signed in from before, the owner gets in at once, time after time.
        for (var i = 0; i < 3; i++)
            await MustAsync(owner.SignInAsync("hedef@example.com", "correct horse", From("198.51.100.7")));
        // From a new address it waits, as any guesser does, but never past the account's short cap.
        var held = await owner.SignInAsync("hedef@example.com", "correct horse", From("198.51.100.8"));
        Assert.Equal("too-many-attempts", held.Code);
        Assert.InRange(held.Body!["retryAfterSeconds"]!.GetValue<int>(), 30, 60);
        // And the answer tells a guesser nothing: the same for the right password and a wrong one.
        var another = await stranger.SignInAsync("hedef@example.com", "guess", From("198.51.100.9"));
        Assert.Equal(held.Body.ToJsonString(), another.Body!.ToJsonString());
        time.Advance(TimeSpan.FromSeconds(61));
        await MustAsync(owner.SignInAsync("hedef@example.com", "correct horse", From("198.51.100.8")));
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_successful_sign_in_clears_the_failures_from_its_address(string backend)
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(backend, TestService.FastSettings(), time);
        using var owner = service.NewClient();
        await MustAsync(owner.SignUpAsync("unutkan@example.com"));
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 4; i++)
                Assert.Equal("invalid-credentials", (await owner.SignInAsync("unutkan@example.com", "typo " + i)).Code);
            await MustAsync(owner.SignInAsync("unutkan@example.com"));
        }
        // Twelve failures in all, but never five since the last success: only now does it wait.
        for (var i = 0; i < 5; i++)
            Assert.Equal("invalid-credentials", (await owner.SignInAsync("unutkan@example.com", "typo " + i)).Code);
        Assert.Equal("too-many-attempts", (await owner.SignInAsync("unutkan@example.com")).Code);
    }

    [Theory, SqliteData, PostgresData]
    public async Task One_address_trying_many_accounts_waits_by_the_address_policy(string backend)
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(backend, BehindProxy(), time);
        using var sprayer = service.NewClient();
        // Fifty free failures from one address, each at another account (unknown ones count alike).
        for (var i = 0; i < 50; i++)
            Assert.Equal("invalid-credentials", (await sprayer.SignInAsync($"kurban{i}@example.com", "password1", From("203.0.113.50"))).Code);
        var waiting = await sprayer.SignInAsync("kurban50@example.com", "password1", From("203.0.113.50"));
        Assert.Equal("too-many-attempts", waiting.Code);
        // The wait doubles with each failure after it, past the account cap, up to the address's.
        var longest = 0;
        for (var i = 0; i < 12; i++)
        {
            var seconds = waiting.Body!["retryAfterSeconds"]!.GetValue<int>();
            longest = Math.Max(longest, seconds);
            time.Advance(TimeSpan.FromSeconds(seconds));
            Assert.Equal("invalid-credentials", (await sprayer.SignInAsync($"yeni{i}@example.com", "password1", From("203.0.113.50"))).Code);
            waiting = await sprayer.SignInAsync($"yeni{i}@example.com", "password1", From("203.0.113.50"));
            Assert.Equal("too-many-attempts", waiting.Code);
        }
        Assert.Equal(300, longest);
        // Another address is not held up by it.
        Assert.Equal("invalid-credentials", (await sprayer.SignInAsync("kurban0@example.com", "password1", From("203.0.113.51"))).Code);
    }

    [Fact]
    public async Task Forwarded_addresses_are_read_from_the_right_so_a_client_cannot_choose_its_own()
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(Backends.Sqlite, BehindProxy(), time);
        using var client = service.NewClient();
        await MustAsync(client.SignUpAsync("sahte@example.com"));
        // The proxy appends the address it saw; whatever the client wrote before it is the client's own claim.
        for (var i = 0; i < 5; i++)
            await client.SignInAsync("sahte@example.com", "guess", From($"192.0.2.{i + 1}, 203.0.113.9"));
        Assert.Equal("too-many-attempts", (await client.SignInAsync("sahte@example.com", "guess", From("192.0.2.99, 203.0.113.9"))).Code);
        // Another real client behind the same proxy is not.
        Assert.Equal("invalid-credentials", (await client.SignInAsync("sahte@example.com", "guess", From("203.0.113.9, 203.0.113.10"))).Code);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_burst_of_parallel_guesses_gets_no_more_tries_than_one_after_another(string backend)
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(backend, TestService.FastSettings(), time);
        using var owner = service.NewClient();
        await MustAsync(owner.SignUpAsync("hizli@example.com"));
        var guesses = Enumerable.Range(0, 12).Select(async i =>
        {
            using var guesser = service.NewClient();
            return (await guesser.SignInAsync("hizli@example.com", "guess " + i)).Code;
        });
        var codes = await Task.WhenAll(guesses);
        // Five free failures from this address, as for guesses made one after another; the rest wait.
        Assert.Equal(5, codes.Count(c => c == "invalid-credentials"));
        Assert.Equal(7, codes.Count(c => c == "too-many-attempts"));
    }

    [Fact]
    public async Task Forwarded_addresses_are_ignored_unless_the_peer_is_a_known_proxy()
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(Backends.Sqlite, TestService.FastSettings(), time);
        using var client = service.NewClient();
        await MustAsync(client.SignUpAsync("kisi@example.com"));
        // Each attempt claims another address; without configured proxies they all count for the real peer.
        for (var i = 0; i < 5; i++)
            await client.SignInAsync("kisi@example.com", "guess", new Dictionary<string, string> { ["X-Forwarded-For"] = $"192.0.2.{i + 1}" });
        var answer = await client.SignInAsync("kisi@example.com", "guess", new Dictionary<string, string> { ["X-Forwarded-For"] = "192.0.2.99" });
        Assert.Equal("too-many-attempts", answer.Code);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Tokens_expire_after_inactivity_and_after_their_lifetime(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.TokenInactivityTimeout = TimeSpan.FromDays(2);
        settings.TokenLifetime = TimeSpan.FromDays(5);
        await using var service = await TestService.StartAsync(backend, settings, time);
        using var idle = service.NewClient();
        await MustAsync(idle.SignUpAsync("idle@example.com"));
        using var busy = service.NewClient();
        await MustAsync(busy.SignUpAsync("busy@example.com"));

        for (var day = 1; day <= 4; day++)
        {
            time.Advance(TimeSpan.FromDays(1));
            await MustAsync(busy.GetAsync(Users));
        }
        Assert.Equal("unauthenticated", (await idle.GetAsync(Users)).Code);

        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal("unauthenticated", (await busy.GetAsync(Users)).Code);
        await MustAsync(busy.SignInAsync("busy@example.com"));
        await MustAsync(busy.GetAsync(Users));
    }

    public static TheoryData<string, string> BackendsAndLosses()
    {
        var rows = new TheoryData<string, string>();
        foreach (var backend in Backends.Configured)
            foreach (var loss in new[] { "removed", "past its lifetime", "inactive" })
                rows.Add(backend, loss);
        return rows;
    }

    // A write checks its token where it writes, so an instance that has seen the token before
    // still refuses it the moment it is gone from the store, whichever instance removed it.
    [Theory, MemberData(nameof(BackendsAndLosses))]
    public async Task A_token_no_longer_valid_writes_nothing_through_any_instance(string backend, string loss)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.TokenInactivityTimeout = TimeSpan.FromDays(2);
        settings.TokenLifetime = TimeSpan.FromDays(5);
        await using var service = await TestService.StartAsync(backend, settings, time);
        await service.StartInstanceAsync(settings with { }, time);
        using var player = await service.NewClient().JoinAsync("Oyuncu");
        using var other = service.NewClient(1);
        other.UseToken(player.Token);
        var own = $"{Users}/{player.Uid}";
        // Used through both instances, on every day but the last, so that neither lets it run out of use.
        for (var day = 1; day <= 4; day++)
        {
            await MustAsync(player.PatchAsync(own, new JsonObject { ["Score"] = day }));
            await MustAsync(other.PatchAsync(own, new JsonObject { ["Score"] = day * 10 }));
            if (loss == "inactive" && day == 2) break;
            time.Advance(TimeSpan.FromDays(1));
        }

        var store = service.Host.Storage;
        var hash = TokenService.HashOf(player.Token!);
        switch (loss)
        {
            case "removed":
                await store.DeleteTokenAsync(hash);
                break;
            case "past its lifetime":
                time.Advance(TimeSpan.FromDays(1));
                break;
            case "inactive":
                time.Advance(TimeSpan.FromDays(2));
                break;
        }

        var writes = new[]
        {
            other.PatchAsync(own, new JsonObject { ["Score"] = 999 }),
            other.PatchAsync(own, new JsonObject { ["Score"] = 999 }, ifVersion: "1"),
            other.PatchAsync($"{Globals}/turnuva_tarihi", new JsonObject { ["x"] = 1 }),
            other.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath(own), "{\"values\":"),
        };
        foreach (var answer in await Task.WhenAll(writes))
        {
            Assert.Equal((HttpStatusCode.Unauthorized, "unauthenticated"), (answer.Status, answer.Code));
            Assert.Equal(Rules.Refusal.Unauthenticated.Message, answer.Error);
        }
        Assert.Null(await store.FindTokenAsync(hash));
        using var reader = await service.NewClient().JoinAsync("Okuyan");
        var score = await MustAsync(reader.GetAsync($"{own}/Score"));
        Assert.DoesNotContain("999", score.Value!.ToJsonString());
    }

    [Fact]
    public async Task A_hash_of_a_lower_cost_is_replaced_at_sign_in()
    {
        await using var service = TestService.Create(Backends.Sqlite);
        var cheap = TestService.FastSettings();
        cheap.PasswordIterations = 1_000;
        var host = await service.StartInstanceAsync(cheap);
        using (var client = new ApiClient(host.BaseAddress))
            await MustAsync(client.SignUpAsync("eski@example.com"));
        Assert.Equal(1_000, StoredIterations(service.ConnectionString));
        await host.DisposeAsync();

        var dearer = TestService.FastSettings();
        dearer.PasswordIterations = 3_000;
        var again = await service.StartInstanceAsync(dearer);
        using var later = new ApiClient(again.BaseAddress);
        await MustAsync(later.SignInAsync("eski@example.com"));
        Assert.Equal(3_000, StoredIterations(service.ConnectionString));
        await MustAsync(later.SignInAsync("eski@example.com"));
    }

    [Fact]
    public void The_default_cost_is_PBKDF2_SHA512_with_210000_iterations_in_the_V3_format()
    {
        var policy = new PasswordPolicy(new ServiceSettings().PasswordIterations);
        var hash = Convert.FromBase64String(policy.Hash("correct horse"));
        Assert.Equal(0x01, hash[0]);
        Assert.Equal(2u, ReadBigEndian(hash, 1)); // HMACSHA512
        Assert.Equal(210_000u, ReadBigEndian(hash, 5));
    }

    private static int StoredIterations(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT password_hash FROM accounts";
        var hash = Convert.FromBase64String((string)command.ExecuteScalar()!);
        return (int)ReadBigEndian(hash, 5);
    }

    private static uint ReadBigEndian(byte[] bytes, int offset) =>
        (uint)(bytes[offset] << 24 | bytes[offset + 1] << 16 | bytes[offset + 2] << 8 | bytes[offset + 3]);
}
