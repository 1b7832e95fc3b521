using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>
/// Who may write what, as a table. Each row runs in a world of its own players inside one service:
/// "ali" (1st place), "veli" (2nd), "admin" (3rd, the administrator) and "newcomer" (signed up, no
/// user node yet). Placeholders in braces are filled in from that world. A refused row must come
/// with a clear error and leave the whole tree as it was.
/// </summary>
public sealed class AccessRulesTests : IClassFixture<AccessRulesTests.Worlds>
{
    private readonly Worlds worlds;

    public AccessRulesTests(Worlds worlds) => this.worlds = worlds;

    public static TheoryData<string, string, string, string, int, string?> Cases => new()
    {
        // actor, path, values (JSON), what the row shows, status, code
        { "ali", "Kullanıcılar/{ali}", """{"Score": 5}""", "own score", 200, null },
        { "ali", "Kullanıcılar", """{"{ali}/Score": 5}""", "own score as a relative path", 200, null },
        { "ali", "Kullanıcılar/{ali}", """{"UserName": "{ali.name}"}""", "own name again, unchanged", 200, null },
        { "ali", "Kullanıcılar/{ali}", """{"UserName": "Yeni{n}"}""", "renaming itself", 403, "permission-denied" },
        { "newcomer", "Kullanıcılar/{newcomer}", """{"UserName": "Taze{n}"}""", "a new node's name", 200, null },
        { "newcomer", "Kullanıcılar/{newcomer}", """{"UserName": "{ali.name}"}""", "a name another player holds", 409, "name-taken" },
        { "newcomer", "Kullanıcılar/{newcomer}", """{"UserName": "Taze{n}", "Score": 0}""", "name and score in one update", 200, null },
        { "newcomer", "Kullanıcılar/{newcomer}", """{"Score": 0}""", "a new node's score before its name", 403, "permission-denied" },
        { "ali", "Kullanıcılar/{veli}", """{"Score": 5}""", "another player's score", 403, "permission-denied" },
        { "ali", "Kullanıcılar", """{"{veli}/Score": 5}""", "another player's score as a relative path", 403, "permission-denied" },
        { "ali", "Kullanıcılar/{veli}", """{"UserName": "X{n}"}""", "another player's name", 403, "permission-denied" },
        { "ali", "Kullanıcılar/{ali}", """{"Coins": 5}""", "a key the user node does not hold", 403, "permission-denied" },
        { "ali", "Kullanıcılar/{ali}", """{"Score": null}""", "removing its score", 403, "permission-denied" },
        { "ali", "Kullanıcılar", """{"{ali}": {"UserName": "{ali.name}", "Score": 9}}""", "own node as a whole", 200, null },
        { "ali", "Kullanıcılar", """{"{ali}": {"Score": 9}}""", "own node as a whole, dropping its name", 403, "permission-denied" },
        { "ali", "Kullanıcılar", """{"{ali}/Score": 5, "{veli}/Score": 5}""", "one allowed and one refused key", 403, "permission-denied" },
        { "admin", "Kullanıcılar", """{"{ali}/Score": "0", "{veli}/Score": "0"}""", "administrator resets scores", 200, null },
        { "admin", "Kullanıcılar/{ali}", """{"UserName": "Y{n}"}""", "administrator renames a player", 403, "permission-denied" },
        { "ali", "Genel_Degiskenler", """{"turnuva_tarihi": "2031.01.01-00*00*00"}""", "a player sets the tournament end", 403, "permission-denied" },
        { "admin", "Genel_Degiskenler", """{"turnuva_tarihi": "2031.01.01-00*00*00"}""", "administrator sets the tournament end", 200, null },
        { "admin", "Genel_Degiskenler", """{"AdminId": "{ali}"}""", "AdminId through the game", 403, "permission-denied" },
        { "admin", "Genel_Degiskenler", """{"InstagramLink": "https://example.invalid/x"}""", "the link through the game", 403, "permission-denied" },
        { "admin", "Genel_Degiskenler", """{"1th": 9999}""", "a prize through the game", 403, "permission-denied" },
        { "veli", "Genel_Degiskenler", """{"1ThUser/Name": "{ali.name}", "1ThUser/Score": {ali.score}}""", "publishing first place as it stands", 200, null },
        { "veli", "Genel_Degiskenler", """{"1ThUser/Name": "{veli.name}", "1ThUser/Score": {ali.score}}""", "first place's score under its own name", 403, "permission-denied" },
        { "veli", "Genel_Degiskenler", """{"1ThUser/Name": "{ali.name}", "1ThUser/Score": 1}""", "first place with a wrong score", 403, "permission-denied" },
        { "veli", "Genel_Degiskenler", """{"2ThUser/Name": "{veli.name}", "2ThUser/Score": {veli.score}, "2ThUser/Mail": "{veli.mail}"}""", "own place with own e-mail", 200, null },
        { "veli", "Genel_Degiskenler", """{"2ThUser/Mail": "{ali.mail}"}""", "own place with another's e-mail", 403, "permission-denied" },
        { "veli", "Genel_Degiskenler", """{"1ThUser/Mail": "{veli.mail}"}""", "e-mail at a place it does not hold", 403, "permission-denied" },
        { "admin", "Genel_Degiskenler", """{"3ThUser/Name": "{admin.name}", "3ThUser/Score": "{admin.score}"}""", "third place, score as digit text", 200, null },
        { "ali", "Genel_Degiskenler", """{"4ThUser/Name": "{ali.name}"}""", "a fourth winner record", 403, "permission-denied" },
        { "ali", "Genel_Degiskenler/1ThUser", """{"Extra": "x"}""", "a key a winner record does not hold", 403, "permission-denied" },
        { "ali", "", """{"Başka/x": 1}""", "a top-level node of its own", 403, "permission-denied" },
        { "admin", "", """{"Kullanıcılar": {}}""", "replacing the users node", 403, "permission-denied" },
    };

    [Theory, AccessCases(Backends.Sqlite), AccessCases(Backends.Postgres)]
    public async Task Writes_follow_the_access_rules(string backend, string actor, string path, string values, string shows, int status, string? code)
    {
        var world = await worlds.NewWorldAsync(backend);
        var service = await worlds.ServiceAsync(backend);
        using var client = world.Client(actor);
        var before = await service.Host.Store.ReadAsync("");

        var answer = await client.PatchAsync(world.Fill(path), JsonNode.Parse(world.Fill(values))!.AsObject());

        Assert.True((int)answer.Status == status, $"{shows}: expected {status}, got {(int)answer.Status} {answer.Body?.ToJsonString()}");
        if (status == 200) return;
        Assert.Equal(code, answer.Code);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        var after = await service.Host.Store.ReadAsync("");
        Assert.Equal(before.Version, after.Version);
        Assert.True(JsonNode.DeepEquals(before.Value, after.Value), $"{shows}: a refused write changed the tree");
    }

    [Fact]
    public async Task Reads_are_allowed_for_the_two_shared_nodes_only_and_never_without_a_token()
    {
        var world = await worlds.NewWorldAsync();
        using var ali = world.Client("ali");
        Assert.Equal(HttpStatusCode.OK, (await ali.GetAsync(Users)).Status);
        Assert.Equal(HttpStatusCode.OK, (await ali.GetAsync($"{Globals}/1th")).Status);
        Assert.Equal("permission-denied", (await ali.GetAsync("")).Code);
        Assert.Equal("permission-denied", (await ali.GetAsync("Başka")).Code);

        using var stranger = worlds.Service.NewClient();
        foreach (var token in new string?[] { null, "not-a-token", ali.Token + "x" })
        {
            stranger.UseToken(token);
            if (token is not null)
            {
                var read = await stranger.GetAsync(Users);
                Assert.Equal(HttpStatusCode.Unauthorized, read.Status);
                Assert.Equal("unauthenticated", read.Code);
            }
            Assert.Equal("unauthenticated", (await stranger.GetAsync(Globals)).Code);
            Assert.Equal("unauthenticated", (await stranger.GetAsync(Users, "orderBy=Score&limitToLast=3")).Code);
            var write = await stranger.PatchAsync($"{Users}/{ali.Uid}", new JsonObject { ["Score"] = 1 });
            Assert.Equal("unauthenticated", write.Code);
        }
    }

    [Fact]
    public async Task Someone_without_an_account_reads_the_user_names_for_the_name_check_and_nothing_else()
    {
        var world = await worlds.NewWorldAsync();
        var ali = world.Fill("{ali}");
        using var stranger = worlds.Service.NewClient();
        var names = await stranger.GetAsync(Users);
        Assert.Equal(HttpStatusCode.OK, names.Status);
        var users = names.Body!["value"]!.AsObject();
        Assert.Equal(world.Fill("ali-{n}"), users[ali]!["UserName"]!.GetValue<string>());
        Assert.All(users, u => Assert.Equal(["UserName"], u.Value!.AsObject().Select(p => p.Key)));
        Assert.Equal("unauthenticated", (await stranger.GetAsync($"{Users}/{ali}")).Code);
    }

    /// <summary>The table's rows for one store, skipped with the reason where that store is not configured.</summary>
    public sealed class AccessCasesAttribute : Xunit.Sdk.DataAttribute
    {
        private readonly string backend;

        public AccessCasesAttribute(string backend)
        {
            this.backend = backend;
            if (backend == Backends.Postgres && Backends.PostgresConnectionString is null) Skip = Backends.SkipReason;
        }

        public override IEnumerable<object?[]> GetData(System.Reflection.MethodInfo testMethod) =>
            Cases.Select(row => new object?[] { Skip is null ? backend : Backends.PostgresRow }.Concat(row).ToArray());
    }

    /// <summary>One service per store for the whole table; every row gets players of its own, the newest on top.</summary>
    public sealed class Worlds : IAsyncLifetime
    {
        private readonly SemaphoreSlim gate = new(1, 1);
        private readonly Dictionary<string, TestService> services = [];
        private int count;

        /// <summary>The SQLite service, which every test of the class can use.</summary>
        public TestService Service => services[Backends.Sqlite];

        public async Task InitializeAsync() => services[Backends.Sqlite] = await TestService.StartAsync(Backends.Sqlite);

        public async Task DisposeAsync()
        {
            foreach (var service in services.Values) await service.DisposeAsync();
        }

        public async Task<TestService> ServiceAsync(string backend)
        {
            await gate.WaitAsync();
            try
            {
                if (!services.TryGetValue(backend, out var service))
                    services[backend] = service = await TestService.StartAsync(backend);
                return service;
            }
            finally { gate.Release(); }
        }

        public async Task<World> NewWorldAsync(string backend = Backends.Sqlite)
        {
            var n = Interlocked.Increment(ref count);
            var world = new World(n, await ServiceAsync(backend));
            await world.BuildAsync();
            return world;
        }
    }

    public sealed class World(int n, TestService service)
    {
        private readonly Dictionary<string, (string Uid, string Name, string Mail, string Token, int Score)> players = [];

        public async Task BuildAsync()
        {
            // Scores grow with each world, so the newest world's players hold the first three places.
            foreach (var (actor, score) in new[] { ("ali", 300), ("veli", 200), ("admin", 100) })
            {
                using var client = await service.NewClient().JoinAsync($"{actor}-{n}");
                await MustAsync(client.PatchAsync($"{Users}/{client.Uid}", new JsonObject { ["Score"] = n * 1000 + score }));
                players[actor] = (client.Uid!, $"{actor}-{n}", client.Email!, client.Token!, n * 1000 + score);
            }
            await service.Host.MakeAdministratorAsync(players["admin"].Mail);
            using var newcomer = service.NewClient();
            await MustAsync(newcomer.SignUpAsync($"newcomer-{n}-{Guid.NewGuid():N}@example.com"));
            players["newcomer"] = (newcomer.Uid!, "", newcomer.Email!, newcomer.Token!, 0);
        }

        public ApiClient Client(string actor)
        {
            var client = service.NewClient();
            client.UseToken(players[actor].Token);
            return client;
        }

        public string Fill(string template)
        {
            var text = template.Replace("{n}", n.ToString(), StringComparison.Ordinal);
            foreach (var (actor, p) in players)
                text = text.Replace($"{{{actor}}}", p.Uid, StringComparison.Ordinal)
                    .Replace($"{{{actor}.name}}", p.Name, StringComparison.Ordinal)
                    .Replace($"{{{actor}.mail}}", p.Mail, StringComparison.Ordinal)
                    .Replace($"{{{actor}.score}}", p.Score.ToString(), StringComparison.Ordinal);
            return text;
        }
    }
}
