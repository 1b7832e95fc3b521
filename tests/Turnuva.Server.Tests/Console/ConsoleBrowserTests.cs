/*
 * Drives the operators' console through a real headless browser and compares what its pages show
 * with what the service has stored. Each test starts a service of its own, fills it over the API
 * or straight in the store, signs in through the console's form, and then submits forms by their
 * own buttons. Results are read back from the page text, from the API or store, and from the audit
 * table. The browser is the only thing the tests share; the fixture launches it once, and each
 * test opens its own pages in it. Page texts are matched in Turkish, so a change of wording in the
 * console has to be made here too.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using PuppeteerSharp;
using PuppeteerSharp.Media;
using Turnuva.Server.Ads;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests.Console;

/// <summary>One browser for the console tests of this class; started on first use.</summary>
/// <remarks>The test framework ends class fixtures through <see cref="IAsyncLifetime"/>; a fixture
/// that is only disposable would leave its browser running after the tests.</remarks>
public sealed class BrowserFixture : IAsyncLifetime
{
    /// <summary>
    /// Lets one caller at a time through the null check in GetAsync, so that two callers arriving
    /// together cannot each launch a browser.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Null until the first GetAsync succeeds, then the same instance until DisposeAsync ends it.
    /// </summary>
    private ConsoleBrowser? browser;

    public async Task<ConsoleBrowser> GetAsync()
    {
        await gate.WaitAsync();
        try
        {
            // The field is assigned only after the launch has finished. If LaunchAsync throws, it
            // stays null and the next caller tries again.
            return browser ??= await ConsoleBrowser.LaunchAsync();
        }
        finally
        {
            // Released in the finally block because a failed launch would otherwise leave every
            // later caller waiting for ever.
            gate.Release();
        }
    }

    /// <summary>
    /// Nothing is launched here; the cost of a browser is paid only when a test first calls
    /// GetAsync.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The browser is still null if no test asked for one, hence the check. The gate goes last, and
    /// GetAsync must not be called after this, since waiting on a disposed semaphore throws.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (browser is not null) await browser.DisposeAsync();
        gate.Dispose();
    }
}

/// <summary>The operators' console driven in headless Chromium against a running service.</summary>
public sealed class ConsoleBrowserTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// SignInAsync types this for every account. JoinAsync is not handed a password here, so the
    /// value has to equal the one it registers accounts with.
    /// </summary>
    private const string Password = "correct horse";
    private const string AdminMail = "boss@example.com";
    /// <summary>
    /// StartAsync names this address in the settings but creates no account for it; a test that
    /// wants to sign in with it has to join it first.
    /// </summary>
    private const string OperatorMail = "operator@example.com";

    /// <summary>
    /// A running service together with a client that holds administrator rights for reading users
    /// and globals in assertions. Disposing it stops the service, so when the service belongs to
    /// another object the world is left undisposed.
    /// </summary>
    private sealed record World(TestService Service, ApiClient Admin) : IAsyncDisposable
    {
        /// <summary>
        /// The leading slash is trimmed so that the path is resolved below the base address; with
        /// the slash, Uri would replace whatever path the base has.
        /// </summary>
        public string Url(string path) => new Uri(Service.Host.BaseAddress, path.TrimStart('/')).ToString();

        public ValueTask DisposeAsync() => Service.DisposeAsync();
    }

    /// <summary>
    /// Starts a service with an administrator and the given players. The administrator is a user as
    /// well and counts wherever users are counted: three players make a board of four, and no
    /// players still leave one.
    /// </summary>
    private static async Task<World> StartAsync(params (string Name, int Score)[] players)
    {
        var settings = TestService.FastSettings();
        // Set before the start, because the settings are handed over with the StartAsync call.
        settings.ConsoleOperators = [OperatorMail];
        var service = await TestService.StartAsync(Backends.Sqlite, settings);
        var admin = await service.NewClient().JoinAsync("Yonetici", AdminMail);
        await service.Host.MakeAdministratorAsync(AdminMail);
        foreach (var (name, score) in players)
        {
            var player = await service.NewClient().JoinAsync(name, name.ToLowerInvariant().Replace('ş', 's') + "@example.com");
            // Each player writes its own score over the API with its own client, so the score
            // passes the service's checks instead of going round them.
            await MustAsync(player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = score }));
        }
        return new World(service, admin);
    }

    /// <summary>
    /// Checks a preparatory request at once. Without it, a refused write would only show up later
    /// as a wrong number on a page.
    /// </summary>
    private static async Task MustAsync(Task<ApiClient.Answer> request) =>
        Assert.Equal(HttpStatusCode.OK, (await request).Status);

    /// <summary>
    /// Returns the response of the page the browser ends on. When the post is answered by a
    /// redirect, that is the redirect's target, so an OK here can belong to the page shown after
    /// saving.
    /// </summary>
    private static async Task<IResponse> SubmitAsync(IPage page, string formSelector)
    {
        // The wait is started before the submit and awaited after it; a quick answer could
        // otherwise arrive before anything was listening, and the wait would time out.
        var navigation = page.WaitForNavigationAsync();
        // Submitted by its own button, as a click would, so that the button's name and value go along.
        await page.EvaluateFunctionAsync("s => { const f = document.querySelector(s); f.requestSubmit(f.querySelector('button[type=submit]')); }", formSelector);
        return await navigation;
    }

    /// <summary>
    /// Makes no assertion about the outcome, so that tests of refused sign-ins can use it and check
    /// the status themselves.
    /// </summary>
    private static async Task<IResponse> SignInAsync(IPage page, World world, string email)
    {
        await page.GoToAsync(world.Url("/console/signin"));
        await page.TypeAsync("input[name=email]", email);
        await page.TypeAsync("input[name=password]", Password);
        return await SubmitAsync(page, "main form");
    }

    /// <summary>
    /// Reads the first match only. If nothing matches, the script fails on null and the test fails
    /// with it, so a missing element is never taken for empty text.
    /// </summary>
    private static Task<string> TextAsync(IPage page, string selector) =>
        page.EvaluateFunctionAsync<string>("s => document.querySelector(s).textContent", selector);

    /// <summary>
    /// Opens a new page and signs in on it, and fails unless the browser lands on the overview.
    /// Callers can therefore go straight to any console address. The default account is the
    /// administrator's.
    /// </summary>
    private async Task<IPage> OperatorPageAsync(World world, bool phone = false, string email = AdminMail)
    {
        var page = await (await fixture.GetAsync()).NewPageAsync(phone);
        var signedIn = await SignInAsync(page, world, email);
        Assert.Equal(HttpStatusCode.OK, signedIn.Status);
        Assert.EndsWith("/console", page.Url, StringComparison.Ordinal);
        return page;
    }

    /// <summary>
    /// Reads a global over the API rather than from the console, so that a page cannot vouch for
    /// itself. Gives null when there is no value, and the plain text of the value otherwise.
    /// </summary>
    private static async Task<string?> StoredAsync(World world, string key) =>
        (await world.Admin.GetAsync($"{ApiClient.Globals}/{key}")).Value?.ToString();

    /// <summary>
    /// Keeps two signed-in pages open side by side: one saves the new date, the other is never
    /// reloaded and has to learn of it by itself.
    /// </summary>
    [BrowserFact]
    public async Task The_administrator_sets_the_end_date_and_the_open_overview_counts_down_to_it_live()
    {
        await using var world = await StartAsync(("Ayşe", 300), ("Burak", 200), ("Cem", 100));
        var overview = await OperatorPageAsync(world);
        Assert.Equal("Ayşe", await TextAsync(overview, "#top li .name"));
        var before = await TextAsync(overview, "#countdown");
        // Both 6 and 7 are accepted because the clock keeps running: "7 gün 00:00:00" turns into
        // "6 gün 23:59:59" a second later.
        Assert.Matches(@"^[67] gün \d\d:\d\d:\d\d$", before);
        // Waits until the page reports its live connection, so that the date is changed while the
        // overview is already listening.
        await overview.WaitForFunctionAsync("() => document.getElementById('live-state').textContent.startsWith('Canlı:')");
        await ConsoleBrowser.ShotAsync(overview, "overview-1280x720");

        var settings = await OperatorPageAsync(world);
        await settings.GoToAsync(world.Url("/console/tournament"));
        // Read before saving, because the audit row checked below has to show this as the old
        // value.
        var oldDate = await TextAsync(settings, "#current-date");
        // Set by script, which replaces what the field held. The form takes the ISO form, while
        // the page and the store show the same moment as 2031.01.02-03*04*05.
        await settings.EvaluateFunctionAsync("v => document.querySelector('input[name=end]').value = v", "2031-01-02T03:04:05");
        var saved = await SubmitAsync(settings, "form[action='/console/tournament/date']");
        Assert.Equal(HttpStatusCode.OK, saved.Status);
        Assert.Equal("Yeni bitiş tarihi kaydedildi.", await TextAsync(settings, ".notice.ok"));
        Assert.Equal("2031.01.02-03*04*05", await TextAsync(settings, "#current-date"));
        Assert.Equal("2031.01.02-03*04*05", await StoredAsync(world, "turnuva_tarihi"));
        // The audit log names who changed what from which value to which.
        var row = await settings.EvaluateFunctionAsync<string[]>("() => [...document.querySelectorAll('table.audit tbody tr')[0].cells].map(c => c.textContent)");
        // The first cell is left out of the comparison; the rest must be account, key, old value
        // and new value, in that order.
        Assert.Equal([AdminMail, "turnuva_tarihi", oldDate, "2031.01.02-03*04*05"], row[1..]);
        await ConsoleBrowser.ShotAsync(settings, "tournament-1280x720");

        // The overview that stayed open hears of it over its event stream, without a reload.
        await overview.WaitForFunctionAsync("() => document.querySelector('[data-live=endText]').textContent === '2031.01.02-03*04*05'");
        // Read only after the end date has changed on the page, since until then the countdown may
        // still run to the old date.
        var after = await TextAsync(overview, "#countdown");
        Assert.NotEqual(before, after);
        // The first word is the number of days: "1500 gün 01:02:03" gives 1500. More than 300
        // rules out the old countdown of 6 or 7 days. This parse accepts no group separators, so
        // the page has to print 1500 and not 1.500.
        Assert.True(int.Parse(after.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 300, after);
    }

    /// <summary>
    /// Goes through the kinds of visitor in turn: no session, a valid account without rights, a
    /// wrong password, and an operator named in the settings. Each refusal has its own status, so
    /// they cannot be mistaken for one another.
    /// </summary>
    [BrowserFact]
    public async Task Signed_out_visitors_and_players_see_only_the_sign_in_page_while_named_operators_enter()
    {
        await using var world = await StartAsync(("Ayşe", 300));
        var browser = await fixture.GetAsync();
        var stranger = await browser.NewPageAsync();
        // The last path carries the uid of a user who exists, so the redirect there cannot be put
        // down to an unknown player.
        foreach (var path in new[] { "/console", "/console/leaderboard", "/console/tournament", "/console/pictures", "/console/adverts", $"/console/players/{world.Admin.Uid}" })
        {
            await stranger.GoToAsync(world.Url(path));
            // The browser follows redirects, so the address it ends on shows whether the page was
            // withheld.
            Assert.EndsWith("/console/signin", stranger.Url, StringComparison.Ordinal);
            var html = await stranger.GetContentAsync();
            Assert.DoesNotContain("Ayşe", html, StringComparison.Ordinal);
            Assert.DoesNotContain(AdminMail, html, StringComparison.Ordinal);
        }
        await ConsoleBrowser.ShotAsync(stranger, "signin-1280x720");

        // A player's right password opens no session.
        var player = await browser.NewPageAsync();
        // Address and password are both right, so the 403 is about missing rights; the wrong
        // password further down gives 401 instead.
        var refused = await SignInAsync(player, world, "ayse@example.com");
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Contains("konsola girme yetkisi yok", await TextAsync(player, ".notice.bad"), StringComparison.Ordinal);
        Assert.DoesNotContain(await player.GetCookiesAsync(), c => c.Name == "turnuva_console");
        // Asks for a page again after the refusal, to show that the service too knows of no
        // session, beyond the cookie being absent.
        await player.GoToAsync(world.Url("/console/tournament"));
        Assert.EndsWith("/console/signin", player.Url, StringComparison.Ordinal);

        var wrong = await browser.NewPageAsync();
        await wrong.GoToAsync(world.Url("/console/signin"));
        await wrong.TypeAsync("input[name=email]", AdminMail);
        await wrong.TypeAsync("input[name=password]", "not the password");
        Assert.Equal(HttpStatusCode.Unauthorized, (await SubmitAsync(wrong, "main form")).Status);

        // An operator named in the settings enters; the session cookie is out of the page's and other sites' reach.
        await world.Service.NewClient().JoinAsync("Operator", OperatorMail);
        var op = await OperatorPageAsync(world, email: OperatorMail);
        var cookie = Assert.Single(await op.GetCookiesAsync(), c => c.Name == "turnuva_console");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSite.Strict, cookie.SameSite);
        Assert.Equal("/console", cookie.Path);
        // Script cannot see an HttpOnly cookie, so the empty string confirms from inside the page
        // what the flag above promises.
        Assert.Equal("", await op.EvaluateExpressionAsync<string>("document.cookie"));
        // Reloaded to get hold of a response, since OperatorPageAsync returns only the page and
        // the header is part of the answer.
        Assert.Contains("script-src 'self'", (await op.ReloadAsync()).Headers["content-security-policy"], StringComparison.Ordinal);

        await SubmitAsync(op, "form.signout");
        Assert.EndsWith("/console/signin", op.Url, StringComparison.Ordinal);
        // Landing on the sign-in page could be a mere redirect after signing out; asking for the
        // console again shows that the session has ended.
        await op.GoToAsync(world.Url("/console"));
        Assert.EndsWith("/console/signin", op.Url, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries a missing token and a wrong one on a signed-in page, then a missing one on the sign-in
    /// form. Everything else sent is valid, so the refusal can only come from the token.
    /// </summary>
    [BrowserFact]
    public async Task A_form_posted_without_its_token_is_refused_and_changes_nothing()
    {
        await using var world = await StartAsync();
        var page = await OperatorPageAsync(world);
        // The value from before the attempts; after each of them the store has to hold exactly
        // this.
        var stored = await StoredAsync(world, "turnuva_tarihi");
        foreach (var tamper in new[] { "f => f.querySelector('input[name=_form]').remove()", "f => f.querySelector('input[name=_form]').value = 'x'" })
        {
            // Loaded afresh in each round, because the refusal page has replaced the form and the
            // last round has altered it.
            await page.GoToAsync(world.Url("/console/tournament"));
            await page.EvaluateFunctionAsync("v => document.querySelector('input[name=end]').value = v", "2032-02-02T02:02:02");
            // The tamper text is itself a script function. It is placed in the wrapper and called
            // with the form that the selector finds.
            await page.EvaluateFunctionAsync($"s => ({tamper})(document.querySelector(s))", "form[action='/console/tournament/date']");
            var answer = await SubmitAsync(page, "form[action='/console/tournament/date']");
            Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
            Assert.Equal("Form geçersiz", await TextAsync(page, "h1"));
            Assert.Equal(stored, await StoredAsync(world, "turnuva_tarihi"));
        }

        // The sign-in form has a token of its own.
        var stranger = await (await fixture.GetAsync()).NewPageAsync();
        // The administrator is signed in on another page of the same browser. The check for no
        // session cookie below therefore counts on each new page having cookies of its own.
        await stranger.GoToAsync(world.Url("/console/signin"));
        await stranger.EvaluateExpressionAsync("document.querySelector('input[name=_form]').remove()");
        await stranger.TypeAsync("input[name=email]", AdminMail);
        await stranger.TypeAsync("input[name=password]", Password);
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(stranger, "main form")).Status);
        Assert.DoesNotContain(await stranger.GetCookiesAsync(), c => c.Name == "turnuva_console");
    }

    /// <summary>
    /// The steps build on each other on one page: reset, refused links, a good link, a prize. The
    /// audit table at the end must list the successful ones and nothing else.
    /// </summary>
    [BrowserFact]
    public async Task Resetting_names_the_count_first_and_prizes_and_links_pass_the_same_checks()
    {
        await using var world = await StartAsync(("Ayşe", 300), ("Burak", 200), ("Cem", 100));
        var page = await OperatorPageAsync(world);
        await page.GoToAsync(world.Url("/console/tournament"));
        await SubmitAsync(page, "form[action='/console/tournament/reset']");
        // Four is the three players and the administrator, who is a user too.
        Assert.Equal("4 oyuncunun skoru 0 yapılacak. Bu geri alınamaz.", await TextAsync(page, "p.big"));
        await ConsoleBrowser.ShotAsync(page, "reset-confirmation-1280x720");
        // Nothing happens until the count is confirmed.
        Assert.Equal("300", (await world.Admin.GetAsync(ApiClient.Users)).Value!.AsObject().Select(u => u.Value!["Score"]!.ToString()).Max(StringComparer.Ordinal));
        // The confirmation page has a form with the same action as the first one, so the same
        // selector now sends the confirmation.
        await SubmitAsync(page, "form[action='/console/tournament/reset']");
        Assert.Equal("Skorlar sıfırlandı.", await TextAsync(page, ".notice.ok"));
        Assert.All((await world.Admin.GetAsync(ApiClient.Users)).Value!.AsObject(), u => Assert.Equal("0", u.Value!["Score"]!.ToString()));

        // There is no new page load between rounds, so the refusal has to come back on a page that
        // still holds the link form.
        foreach (var bad in new[] { "javascript:alert(1)", "ftp://example.com/x" })
        {
            await page.EvaluateFunctionAsync("v => document.querySelector('input[name=link]').value = v", bad);
            Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(page, "form[action='/console/tournament/link']")).Status);
            Assert.StartsWith("Geçersiz bağlantı", await TextAsync(page, ".notice.bad"), StringComparison.Ordinal);
        }
        await page.EvaluateFunctionAsync("v => document.querySelector('input[name=link]').value = v", "https://example.com/turnuva");
        await SubmitAsync(page, "form[action='/console/tournament/link']");
        Assert.Equal("https://example.com/turnuva", await StoredAsync(world, "InstagramLink"));

        // The quotes around 1th are needed: an unquoted attribute value in a selector may not
        // begin with a digit.
        await page.EvaluateExpressionAsync("document.querySelector('input[name=\"1th\"]').value = '3000'");
        await SubmitAsync(page, "form[action='/console/tournament/prizes']");
        Assert.Equal("Ödüller kaydedildi.", await TextAsync(page, ".notice.ok"));
        Assert.Equal("3000", await StoredAsync(world, "1th"));
        var whats = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('table.audit tbody tr')].map(r => r.cells[2].textContent)");
        // The newest change comes first, so the order is the reverse of the steps above. The two
        // refused links have left no row.
        Assert.Equal(["1th", "InstagramLink", "Tüm skorlar"], whats);
    }

    /// <summary>
    /// The board has 122 rows: Zeynep with 5000, 120 generated players, and the administrator with
    /// 0. All scores differ, so each rank is fixed and can be checked by name.
    /// </summary>
    [BrowserFact]
    public async Task The_leaderboard_pages_and_searches_from_the_indexes_and_shows_a_players_e_mail()
    {
        await using var world = await StartAsync(("Zeynep", 5000));
        var users = new List<KeyValuePair<string, JsonNode?>>();
        for (var i = 0; i < 120; i++)
        {
            // Player i scores 1000 - i, from 1000 down to 881, and stands behind Zeynep at rank i
            // + 2. So Oyuncu049 is 51st and Oyuncu119 is 121st.
            users.Add(new($"u{i:000}/UserName", JsonValue.Create($"Oyuncu{i:000}")));
            users.Add(new($"u{i:000}/Score", JsonValue.Create(1000 - i)));
        }
        // Written to the store in one call instead of 120 sign-ups. The keys are paths below the
        // users' node, such as u000/Score.
        await world.Service.Host.Store.UpdateAsync(ApiClient.Users, users);

        var page = await OperatorPageAsync(world);
        await page.GoToAsync(world.Url("/console/leaderboard"));
        var ranks = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('table.board tbody tr')].map(r => r.cells[0].textContent + ' ' + r.cells[1].textContent)");
        Assert.Equal(50, ranks.Length);
        Assert.Equal(["1 Zeynep", "2 Oyuncu000"], ranks[..2]);
        // The first page must offer no way back.
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('a[rel=prev]').length"));
        await ConsoleBrowser.ShotAsync(page, "leaderboard-1280x720");
        // The arguments are evaluated in order, so the wait for the navigation is in place before
        // the click that causes it.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("a[rel=next]"));
        Assert.Equal("51 Oyuncu049", await page.EvaluateExpressionAsync<string>("(r => r.cells[0].textContent + ' ' + r.cells[1].textContent)(document.querySelector('table.board tbody tr'))"));
        Assert.Equal("51–100 / 122", await TextAsync(page, "nav.pager span"));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("a[rel=prev]"));
        Assert.Equal("1–50 / 122", await TextAsync(page, "nav.pager span"));
        await page.GoToAsync(world.Url("/console/leaderboard?page=last"));
        var tail = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('table.board tbody tr')].map(r => r.cells[0].textContent + ' ' + r.cells[1].textContent)");
        // The last page begins at rank 101 and holds 22 rows: it keeps to the steps of 50 rather
        // than showing the last 50 players.
        Assert.Equal(["101 Oyuncu099", "121 Oyuncu119", "122 Yonetici"], [tail[0], tail[^2], tail[^1]]);
        // Going back from the last page must land on the same second page that was reached from
        // the first.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("a[rel=prev]"));
        Assert.Equal("51 Oyuncu049", await page.EvaluateExpressionAsync<string>("(r => r.cells[0].textContent + ' ' + r.cells[1].textContent)(document.querySelector('table.board tbody tr'))"));

        await page.TypeAsync("input[name=q]", "Oyuncu01");
        await SubmitAsync(page, "form.search");
        var found = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('table.board tbody tr')].map(r => r.cells[1].textContent)");
        // The search matches the beginning of a name: "Oyuncu01" finds Oyuncu010 to Oyuncu019, ten
        // in all, and not Oyuncu001 or Oyuncu101.
        Assert.Equal(Enumerable.Range(10, 10).Select(i => $"Oyuncu{i:000}"), found);

        // The search leaves Zeynep's row in front, so the first link in the table leads to her
        // page.
        await page.GoToAsync(world.Url("/console/leaderboard?q=Zey"));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("table.board a"));
        var facts = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('dl.facts dd')].map(d => d.textContent)");
        // Score, rank and address come first. The score is grouped the Turkish way, with a dot:
        // 5000 is shown as 5.000.
        Assert.Equal(["5.000", "1", "zeynep@example.com"], facts[..3]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", facts[3]);
        await ConsoleBrowser.ShotAsync(page, "player-1280x720");

        var phone = await OperatorPageAsync(world, phone: true);
        await ConsoleBrowser.ShotAsync(phone, "overview-390x844");
        await phone.GoToAsync(world.Url("/console/leaderboard"));
        await ConsoleBrowser.ShotAsync(phone, "leaderboard-390x844");
        // Nothing wider than the phone's screen but the table's own scrolling box.
        Assert.True(await phone.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"));
    }

    /// <summary>
    /// Takes one claim through both outcomes. It is sent while nothing listens on the mail port,
    /// shown as undelivered, and then sent again from the console once a server has been started on
    /// that same port.
    /// </summary>
    [BrowserFact]
    public async Task The_winners_are_listed_with_their_prizes_and_a_claim_that_did_not_arrive_is_sent_again()
    {
        var authority = TestAuthority.Create("turnuva");
        // Chosen before the service starts because the settings need it. The port has to stay
        // unused until the mail server is started on it further down.
        var port = TestSmtp.FreePort();
        var settings = TestService.FastSettings();
        settings.TournamentTimeZone = "UTC";
        // The certificate check comes from the same authority that the mail server is later
        // started with, so the two ends agree once the connection is made.
        settings.Mail = new Mail.MailSettings
        {
            Host = "127.0.0.1",
            Port = port,
            Mailbox = TestSmtp.Mailbox,
            Password = TestSmtp.Password,
            Recipients = ["bir@turnuva.test", "iki@turnuva.test"],
            Timeout = TimeSpan.FromSeconds(20),
            CertificateValidation = authority.Validate,
        };
        await using var service = await TestService.StartAsync(Backends.Sqlite, settings, new ManualTime());
        var admin = await service.NewClient().JoinAsync("Yonetici", AdminMail);
        await service.Host.MakeAdministratorAsync(AdminMail);
        var winner = await service.NewClient().JoinAsync("Çağrı", "cagri@example.com");
        await MustAsync(winner.PatchAsync($"{ApiClient.Users}/{winner.Uid}", new JsonObject { ["Score"] = 900 }));
        // The score is already stored at this point, and the end date has to be in place before
        // the winners are fixed from them.
        await service.Host.Store.UpdateAsync(ApiClient.Globals, [new("turnuva_tarihi", "2030.01.01-11*59*59")]);
        // Called directly, so the test does not wait for the service to fix the winners in its own
        // time.
        await service.Host.Services.GetRequiredService<Rules.TreeAccess>().FixWinnersAsync(CancellationToken.None);
        // No mail server listens yet: the claim reaches nobody.
        var claim = await winner.SendAsync(HttpMethod.Post, "v1/claims", new JsonObject
        {
            ["operation"] = "SendMailforInfo",
            ["fullName"] = "Çağrı Işık",
            ["email"] = "cagri@example.com",
            ["iban"] = "TR33 0006 1005",
            ["phone"] = "",
        }.ToJsonString());
        Assert.Equal("failed", claim.Body!["state"]!.GetValue<string>());
        // Only bundles the two for the page helpers. The service is disposed through its own
        // variable, so the world is not.
        var world = new World(service, admin);

        var page = await OperatorPageAsync(world);
        Assert.Equal("1", await TextAsync(page, "[data-live=openClaims]"));
        await page.GoToAsync(world.Url("/console/winners"));
        var first = await page.EvaluateExpressionAsync<string[]>("[...document.querySelector('table.winners tbody tr').cells].map(c => c.textContent)");
        Assert.Equal(["1", "Çağrı", "900", "cagri@example.com", "1.500"], first);
        Assert.Equal("ulaşmadı", await page.EvaluateExpressionAsync<string>("document.querySelector('table.claims tbody tr').cells[3].textContent"));
        // Each recipient has an outcome of its own; this reads the first failed one, with the
        // reason in brackets.
        Assert.StartsWith("bir@turnuva.test: alamadı (unreachable)", await TextAsync(page, "ul.outcomes li.bad"), StringComparison.Ordinal);
        await ConsoleBrowser.ShotAsync(page, "winners-1280x720");

        // Started only now, on the port the settings have named all along, so the second attempt
        // differs from the first in nothing but a server that answers.
        await using var smtp = TestSmtp.StartOn(port, authority);
        await SubmitAsync(page, "table.claims form");
        Assert.Equal("Başvuru yeniden gönderildi; sonuç aşağıda.", await TextAsync(page, ".notice.ok"));
        Assert.Equal("ulaştı", await page.EvaluateExpressionAsync<string>("document.querySelector('table.claims tbody tr').cells[3].textContent"));
        // The form for sending again is offered only while a claim is undelivered, so none may be
        // left.
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('table.claims form').length"));
        // Each recipient gets a separate message with one address in it, in the order of the
        // settings.
        Assert.Equal(["bir@turnuva.test", "iki@turnuva.test"], smtp.Messages.Select(m => Assert.Single(m.To.Mailboxes).Address));
        Assert.All(smtp.Messages, m => Assert.Contains("User Name : Çağrı\nScore :900", Assert.IsType<MimeKit.TextPart>(m.Body).Text, StringComparison.Ordinal));
        // Delivered now: there is nothing left to send again, and the kept message is gone.
        Assert.Null(await service.Host.Storage.ReadUndeliveredAsync(claim.Body["claimId"]!.GetValue<string>()));
    }

    /// <summary>
    /// Follows one advert through its whole life by the console's buttons, and checks after each
    /// step what the ad store returns. At the end a file that is no picture is refused.
    /// </summary>
    [BrowserFact]
    public async Task Adverts_are_added_with_their_picture_taken_out_of_rotation_put_back_and_removed()
    {
        await using var world = await StartAsync();
        var page = await OperatorPageAsync(world);
        await page.GoToAsync(world.Url("/console/adverts"));
        var png = Path.Combine(Directory.CreateTempSubdirectory("turnuva-ad-").FullName, "ad.png");
        // Four bytes for each pixel, 64 × 32 × 4 = 8192 in all, which is why the loop below moves
        // by 4. The width of 64 is what the page's loaded image is later recognised by.
        var pixels = new byte[64 * 32 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (30, 120, 220, 255);
        await File.WriteAllBytesAsync(png, PngImage.Encode(64, 32, pixels));
        await page.SelectAsync("select[name=kind]", "banner");
        await page.TypeAsync("input[name=text]", "Kahve dükkânı");
        await page.TypeAsync("input[name=link]", "https://example.com/kahve");
        await (await page.QuerySelectorAsync("input[name=image]")).UploadFileAsync(png);
        await SubmitAsync(page, "form.add");
        Assert.Equal("Reklam eklendi.", await TextAsync(page, ".notice.ok"));
        // The new one is listed beside the adverts the service starts with.
        const string row = "//table[contains(@class,'ads')]//tr[td[contains(., 'Kahve dükkânı')]]";
        // The cell's textContent runs the advert's text and its link together with nothing between
        // them.
        Assert.Equal("Kahve dükkânıhttps://example.com/kahve", await page.EvaluateFunctionAsync<string>(
            "x => document.evaluate(x + \"/td[contains(@class,'wrap')]\", document).iterateNext().textContent", row));
        // A broken image also reports itself complete, but with a natural width of 0; only both
        // conditions together show that the picture was loaded.
        Assert.True(await page.EvaluateFunctionAsync<bool>(
            "x => { const img = document.evaluate(x + '//img', document).iterateNext(); return img.complete && img.naturalWidth === 64; }", row));
        await ConsoleBrowser.ShotAsync(page, "adverts-1280x720");

        // A second store over the service's own storage, so the checks do not rest on what the
        // console says of itself.
        var ads = new AdStore(world.Service.Host.Storage);
        // Lists the adverts anew on each call, so it reflects the latest button press, and fails
        // unless exactly one advert has this text.
        async Task<AdCreativeStats> Ours() => Assert.Single(await ads.ListAsync(), s => s.Creative.Text == "Kahve dükkânı");
        async Task PressAsync(string action)
        {
            var navigation = page.WaitForNavigationAsync();
            // The ${a} is filled in by the script's template string, not by C#. It picks the
            // button of the row's form whose action contains the given text.
            await page.EvaluateFunctionAsync("(x, a) => document.evaluate(x + `//form[contains(@action,'${a}')]//button`, document).iterateNext().click()", row, action);
            await navigation;
        }
        await PressAsync("/disable");
        Assert.True((await Ours()).Disabled);
        // Asked twenty times, because a single answer with some other advert would say little
        // about the rotation. An empty answer passes as well.
        for (var i = 0; i < 20; i++)
            Assert.NotEqual("Kahve dükkânı", (await ads.ServeAsync(AdFormat.Banner, "any", "someone", 0))?.Creative.Text);
        await PressAsync("/enable");
        Assert.False((await Ours()).Disabled);
        await PressAsync("/remove");
        Assert.Equal("Reklam sayılarıyla birlikte silindi.", await TextAsync(page, ".notice.ok"));
        Assert.DoesNotContain(await ads.ListAsync(), s => s.Creative.Text == "Kahve dükkânı");
        // Each step is in the audit log, newest first.
        await page.GoToAsync(world.Url("/console/tournament"));
        var log = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('table.audit tbody tr')].map(r => r.cells[3].textContent + ' → ' + r.cells[4].textContent)");
        // Read from the bottom: added with no old value, taken out, put back, removed. The adverts
        // the service starts with have no rows here.
        Assert.Equal(["var → silindi", "kapalı → yayında", "yayında → kapalı", "– → Kahve dükkânı"], log);
        await page.GoToAsync(world.Url("/console/adverts"));

        // A file that is not a PNG is refused with the reason.
        var text = Path.ChangeExtension(png, ".txt");
        await File.WriteAllTextAsync(text, "not a picture");
        await page.TypeAsync("input[name=text]", "Bozuk");
        await page.TypeAsync("input[name=link]", "https://example.com/");
        await (await page.QuerySelectorAsync("input[name=image]")).UploadFileAsync(text);
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(page, "form.add")).Status);
        Assert.Contains("PNG", await TextAsync(page, ".notice.bad"), StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task The_pictures_are_drawn_as_svg_in_light_and_dark()
    {
        await using var world = await StartAsync(("Ayşe", 300), ("Burak", 200), ("Cem", 100), ("Deniz", 120));
        var page = await OperatorPageAsync(world);
        await page.GoToAsync(world.Url("/console/pictures"));
        Assert.Equal(4, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('svg.chart').length"));
        // Five players with a score (the administrator's 0 among them), in the buckets of the totals.
        Assert.Equal(5, await page.EvaluateExpressionAsync<int>("[...document.querySelectorAll('svg.totals rect.bar')].map(r => +r.querySelector('title').textContent.split(': ')[1]).reduce((a, b) => a + b, 0)"));
        // Sign-ins of this hour: the administrator's page and the players' sign-ups are not sign-ins, the console's is.
        Assert.True(await page.EvaluateExpressionAsync<bool>("[...document.querySelectorAll('svg.signins rect.bar')].some(r => r.getAttribute('height') !== '0')"));
        await ConsoleBrowser.ShotAsync(page, "pictures-1280x720");
        // The colour is read before and after the switch on the same loaded page, so the chart has
        // to follow the colour scheme without being drawn again.
        var light = await page.EvaluateExpressionAsync<string>("getComputedStyle(document.querySelector('svg.totals rect.bar')).fill");
        await page.EmulateMediaFeaturesAsync([new MediaFeatureValue { MediaFeature = MediaFeature.PrefersColorScheme, Value = "dark" }]);
        var dark = await page.EvaluateExpressionAsync<string>("getComputedStyle(document.querySelector('svg.totals rect.bar')).fill");
        Assert.NotEqual(light, dark);
        await ConsoleBrowser.ShotAsync(page, "pictures-dark-1280x720");
        // Every page fits a phone's width: nothing but a table's own box scrolls sideways.
        var phone = await OperatorPageAsync(world, phone: true);
        // The empty name stands for the overview at /console/, and is replaced by a word only in
        // the picture's file name.
        foreach (var name in new[] { "pictures", "tournament", "winners", "adverts", "verification", "leaderboard", "" })
        {
            await phone.GoToAsync(world.Url("/console/" + name));
            await ConsoleBrowser.ShotAsync(phone, (name.Length == 0 ? "overview" : name) + "-390x844");
            // The document grows wider than the window as soon as any element sticks out; the
            // page's name is the message if that happens.
            Assert.True(await phone.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), name);
        }
    }

    /// <summary>
    /// Has a game refused by a replayer whose verdict the test controls, then turns the verdict
    /// round and lets the console's button ask for another replay.
    /// </summary>
    [BrowserFact]
    public async Task The_verification_page_lists_a_refused_game_and_its_button_replays_it_again()
    {
        await using var g = await VerifiedGameTests.StartAsync(Backends.Sqlite);
        // Set before the record is sent, because the replay may start as soon as the record
        // arrives.
        g.Replayer.Verdict = _ => new Verification.ReplayVerdict(false, 3, "checkpoint", 1, 200);
        var record = await g.PlayAsync(30, 480);
        await GamePlay.SendAsync(g.Player, record);
        // Waits for the verdict, so that the page is not read while the game is still undecided.
        await GamePlay.SettledAsync(g.Player, record.GameId);
        await g.Service.NewClient().JoinAsync("Yonetici", AdminMail);
        await g.Service.Host.MakeAdministratorAsync(AdminMail);
        // The service is the game's; the world only lends the page its address.
        var world = new World(g.Service, g.Player);

        var page = await OperatorPageAsync(world);
        await page.GoToAsync(world.Url("/console/verification"));
        Assert.Equal("1", await TextAsync(page, "#games-refused"));
        Assert.Contains("oyun durumu tekrarla ayrıştı", await TextAsync(page, "main table tbody tr"), StringComparison.Ordinal);
        await ConsoleBrowser.ShotAsync(page, "verification-1280x720");

        // The new verdict accepts the game with the score the record itself claims. It has to be
        // in place before the button is pressed, since the replay asks for it.
        g.Replayer.Verdict = r => new Verification.ReplayVerdict(true, r.Score, null);
        await SubmitAsync(page, "main table form");
        Assert.Equal("Kayıt yeniden oynatılmak üzere sıraya alındı.", await TextAsync(page, ".notice.ok"));
        // The button only puts the record in the queue, so the test waits once more for a settled
        // state before reading it.
        Assert.Equal("verified", (await GamePlay.SettledAsync(g.Player, record.GameId))["state"]!.GetValue<string>());
    }
}
