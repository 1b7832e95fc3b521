/*
 * Sends prize claims through the client and checks the answer, the refusal codes and the mail
 * files the service writes. A claim is accepted only after the tournament's end, so the tests that
 * expect "sent" first join a player with a score, then call EndTournamentAsync, then claim. Lost,
 * delayed and missing answers are produced by message handlers placed under the client, which
 * leave its other requests alone until the claim is made. Counting both requests and mails tells a
 * repeated request from a repeated mail.
 */
using Turnuva.Cloud.Tests.Support;

namespace Turnuva.Cloud.Tests;

public sealed class ClaimTests : CloudTest
{
    /// <summary>
    /// The name has letters outside ASCII, so the check of the mail's first line also covers their
    /// way through the request and the mail encoding.
    /// </summary>
    private static readonly PrizeClaimForm Form = new("Şükrü Öğüt", "sukru@ornek.test", "TR33 0006 1005 1978 6457 8413 26", "");

    /// <summary>Moves the end of the running tournament into the past; the service then fixes the winners from the scores.</summary>
    private Task EndTournamentAsync() => Service.Store.UpdateAsync("Genel_Degiskenler", [new("turnuva_tarihi", "2020.04.21-00*00*00")]);

    [Fact]
    public async Task A_winners_claim_is_answered_per_recipient_and_a_refusal_carries_the_services_code()
    {
        var winner = await JoinAsync("Kazanan", 12500);
        // Without a score, never among the first three.
        var other = await SignUpAsync();
        await other.Node.UpdateChildrenAsync(Values(("UserName", "Diğeri"))).WithLimit("the name");
        // This has to run before the end is moved: even the player who will win is refused while
        // the tournament runs.
        var running = await Assert.ThrowsAsync<CloudException>(() => winner.App.Claims.SendAsync(ClaimOperation.SendMailforInfo, Form).WithLimit("claim"));
        Assert.Equal("tournament-running", running.Code);
        await EndTournamentAsync();

        var result = await winner.App.Claims.SendAsync(ClaimOperation.satin_al_fn, Form).WithLimit("claim");

        Assert.Equal("sent", result.State);
        Assert.Equal([new ClaimRecipientOutcome(true, null, null)], result.Recipients);
        // Assert.Single returns the path of the only mail, which also shows that the claim refused
        // earlier wrote none.
        var message = await MimeKit.MimeMessage.LoadAsync(Assert.Single(Directory.GetFiles(Service.MailFolder, "*.eml")));
        Assert.StartsWith("AD SOYAD : Şükrü Öğüt\n", message.TextBody);
        // The tournament is over by now, so what is refused here is the player and not the time,
        // and the code differs from the first refusal.
        var refused = await Assert.ThrowsAsync<CloudException>(() => other.App.Claims.SendAsync(ClaimOperation.SendMailforInfo, Form).WithLimit("claim"));
        Assert.Equal(("not-a-winner", 403), (refused.Code, refused.StatusCode));
        Assert.False(string.IsNullOrWhiteSpace(refused.Message));
    }

    [Fact]
    public async Task A_claim_whose_answer_was_lost_is_asked_again_and_the_mail_goes_out_once()
    {
        var handler = new LoseFirstAnswer();
        var app = NewApp(handler: handler);
        // The player joins through the app made above, so the claim passes through the handler
        // that drops its answer.
        var winner = await JoinAsync("Kazanan", 12500, app);
        await EndTournamentAsync();

        var result = await winner.App.Claims.SendAsync(ClaimOperation.SendMailforInfo, Form).WithLimit("claim");

        Assert.Equal("sent", result.State);
        // Two requests reached the service and one mail came out, so the second was recognised as
        // a repeat of the first.
        Assert.Equal(2, handler.Claims);
        Assert.Single(Directory.GetFiles(Service.MailFolder, "*.eml"));
    }

    [Fact]
    public async Task Without_the_service_the_claim_fails_as_unavailable()
    {
        var handler = new RedirectHandler { Target = Service.BaseAddress };
        var winner = await JoinAsync("Kazanan", 12500, NewApp(handler: handler));
        // Joining needs the service, so the connection is cut only afterwards. The tournament need
        // not be ended, since no claim arrives to be judged.
        handler.Target = null;

        var error = await Assert.ThrowsAsync<CloudException>(() => winner.App.Claims.SendAsync(ClaimOperation.SendMailforInfo, Form).WithLimit("claim"));

        Assert.Equal(CloudException.UnavailableCode, error.Code);
        // The client gives up after three attempts in all, and only then reports the service as
        // unavailable.
        Assert.Equal(3, handler.Requests.Count(r => r == "POST /v1/claims"));
    }

    [Fact]
    public async Task A_claim_answered_with_retry_after_is_asked_again_no_sooner_than_the_service_asked()
    {
        var handler = new BusyFirst();
        var winner = await JoinAsync("Kazanan", 12500, NewApp(handler: handler));
        await EndTournamentAsync();

        var result = await winner.App.Claims.SendAsync(ClaimOperation.SendMailforInfo, Form).WithLimit("claim");

        Assert.Equal("sent", result.State);
        Assert.Equal(2, handler.Sent.Count);
        // The handler asks for one second; the 50 ms of slack allow for timers that fire slightly
        // early.
        Assert.True(handler.Sent[1] - handler.Sent[0] >= TimeSpan.FromSeconds(0.95), $"asked again after {handler.Sent[1] - handler.Sent[0]}");
        // The wait has an upper bound: asked for an hour, the client waits 30 seconds.
        Assert.Equal(TimeSpan.FromSeconds(30), Turnuva.Cloud.PrizeClaims.RetryWait(TimeSpan.FromHours(1), TimeSpan.FromMilliseconds(10)));
    }

    /// <summary>Answers the first claim as a service whose database is away would, asking for one second.</summary>
    private sealed class BusyFirst() : DelegatingHandler(new SocketsHttpHandler())
    {
        public List<TimeSpan> Sent { get; } = [];

        /// <summary>
        /// A stopwatch does not jump when the system clock is set, so the gap between two claims is
        /// real elapsed time.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Sign-up and the score updates pass untouched, so only claims are timed and turned
            // away.
            if (request.RequestUri!.AbsolutePath != "/v1/claims") return await base.SendAsync(request, cancellationToken);
            lock (Sent) Sent.Add(_clock.Elapsed);
            // The count already includes this request, so 1 means the first claim, which is
            // answered here and never reaches the service.
            if (Sent.Count > 1) return await base.SendAsync(request, cancellationToken);
            var busy = new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable)
            {
                Content = new StringContent("{\"error\":\"The database is away.\",\"code\":\"store-unavailable\"}", System.Text.Encoding.UTF8, "application/json"),
            };
            busy.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(1));
            return busy;
        }
    }

    /// <summary>Lets the first claim reach the service, then drops its answer as a broken connection would.</summary>
    private sealed class LoseFirstAnswer() : DelegatingHandler(new SocketsHttpHandler())
    {
        private int _claims;

        public int Claims => Volatile.Read(ref _claims);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // The path is tested first, so other requests do not raise the count. Increment
            // returns the new value, so exactly one claim sees 1 even if several run at once.
            if (request.RequestUri!.AbsolutePath == "/v1/claims" && Interlocked.Increment(ref _claims) == 1)
            {
                // The answer is handed to nobody, so it is released here before the failure is
                // raised.
                response.Dispose();
                throw new HttpRequestException("The connection was reset (the test dropped the answer).");
            }
            return response;
        }
    }
}
