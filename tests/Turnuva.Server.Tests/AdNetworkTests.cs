using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Server.Ads;
using Turnuva.Server.Operator;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests;

/// <summary>The house-ad network over real HTTP: serving per unit, pictures, and counting each event once.</summary>
public sealed class AdNetworkTests
{
    private static async Task<(TestService Service, ApiClient Player)> StartAsync(string backend, AdSettings? ads = null)
    {
        var settings = TestService.FastSettings();
        settings.Ads = ads ?? new AdSettings();
        var service = await TestService.StartAsync(backend, settings);
        var player = service.NewClient();
        await ApiClient.MustAsync(player.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
        return (service, player);
    }

    private static Task<ApiClient.Answer> ServeAsync(ApiClient client, string format, string unit) =>
        client.SendAsync(HttpMethod.Get, $"v1/ads/serve?format={format}&unit={Uri.EscapeDataString(unit)}");

    private static Task<ApiClient.Answer> ReportAsync(ApiClient client, string impression, string kind) =>
        client.SendAsync(HttpMethod.Post, "v1/ads/events", new { impression, @event = kind });

    private static async Task<AdCreativeStats> StatsAsync(TestService service, string id) =>
        (await service.Host.Services.GetRequiredService<AdStore>().ListAsync()).Single(s => s.Creative.Id == id);

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Seeded_adverts_are_served_with_their_pictures_and_each_event_counts_once(string backend)
    {
        var (service, player) = await StartAsync(backend);
        await using var _ = service;
        using var __ = player;

        foreach (var format in AdFormat.All)
        {
            var served = await ServeAsync(player, format, "test/" + format);
            Assert.Equal(HttpStatusCode.OK, served.Status);
            var creative = served.Body!["creative"]!;
            Assert.Equal(format, creative["format"]!.GetValue<string>());
            Assert.Equal(format == AdFormat.Rewarded ? 15 : 0, creative["seconds"]!.GetValue<int>());
            var image = await player.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, creative["image"]!.GetValue<string>())
            {
                Headers = { Authorization = new("Bearer", player.Token) },
            });
            Assert.Equal("image/png", image.Content.Headers.ContentType!.MediaType);
            Assert.True(PngImage.TryReadSize(await image.Content.ReadAsByteArrayAsync(), out var w, out var h) && w > 0 && h > 0);
        }

        var rewarded = (await ServeAsync(player, AdFormat.Rewarded, "test/rewarded")).Body!;
        var impression = rewarded["impression"]!.GetValue<string>();
        var id = rewarded["creative"]!["id"]!.GetValue<string>();
        var before = await StatsAsync(service, id);

        // Nothing before it was shown; then each event once, however often it is sent.
        Assert.Equal(HttpStatusCode.Conflict, (await ReportAsync(player, impression, "completion")).Status);
        foreach (var kind in new[] { "impression", "impression", "click", "completion", "completion", "click" })
            Assert.Equal(HttpStatusCode.OK, (await ReportAsync(player, impression, kind)).Status);
        var after = await StatsAsync(service, id);
        Assert.Equal((before.Impressions + 1, before.Completions + 1, before.Clicks + 1), (after.Impressions, after.Completions, after.Clicks));

        // A banner is never watched to its end; another player cannot count for this one's impression.
        var banner = (await ServeAsync(player, AdFormat.Banner, "test/banner")).Body!["impression"]!.GetValue<string>();
        await ReportAsync(player, banner, "impression");
        Assert.Equal(HttpStatusCode.Conflict, (await ReportAsync(player, banner, "completion")).Status);
        using var other = service.NewClient();
        await ApiClient.MustAsync(other.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
        var stranger = await ReportAsync(other, impression, "click");
        Assert.Equal((HttpStatusCode.NotFound, "not-found"), (stranger.Status, stranger.Code));
    }

    [Fact]
    public async Task Impressions_older_than_a_week_are_let_go_as_new_ones_are_served()
    {
        var time = new ManualTime();
        var service = await TestService.StartAsync(Backends.Sqlite, TestService.FastSettings(), time);
        await using var _ = service;
        using var player = service.NewClient();
        await ApiClient.MustAsync(player.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
        var old = (await ServeAsync(player, AdFormat.Banner, "test/banner")).Body!["impression"]!.GetValue<string>();
        time.Advance(TimeSpan.FromDays(6));
        await ServeAsync(player, AdFormat.Banner, "test/banner");
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(player, old, "impression")).Status);
        time.Advance(TimeSpan.FromDays(2));
        await ServeAsync(player, AdFormat.Banner, "test/banner");
        Assert.Equal(HttpStatusCode.NotFound, (await ReportAsync(player, old, "click")).Status);
    }

    public static TheoryData<string, string, string?, HttpStatusCode, string> BadRequests => new()
    {
        { "serve?format=banner&unit=test%2Fbanner", "GET", null, HttpStatusCode.Unauthorized, "unauthenticated" },
        { "serve?format=video&unit=test%2Fbanner", "GET", "", HttpStatusCode.BadRequest, "invalid-value" },
        { "serve?format=banner", "GET", "", HttpStatusCode.BadRequest, "invalid-value" },
        { "events", "POST", "{\"impression\": \"nope\", \"event\": \"click\"}", HttpStatusCode.NotFound, "not-found" },
        { "events", "POST", "{\"impression\": \"nope\", \"event\": \"like\"}", HttpStatusCode.BadRequest, "invalid-value" },
        { "events", "POST", "[1, 2]", HttpStatusCode.BadRequest, "invalid-value" },
        { "events", "POST", "{not json", HttpStatusCode.BadRequest, "invalid-value" },
        { "creatives/nope/image", "GET", "", HttpStatusCode.NotFound, "not-found" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_the_protocols_error_body(string path, string method, string? body, HttpStatusCode status, string code)
    {
        var (service, player) = await StartAsync(Backends.Sqlite);
        await using var _ = service;
        using var __ = player;
        if (body is null) player.UseToken(null);
        var answer = await player.SendAsync(new HttpMethod(method), "v1/ads/" + path, string.IsNullOrEmpty(body) ? null : body);
        Assert.Equal((status, code), (answer.Status, answer.Code));
        Assert.False(string.IsNullOrEmpty(answer.Error));
    }

    [Fact]
    public async Task Adverts_are_served_per_unit_and_a_zero_fill_rate_serves_none()
    {
        var (service, player) = await StartAsync(Backends.Sqlite, new AdSettings { SeedCreatives = false });
        await using var _ = service;
        using var __ = player;
        var none = await ServeAsync(player, AdFormat.Interstitial, "prod/gecis");
        Assert.Equal((HttpStatusCode.NotFound, "no-fill"), (none.Status, none.Code));
        Assert.Equal("No interstitial advert for the unit \"prod/gecis\".", none.Error);

        var ads = service.Host.Services.GetRequiredService<AdStore>();
        await ads.AddAsync(new AdCreative("only-here", AdFormat.Interstitial, "prod/gecis", "Yalnız burada", "https://example.invalid/", 0, 0), PngImage.Encode(2, 2, new byte[16]));
        Assert.Equal("only-here", (await ServeAsync(player, AdFormat.Interstitial, "prod/gecis")).Body!["creative"]!["id"]!.GetValue<string>());
        Assert.Equal("no-fill", (await ServeAsync(player, AdFormat.Interstitial, "other/unit")).Code);
        Assert.Equal("no-fill", (await ServeAsync(player, AdFormat.Banner, "prod/gecis")).Code);

        var (dry, dryPlayer) = await StartAsync(Backends.Sqlite, new AdSettings { FillRate = 0 });
        await using var ___ = dry;
        using var ____ = dryPlayer;
        var answer = await ServeAsync(dryPlayer, AdFormat.Banner, "test/banner");
        Assert.Equal((HttpStatusCode.NotFound, "no-fill"), (answer.Status, answer.Code));
        Assert.Contains("fill rate", answer.Error);
    }
}

/// <summary>The operators' advert commands: add with checks, list, and the counts.</summary>
public sealed class AdCommandsTests
{
    public static TheoryData<string[], string> Refused => new()
    {
        { ["ad-add", "video", "{png}", "Metin", "https://example.invalid/"], "kind must be one of" },
        { ["ad-add", "banner", "{txt}", "Metin", "https://example.invalid/"], "must be a PNG file" },
        { ["ad-add", "banner", "{png}", "Metin", "javascript:alert(1)"], "http or https" },
        { ["ad-add", "banner", "{png}", "Metin", "file:///etc/passwd"], "http or https" },
        { ["ad-add", "banner", "{png}", "", "https://example.invalid/"], "text must be" },
        { ["ad-add", "rewarded", "{png}", "Metin", "https://example.invalid/"], "needs its length" },
        { ["ad-add", "rewarded", "{png}", "Metin", "https://example.invalid/", "--seconds=500"], "needs its length" },
        { ["ad-add", "banner", "{png}", "Metin", "https://example.invalid/", "--seconds=5"], "Only a rewarded" },
        { ["ad-add", "banner", "{png}", "Metin", "https://example.invalid/", "--seconds=x"], "whole number" },
        { ["ad-add", "banner", "{missing}", "Metin", "https://example.invalid/"], "Cannot read the picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_creative_that_fails_a_check_is_refused_with_its_reason_and_nothing_is_stored(string[] args, string reason)
    {
        var (store, files) = Files();
        var (code, output) = await RunAsync([.. args.Select(a => files.TryGetValue(a, out var f) ? f : a), .. store]);
        Assert.Equal(1, code);
        Assert.Contains(reason, output);
        Assert.Equal("", (await RunAsync(["ad-list", .. store])).Output);
    }

    [Fact]
    public async Task Added_creatives_are_listed_and_counted()
    {
        var (store, files) = Files();
        var (code, output) = await RunAsync(["ad-add", "rewarded", files["{png}"], "İzle, kazan", "https://example.invalid/odul", "--seconds=20", "--unit=prod/odullu", .. store]);
        Assert.Equal(0, code);
        Assert.StartsWith("added rewarded advert ", output);
        (_, output) = await RunAsync(["ad-list", .. store]);
        Assert.Contains("\trewarded\tprod/odullu\t20s\tİzle, kazan\thttps://example.invalid/odul", output);
        (_, output) = await RunAsync(["ad-stats", .. store]);
        Assert.Contains("\trewarded\t0\t0\t0\tİzle, kazan", output);
        Assert.Equal(2, (await RunAsync(["ad-list", "extra", .. store])).Code);
    }

    private static (string[] Store, Dictionary<string, string> Files) Files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, "ad.png");
        File.WriteAllBytes(png, PngImage.Encode(4, 2, new byte[32]));
        var txt = Path.Combine(folder, "ad.txt");
        File.WriteAllText(txt, "not a picture");
        return (["--Service:Storage=Sqlite", $"--Service:ConnectionString={Path.Combine(folder, "ads.db")}"],
            new() { ["{png}"] = png, ["{txt}"] = txt, ["{missing}"] = Path.Combine(folder, "none.png") });
    }

    private static async Task<(int Code, string Output)> RunAsync(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OperatorCommands.RunAsync(args[0], args[1..], output, error);
        return (code, output.ToString() + error);
    }
}
