/*
 * Checks the health check's verdicts and the life of the process-wide default app. The first test
 * goes through CloudApp.Configure and the static members; the others build an app of their own and
 * leave the default alone. Verdicts come from a running service, from an address where nothing
 * listens, and from CannedHandler, which gives a fixed answer in place of the network.
 */
using System.Net;
using System.Text;
using Turnuva.Cloud.Tests.Support;

namespace Turnuva.Cloud.Tests;

/// <summary>The only tests that touch the process-wide default app, so they run one after another here.</summary>
public sealed class DependencyTests : CloudTest
{
    [Fact]
    public async Task The_default_app_reports_a_running_service_as_available_and_is_replaced_by_configure()
    {
        var first = CloudApp.Configure(new CloudOptions { ServiceAddress = Service.BaseAddress, OutboxPath = Service.NewOutboxPath() });
        Assert.Same(first, CloudApp.DefaultInstance);
        Assert.Same(first.Database, CloudDatabase.DefaultInstance);
        Assert.Same(first.Auth, CloudAuth.DefaultInstance);

        // The static check asks the default app, so it depends on the Configure call above.
        Assert.Equal(DependencyStatus.Available, await CloudApp.CheckAndFixDependenciesAsync().WithLimit("the health check"));

        // A second configuration over the same outbox needs the first app to have let go of the file.
        var second = CloudApp.Configure(new CloudOptions { ServiceAddress = Service.BaseAddress, OutboxPath = first.Options.OutboxPath });
        // The first app is already disposed when Configure returns; nothing here waits for it.
        Assert.True(first.IsDisposed);
        Assert.Same(second, CloudApp.DefaultInstance);

        // Disposing the default app also takes it out of its place: the next access throws and
        // names the call that is needed, and does not hand out a disposed app. It also leaves no
        // default behind for other tests.
        await second.DisposeAsync();
        var error = Assert.Throws<InvalidOperationException>(() => CloudApp.DefaultInstance);
        Assert.Contains("Configure", error.Message);
    }

    [Fact]
    public async Task An_unreachable_service_is_unavailable()
    {
        // Port 1 on loopback: nothing listens there, so the connection is refused at once.
        await using var app = new CloudApp(new CloudOptions { ServiceAddress = new Uri("http://127.0.0.1:1/"), OutboxPath = Service.NewOutboxPath() });

        Assert.Equal(DependencyStatus.UnavailableOther, await app.CheckDependenciesAsync().WithLimit("the health check"));
    }

    /// <summary>
    /// The rows separate two verdicts. A service that says "ok" with another protocol number, or
    /// with none, is UnavailableInvalid. One that is not ready, answers with something other than
    /// JSON, or sends an error status is UnavailableOther, even where the protocol is 1.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, """{"status":"ok","protocol":2}""", DependencyStatus.UnavailableInvalid)]
    [InlineData(HttpStatusCode.OK, """{"status":"ok"}""", DependencyStatus.UnavailableInvalid)]
    [InlineData(HttpStatusCode.OK, """{"status":"starting","protocol":1}""", DependencyStatus.UnavailableOther)]
    [InlineData(HttpStatusCode.OK, "<html>captive portal</html>", DependencyStatus.UnavailableOther)]
    [InlineData(HttpStatusCode.ServiceUnavailable, """{"error":"Down for maintenance.","code":"unavailable"}""", DependencyStatus.UnavailableOther)]
    public async Task A_service_that_is_not_a_healthy_protocol_1_service_is_a_failure(HttpStatusCode status, string body, DependencyStatus expected)
    {
        // The real service always speaks protocol 1, so other answers come from a canned handler.
        await using var app = new CloudApp(new CloudOptions
        {
            ServiceAddress = new Uri("http://health.invalid/"),
            OutboxPath = Service.NewOutboxPath(),
            Handler = new CannedHandler(status, body),
        });

        Assert.Equal(expected, await app.CheckDependenciesAsync().WithLimit("the health check"));
    }

    private sealed class CannedHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        /// <summary>
        /// Nothing is passed on, so the host name in the address is never looked up. Each request
        /// gets a new response, because a response's content cannot be relied on once its receiver
        /// has disposed it.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}
