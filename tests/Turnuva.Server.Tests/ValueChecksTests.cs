/*
 * Sends PATCH requests with good and bad values, keys and bodies, and checks the status and error
 * code of the answer. Most tests go through ExpectAsync, which also compares the version of the
 * whole tree before and after a refusal. The tests share one service and one player through the
 * Admin fixture, so stored values stay from one case to the next and no case may count on an empty
 * tree. xUnit runs the tests of a class one after another, which keeps other writes from moving
 * the version between the two reads.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>Values and keys are checked on every write; a refused write stores nothing.</summary>
public sealed class ValueChecksTests : IClassFixture<ValueChecksTests.Admin>
{
    private readonly Admin admin;

    /// <summary>
    /// xUnit makes a new instance of this class for each case but passes in the same fixture, so
    /// the service starts only once.
    /// </summary>
    public ValueChecksTests(Admin admin) => this.admin = admin;

    /// <summary>
    /// Each value is pasted into the JSON as it stands, so "0" is sent as a number and "\"0\"" as
    /// text. The limits are tried on both sides: 2147483647 passes and 2147483648 does not. The
    /// written form counts too: 1e3 is refused although it equals 1000, and so is a digit from
    /// outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("0", 200)]
    [InlineData("-2147483648", 200)]
    [InlineData("2147483647", 200)]
    [InlineData("\"0\"", 200)]
    [InlineData("\"-17\"", 200)]
    [InlineData("2147483648", 400)]
    [InlineData("\"2147483648\"", 400)]
    [InlineData("1.5", 400)]
    [InlineData("1e3", 400)]
    [InlineData("\"12a\"", 400)]
    [InlineData("\"\"", 400)]
    [InlineData("\" 5\"", 400)]
    [InlineData("\"+5\"", 400)]
    [InlineData("\"٥\"", 400)]
    [InlineData("true", 400)]
    [InlineData("{\"x\": 1}", 400)]
    public Task Score_is_a_32_bit_whole_number_as_a_number_or_digit_text(string value, int status) =>
        ExpectAsync($"{Users}/{admin.Client.Uid}", $$"""{"Score": {{value}}}""", status, "invalid-value");

    /// <summary>
    /// Attributes take only constants and the player's uid is known only at run time, so "{me}"
    /// stands for the player's node. An empty node means the root, where the key is a path of
    /// several levels.
    /// </summary>
    [Theory]
    [InlineData("{me}", "UserName", "\"\"")]
    [InlineData("{me}", "UserName", "5")]
    [InlineData("", "Genel_Degiskenler/1ThUser/Name", "\"\"")]
    [InlineData("", "Genel_Degiskenler/1ThUser/Mail", "\"\"")]
    [InlineData("", "Genel_Degiskenler/2ThUser/Name", "300")]
    public Task User_names_and_winner_texts_are_non_empty_text(string node, string key, string value) =>
        ExpectAsync(node == "{me}" ? $"{Users}/{admin.Client.Uid}" : "", $$"""{"{{key}}": {{value}}}""", 400, "invalid-value");

    /// <summary>
    /// The pattern alone is not enough: 29 February passes in 2032, a leap year, and fails in 2031.
    /// Month 13, hour 24, a month of one digit and a trailing space are refused as well.
    /// </summary>
    [Theory]
    [InlineData("2031.04.21-18*30*00", 200)]
    [InlineData("2032.02.29-00*00*00", 200)]
    [InlineData("2031.02.29-00*00*00", 400)]
    [InlineData("2031.13.01-00*00*00", 400)]
    [InlineData("2031.04.21-24*00*00", 400)]
    [InlineData("2031.4.21-18*30*00", 400)]
    [InlineData("2031.04.21 18:30:00", 400)]
    [InlineData("2031.04.21-18*30*00 ", 400)]
    [InlineData("", 400)]
    public Task The_tournament_end_is_a_real_date_in_the_pattern(string value, int status) =>
        ExpectAsync(Globals, $$"""{"turnuva_tarihi": "{{value}}"}""", status, "invalid-value");

    [Fact]
    public Task The_tournament_end_must_be_text() => ExpectAsync(Globals, """{"turnuva_tarihi": 20310421}""", 400, "invalid-value");

    /// <summary>
    /// A slash in a key of the update separates levels, so "a//b", "/a" and "a/" fail for the empty
    /// level they contain. ToJsonString escapes the control characters, so they reach the server as
    /// part of the key.
    /// </summary>
    [Theory]
    [InlineData("a.b")]
    [InlineData("a$b")]
    [InlineData("a#b")]
    [InlineData("a[b")]
    [InlineData("a]b")]
    [InlineData("a\u0001b")]
    [InlineData("a\u007fb")]
    [InlineData("a//b")]
    [InlineData("/a")]
    [InlineData("a/")]
    [InlineData("")]
    public Task Keys_are_checked(string key) =>
        ExpectAsync($"{Users}/{admin.Client.Uid}", new JsonObject { [key] = 1 }.ToJsonString(), 400, "invalid-key");

    [Fact]
    public async Task A_key_may_have_768_bytes_but_no_more()
    {
        // Turkish letters take two bytes in UTF-8: 384 of them are exactly 768 bytes.
        await ExpectAsync($"{Users}/{admin.Client.Uid}", new JsonObject { [new string('ı', 385)] = 1 }.ToJsonString(), 400, "invalid-key");
        // Within the limit the key is fine, and the access rules decide (a user node holds only its two keys).
        await ExpectAsync($"{Users}/{admin.Client.Uid}", new JsonObject { [new string('ı', 384)] = 1 }.ToJsonString(), 403, "permission-denied");
    }

    /// <summary>
    /// Inside a nested object a slash does not separate levels, so "a/b", two levels in an outer
    /// key, is refused here.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("a.b")]
    [InlineData("")]
    public Task Keys_inside_a_value_are_single_keys_and_checked_alike(string key) =>
        ExpectAsync(Globals, new JsonObject { ["1ThUser"] = new JsonObject { [key] = "x" } }.ToJsonString(), 400, "invalid-key");

    [Fact]
    public async Task A_key_in_the_address_is_checked_too()
    {
        // The address is written out without UrlPath so that "%2F" is sent as it is. It arrives as
        // one key with a slash in it, not as two levels.
        var answer = await admin.Client.SendAsync(HttpMethod.Patch, $"v1/data/{Uri.EscapeDataString(Users)}/a%2Fb", """{"values": {"Score": 1}}""");
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("invalid-key", answer.Code);
    }

    [Fact]
    public async Task Nesting_and_body_size_are_bounded()
    {
        var deep = new StringBuilder();
        // Opens 33 objects inside one another; the next line closes the same number, so the JSON
        // is well formed and only its depth can be refused.
        for (var i = 0; i < 33; i++) deep.Append("{\"k\":");
        deep.Append('1').Append('}', 33);
        await ExpectAsync($"{Users}/{admin.Client.Uid}", $$"""{"x": {{deep}}}""", 400, "invalid-value");

        // The padding alone is 1 MiB, so the body is larger than that with the rest around it. The
        // answer is 413, before "pad" is judged as a key.
        var huge = "{\"values\": {\"Score\": 1, \"pad\": \"" + new string('x', 1024 * 1024) + "\"}}";
        var answer = await admin.Client.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath($"{Users}/{admin.Client.Uid}"), huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
    }

    /// <summary>
    /// In order: an array in place of the values, no "values" at all, an array as a value, the same
    /// key twice, and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"values": [1]}""")]
    [InlineData("""{"Score": 1}""")]
    [InlineData("""{"values": {"Score": [1, 2]}}""")]
    [InlineData("""{"values": {"Score": 1, "Score": 2}}""")]
    [InlineData("""not json""")]
    public async Task Malformed_bodies_are_refused(string body)
    {
        var answer = await admin.Client.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath($"{Users}/{admin.Client.Uid}"), body);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
    }

    /// <summary>
    /// valuesJson goes into the body unescaped, so it must already be JSON. The version is read at
    /// the root, so a change anywhere in the tree would show. After a 200 the method returns early,
    /// since there is no error to check and the version may have moved.
    /// </summary>
    private async Task ExpectAsync(string path, string valuesJson, int status, string code)
    {
        var before = await admin.Service.Host.Store.ReadAsync("");
        var answer = await admin.Client.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath(path), $$"""{"values": {{valuesJson}}}""");
        Assert.True((int)answer.Status == status, $"expected {status}, got {(int)answer.Status} {answer.Body?.ToJsonString()}");
        if (status == 200) return;
        Assert.Equal(code, answer.Code);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        Assert.Equal(before.Version, (await admin.Service.Host.Store.ReadAsync("")).Version);
    }

    /// <summary>A service with one player who is also the administrator, so that only the value checks can refuse.</summary>
    public sealed class Admin : IAsyncLifetime
    {
        /// <summary>
        /// Both properties are null until InitializeAsync has run, which xUnit awaits before the
        /// first test of the class.
        /// </summary>
        public TestService Service { get; private set; } = null!;
        public ApiClient Client { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            Service = await TestService.StartAsync(Backends.Sqlite);
            Client = await Service.NewClient().JoinAsync("Yönetici");
            // Comes after joining, because the account has to exist before its e-mail can be made
            // administrator.
            await Service.Host.MakeAdministratorAsync(Client.Email!);
        }

        public async Task DisposeAsync()
        {
            Client.Dispose();
            await Service.DisposeAsync();
        }
    }
}
