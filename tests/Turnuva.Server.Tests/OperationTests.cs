/*
 * Starts the server as a separate process from an unrelated working folder and reads its console
 * output. One successful and one refused request are sent; the log must show where the settings
 * came from and the refusal, but no framework lines for ordinary requests.
 */
using System.Net;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>The standalone program as an operator starts it: from any folder, logging what matters.</summary>
public sealed class OperationTests
{
    [Fact]
    public async Task Started_from_another_folder_it_reads_its_own_settings_and_logs_refusals_not_every_request()
    {
        var elsewhere = Directory.CreateTempSubdirectory("turnuva-cwd-").FullName;
        var database = Path.Combine(elsewhere, "turnuva.db");
        await using var server = await ServerProcess.StartSqliteAsync(database, workingDirectory: elsewhere);
        using var client = new ApiClient(server.BaseAddress);
        await MustAsync(client.SendAsync(HttpMethod.Get, "v1/health"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync(Users + "/x")).Status);
        // The log line reaches the captured output some time after the HTTP answer, so it is
        // waited for.
        await Wait.UntilAsync(() => server.Output.Any(l => l.Contains("Refused GET", StringComparison.Ordinal)), "the refusal's log line");

        // Copied because the process is still running and may add lines during the checks.
        var output = server.Output.ToList();
        var folder = output.Single(l => l.Contains("Settings read from", StringComparison.Ordinal));
        // The settings folder is that of the program, not the working folder given at the start.
        Assert.Contains(AppContext.BaseDirectory.TrimEnd('/'), folder);
        var refused = Assert.Single(output, l => l.Contains("Refused GET", StringComparison.Ordinal));
        Assert.Contains("401 unauthenticated", refused);
        Assert.DoesNotContain(output, l => l.Contains("Request starting", StringComparison.Ordinal) || l.Contains("Request finished", StringComparison.Ordinal));
    }
}
