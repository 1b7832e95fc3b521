/*
 * Sends names and raw bodies to the data endpoint and checks which of them the service takes.
 * Names are claimed by a newly signed-up player with a PATCH of "UserName", and the version of the
 * users node before and after shows whether a refusal left anything behind. The other two tests
 * send what an ordinary client would not produce, broken escapes and broken bytes, and expect 400
 * with the code "invalid-value" on each configured backend.
 */
using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>
/// A "UserName" is what the sign-up screen lets a player type (20 characters) and nothing that
/// draws one name as another; a refused name stores nothing. Each row claims a name for a new player.
/// </summary>
public sealed class UserNameTests
{
    /// <summary>
    /// RowsOn puts the backend in front of each row, which gives the four parameters of the test.
    /// The rows with 20 and 21 letters use "ş", two bytes each in UTF-8, so 20 letters are 40 bytes
    /// and a limit counted in bytes would show. The 900 KB name stays below the size at which a
    /// body is refused with 413, so the name check itself has to answer.
    /// </summary>
    public static TheoryData<string, string, int> Names => new()
    {
        // name, what the row shows, status
        { "Ayşe Nur", "letters and an inner space", 200 },
        { "Çağrı_2030", "Turkish letters, digits, underscore", 200 },
        { "😀 Oyuncu", "an emoji (a surrogate pair)", 200 },
        { new string('ş', 20), "twenty characters", 200 },
        { new string('ş', 21), "twenty-one characters", 400 },
        { new string('x', 900 * 1024), "a 900 KB name", 400 },
        { " Ali", "a leading space", 400 },
        { "Ali ", "a trailing space", 400 },
        { "Ali\t", "a trailing tab", 400 },
        { "A\u0000li", "a NUL", 400 },
        { "A\u0007li", "a control character", 400 },
        { "Ali\u202Eilav", "a right-to-left override", 400 },
        { "A\u2066li\u2069", "an isolate", 400 },
        { "A\u200Bli", "a zero-width space", 400 },
        { "A\u200Dli", "a zero-width joiner", 400 },
        { "\uFEFFAli", "a byte order mark", 400 },
        { "A\u2028li", "a line separator", 400 },
        { "\u3164", "a filler that draws nothing", 400 },
        { "", "empty", 400 },
    };

    [Theory, RowsOn(Backends.Sqlite, nameof(Names)), RowsOn(Backends.Postgres, nameof(Names))]
    public async Task Names_are_checked_when_claimed(string backend, string name, string shows, int status)
    {
        await using var service = await TestService.StartAsync(backend);
        using var player = service.NewClient();
        // Signs up without claiming a name, so the PATCH below is the player's first claim.
        await MustAsync(player.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
        var before = await service.Host.Store.ReadAsync(Users);
        var answer = await player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["UserName"] = name });
        // The message carries the row's description, since many of these names look alike or draw
        // nothing in a test report.
        Assert.True((int)answer.Status == status, $"{shows}: expected {status}, got {(int)answer.Status} {answer.Body?.ToJsonString()}");
        if (status == 200) return;
        Assert.Equal("invalid-value", answer.Code);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        Assert.Equal(before.Version, (await service.Host.Store.ReadAsync(Users)).Version);
    }

    /// <summary>
    /// The doubled backslashes leave the escapes in the JSON text, so it is the server's parser
    /// that meets them. In the last row "x" is not a key a user node may hold, yet 400 is expected
    /// and not 403: the text is checked before the access rules.
    /// </summary>
    [Theory]
    [InlineData("{\"values\": {\"UserName\": \"\\ud800x\"}}", "a lone surrogate")]
    [InlineData("{\"values\": {\"\\udc00\": 1}}", "a lone surrogate in a key")]
    [InlineData("{\"values\": {\"Score\": 1, \"x\": \"\\u0000\"}}", "a NUL in any text")]
    public async Task Text_that_no_store_can_keep_is_refused_with_400(string body, string shows)
    {
        foreach (var backend in Backends.Configured)
        {
            await using var service = await TestService.StartAsync(backend);
            using var player = await service.NewClient().JoinAsync("Metin");
            var answer = await player.SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath($"{Users}/{player.Uid}"), body);
            Assert.True(answer.Status == HttpStatusCode.BadRequest, $"{shows} on {backend}: {(int)answer.Status}");
            Assert.Equal("invalid-value", answer.Code);
        }
    }

    [Fact]
    public async Task Bytes_that_are_not_utf8_are_refused_with_400()
    {
        foreach (var backend in Backends.Configured)
        {
            await using var service = await TestService.StartAsync(backend);
            using var player = await service.NewClient().JoinAsync("Bayt");
            foreach (var bad in new byte[][] { [0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80] })
            {
                // The bad bytes are joined in between two valid pieces of JSON. A string body
                // could not carry them, because encoding it would always give valid UTF-8.
                var body = "{\"values\": {\"UserName\": \""u8.ToArray().Concat(bad).Concat("\"}}"u8.ToArray()).ToArray();
                // Built by hand because the body is bytes and not text, so the bearer token has to
                // be set here as well.
                using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/data/" + UrlPath($"{Users}/{player.Uid}"))
                {
                    Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } },
                };
                request.Headers.Authorization = new("Bearer", player.Token);
                using var response = await player.Http.SendAsync(request);
                Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
                Assert.Equal("invalid-value", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<string>());
            }
        }
    }
}
