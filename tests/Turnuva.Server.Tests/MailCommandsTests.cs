/*
 * Checks the operator commands that list prize claims and send a test mail. An embedded service
 * first stores one real claim in a fresh SQLite file and is then disposed, so the commands work
 * from the database alone. The mail test runs against a drop folder, an unreachable server and
 * incomplete settings, which exit with 0, 1 and 2.
 */
using System.Net;
using System.Text.Json.Nodes;
using MimeKit;
using Turnuva.Server.Operator;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests;

public sealed class MailCommandsTests
{
    [Fact]
    public async Task The_operator_lists_every_claim_and_sends_a_test_message_to_the_recipients()
    {
        var folder = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "op.db");
        var store = new[] { "--Service:Storage=Sqlite", $"--Service:ConnectionString={database}" };
        await using (var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = database, Settings = TestService.FastSettings() }))
        {
            using var winner = await new ApiClient(service.BaseAddress).JoinAsync("Deniz");
            await ApiClient.MustAsync(winner.PatchAsync($"Kullanıcılar/{winner.Uid}", new JsonObject { ["Score"] = 300 }));
            // The score is saved first and the end then moved into the past, because a claim is
            // accepted once the tournament is over.
            await service.Store.UpdateAsync("Genel_Degiskenler", [new("turnuva_tarihi", "2020.04.21-00*00*00")]);
            var claim = new JsonObject { ["operation"] = "SendMailforInfo", ["fullName"] = "Deniz Ak", ["email"] = "d@ak.test", ["iban"] = "TR00", ["phone"] = "" };
            Assert.Equal(HttpStatusCode.OK, (await winner.SendAsync(HttpMethod.Post, "v1/claims", claim.ToJsonString())).Status);
        }

        var (code, output) = await RunAsync(["claims", .. store]);
        Assert.Equal(0, code);
        Assert.Contains("Deniz", output);
        Assert.Contains("tournament 2020.04.21-00*00*00", output);
        Assert.Contains("SendMailforInfo #1  sent", output);
        Assert.Contains("odul@localhost: accepted", output);
        // The optional date picks one tournament; one without claims still gives an answer rather
        // than empty output.
        Assert.Equal("no claims", (await RunAsync(["claims", "2030.01.01-00*00*00", .. store])).Output.Trim());

        // With a drop folder the messages become .eml files, so no mail server is needed.
        var drop = Path.Combine(folder, "test-mail");
        (code, output) = await RunAsync(["mail-test", .. store, $"--Service:Mail:DropFolder={drop}",
            "--Service:Mail:Recipients:0=bir@turnuva.test", "--Service:Mail:Recipients:1=iki@turnuva.test"]);
        Assert.Equal(0, code);
        Assert.Contains("bir@turnuva.test: accepted", output);
        Assert.Contains("iki@turnuva.test: accepted", output);
        var sent = await Task.WhenAll(Directory.GetFiles(drop, "*.eml").Select(f => MimeMessage.LoadAsync(f)));
        // Each message has a single To address, so recipients don't see one another. The addresses
        // are sorted because the file listing has no promised order.
        Assert.Equal(["bir@turnuva.test", "iki@turnuva.test"], sent.Select(m => Assert.Single(m.To.Mailboxes).Address).Order());

        // A server that cannot be reached: the first recipient fails and the rest are not tried.
        (code, output) = await RunAsync(["mail-test", .. store, "--Service:Mail:Host=127.0.0.1", $"--Service:Mail:Port={TestSmtp.FreePort()}",
            "--Service:Mail:Mailbox=odul@turnuva.test", "--Service:Mail:Password=secret-word",
            "--Service:Mail:Recipients:0=bir@turnuva.test", "--Service:Mail:Recipients:1=iki@turnuva.test"]);
        // The free port has no listener, so the first connection fails and the command exits with
        // 1.
        Assert.Equal(1, code);
        Assert.Contains("bir@turnuva.test: failed (unreachable)", output);
        Assert.Contains("iki@turnuva.test: not tried after the failure", output);
        // The output includes the error text, so this also covers the password leaking through a
        // failure message.
        Assert.DoesNotContain("secret-word", output);

        (code, output) = await RunAsync(["mail-test", .. store, "--Service:Mail:Host=127.0.0.1"]);
        // A host without a mailbox is refused as a settings error, with 2 instead of the 1 of a
        // failed delivery.
        Assert.Equal(2, code);
        Assert.Contains("Mailbox must be set", output);
    }

    /// <summary>
    /// Returns normal and error output joined, so an assertion on the text can't tell which of the
    /// two writers a message went to.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OperatorCommands.RunAsync(args[0], args[1..], output, error);
        return (code, output.ToString() + error);
    }
}
