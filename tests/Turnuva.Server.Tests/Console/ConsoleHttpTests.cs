/*
 * Drives the console's sign-in page and a form post over real HTTP against a freshly started
 * SQLite service. StartAsync makes the service and its administrator, then hands out a client
 * whose cookie jar carries the session. A post counts only when the session cookie and the form
 * token from one of that session's pages go together, so the order is: load the sign-in page, sign
 * in, load a console page for its token, then post. Redirects stay unfollowed, which lets the
 * tests tell an accepted post (303) from a refused one (400 or 401).
 */
using System.Net;
using System.Text.RegularExpressions;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests.Console;

/// <summary>The console's cookies and form tokens as plain HTTP sees them, without a browser's help.</summary>
public sealed partial class ConsoleHttpTests
{
    private const string AdminMail = "boss@example.com";

    /// <summary>
    /// The caller owns both the service and the client and has to dispose them. The jar is returned
    /// too, so that a test can look at the cookies the client has gathered.
    /// </summary>
    private static async Task<(TestService Service, HttpClient Http, CookieContainer Jar)> StartAsync()
    {
        var settings = TestService.FastSettings();
        // The test's own requests come from loopback. Naming that address as a known proxy is what
        // lets the X-Forwarded-Proto header in the cookie test count.
        settings.KnownProxies = ["127.0.0.1"];
        var service = await TestService.StartAsync(Backends.Sqlite, settings);
        // The account has to exist first: MakeAdministratorAsync looks it up by email and throws
        // for an address nobody has signed up with.
        await service.NewClient().JoinAsync("Yonetici", AdminMail);
        await service.Host.MakeAdministratorAsync(AdminMail);
        var jar = new CookieContainer();
        var http = new HttpClient(new SocketsHttpHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = service.Host.BaseAddress };
        return (service, http, jar);
    }

    /// <summary>
    /// The GET does two things: it yields the token and lets the client's jar take up any cookie
    /// the page sets, so it must go through the same client as the later post. The value is
    /// HTML-decoded because it is cut out of raw markup. When no field matches, the result is empty
    /// and the failure shows only at the post.
    /// </summary>
    private static async Task<string> FormTokenAsync(HttpClient http, string url)
    {
        var html = await http.GetStringAsync(url);
        return WebUtility.HtmlDecode(FormField().Match(html).Groups[1].Value);
    }

    /// <summary>
    /// The token is awaited while the content is being built, so the page is loaded, and its cookie
    /// stored, before the post goes out.
    /// </summary>
    private static async Task<HttpResponseMessage> SignInAsync(HttpClient http) =>
        await http.PostAsync("console/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["_form"] = await FormTokenAsync(http, "console/signin"),
            ["email"] = AdminMail,
            ["password"] = "correct horse",
        }));

    [Theory]
    [InlineData(null, false)]
    [InlineData("http", false)]
    [InlineData("https", true)]
    public async Task The_session_cookie_is_http_only_strict_and_secure_when_the_proxy_says_tls(string? proto, bool secure)
    {
        var (service, http, _) = await StartAsync();
        await using var _s = service;
        http.Dispose();
        // Cookies by hand: a client keeps a Secure cookie to itself over plain HTTP, as it should.
        using var raw = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = service.Host.BaseAddress };
        using var get = new HttpRequestMessage(HttpMethod.Get, "console/signin");
        if (proto is not null) get.Headers.Add("X-Forwarded-Proto", proto);
        using var form = await raw.SendAsync(get);
        // Single also proves that loading the sign-in page sets exactly one cookie, the one that
        // has to travel back with the form.
        var formCookie = Assert.Single(form.Headers.GetValues("Set-Cookie"));
        Assert.Equal(secure, formCookie.ToLowerInvariant().Contains("secure", StringComparison.Ordinal));
        using var post = new HttpRequestMessage(HttpMethod.Post, "console/signin")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["_form"] = WebUtility.HtmlDecode(FormField().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value),
                ["email"] = AdminMail,
                ["password"] = "correct horse",
            }),
        };
        // Only the name and value go back to the server, not the attributes: "a=b; path=/console;
        // httponly" is cut to "a=b".
        post.Headers.Add("Cookie", formCookie.Split(';')[0]);
        if (proto is not null) post.Headers.Add("X-Forwarded-Proto", proto);
        using var signedIn = await raw.SendAsync(post);
        Assert.Equal(HttpStatusCode.SeeOther, signedIn.StatusCode);
        // The answer to a sign-in may set other cookies as well, so the session cookie is picked
        // by its name. Lowercasing comes after that and makes the attribute checks independent of
        // how the server writes them.
        var cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("turnuva_console=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", cookie, StringComparison.Ordinal);
        Assert.Contains("samesite=strict", cookie, StringComparison.Ordinal);
        Assert.Contains("path=/console", cookie, StringComparison.Ordinal);
        Assert.Equal(secure, cookie.Contains("secure", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Posts_without_the_sessions_form_token_are_refused_and_signed_out_requests_get_nothing()
    {
        var (service, http, jar) = await StartAsync();
        await using var _s = service;
        using var _h = http;
        using (var events = await http.GetAsync("console/events"))
            Assert.Equal(HttpStatusCode.Unauthorized, events.StatusCode);
        // There is no form token here either, yet the answer is 401 and not 400: being signed out
        // is what gets reported.
        using (var signedOut = await http.PostAsync("console/tournament/link", new FormUrlEncodedContent(new Dictionary<string, string> { ["link"] = "https://example.com/" })))
            Assert.Equal(HttpStatusCode.Unauthorized, signedOut.StatusCode);

        await SignInAsync(http);
        // The token is read after signing in, because it has to belong to the session that the jar
        // now holds.
        var token = await FormTokenAsync(http, "console/tournament");
        var before = await service.Host.Store.ReadAsync("Genel_Degiskenler/InstagramLink");
        // Three posts by a signed-in administrator that must fail alike: no token, a token with
        // one character too many, and the right token in a JSON body.
        foreach (var content in new HttpContent[]
                 {
                     new FormUrlEncodedContent(new Dictionary<string, string> { ["link"] = "https://example.com/a" }),
                     new FormUrlEncodedContent(new Dictionary<string, string> { ["_form"] = token + "x", ["link"] = "https://example.com/a" }),
                     // The right token, but not as a form: a page's forms are never JSON.
                     new StringContent($"{{\"_form\":\"{token}\",\"link\":\"https://example.com/a\"}}", System.Text.Encoding.UTF8, "application/json"),
                 })
        {
            using var answer = await http.PostAsync("console/tournament/link", content);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
        // A 400 alone would not show that nothing was written, so the stored link is compared with
        // its value from before the posts.
        Assert.Equal(before.Value!.ToString(), (await service.Host.Store.ReadAsync("Genel_Degiskenler/InstagramLink")).Value!.ToString());

        // Another session's token is no token for this one.
        using var otherHttp = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = service.Host.BaseAddress };
        await SignInAsync(otherHttp);
        var otherToken = await FormTokenAsync(otherHttp, "console/tournament");
        Assert.NotEqual(token, otherToken);
        using (var crossed = await http.PostAsync("console/tournament/link", new FormUrlEncodedContent(new Dictionary<string, string> { ["_form"] = otherToken, ["link"] = "https://example.com/a" })))
            Assert.Equal(HttpStatusCode.BadRequest, crossed.StatusCode);

        // The first token still works after four refused posts, so a refusal neither uses it up
        // nor ends the session.
        using (var right = await http.PostAsync("console/tournament/link", new FormUrlEncodedContent(new Dictionary<string, string> { ["_form"] = token, ["link"] = "https://example.com/a" })))
            Assert.Equal(HttpStatusCode.SeeOther, right.StatusCode);
        Assert.Equal("https://example.com/a", (await service.Host.Store.ReadAsync("Genel_Degiskenler/InstagramLink")).Value!.ToString());
        // The jar returns only cookies whose path covers the address asked for, hence the console
        // address and not the bare base address.
        Assert.NotNull(jar.GetCookies(new Uri(service.Host.BaseAddress, "console"))["turnuva_console"]);
    }

    /// <summary>
    /// Relies on the page writing name directly before value, both in double quotes. Markup that
    /// orders the attributes otherwise will not match, and neither will an empty value.
    /// </summary>
    [GeneratedRegex("name=\"_form\" value=\"([^\"]+)\"")]
    private static partial Regex FormField();
}
