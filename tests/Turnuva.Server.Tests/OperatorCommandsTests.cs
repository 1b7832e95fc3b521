/*
 * Runs the store commands of the operators (seed, set, read, create-admin) on a new SQLite file,
 * mostly in process through RunAsync and once through the real program. The steps of the first
 * test build on each other: seeding creates the values that set changes and read returns. Exit
 * code 0 means done, 1 a refused value or unknown account, 2 an unknown command.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Turnuva.Server.Operator;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests;

public sealed class OperatorCommandsTests
{
    [Fact]
    public async Task Seed_set_read_and_create_admin_work_on_the_store()
    {
        var database = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"), "op.db");
        var store = new[] { "--Service:Storage=Sqlite", $"--Service:ConnectionString={database}" };

        var (code, output) = await RunAsync(["seed", .. store]);
        Assert.Equal(0, code);
        Assert.Contains("turnuva_tarihi", output);
        (code, output) = await RunAsync(["seed", .. store]);
        // Seeding a store that already has its values leaves them alone, so repeating the command
        // loses nothing.
        Assert.Contains("nothing written", output);

        Assert.Equal(0, (await RunAsync(["set", "Genel_Degiskenler/InstagramLink", "https://example.invalid/oyun", .. store])).Code);
        // The inner quotes make the value a JSON string, so 2500 is read back as text below, while
        // the untouched 2th is still the number 1000. The bare link above is not valid JSON and is
        // stored as text.
        Assert.Equal(0, (await RunAsync(["set", "Genel_Degiskenler/1th", "\"2500\"", .. store])).Code);
        (code, output) = await RunAsync(["read", "Genel_Degiskenler", .. store]);
        Assert.Equal(0, code);
        var read = JsonNode.Parse(output)!["value"]!;
        Assert.Equal("https://example.invalid/oyun", read["InstagramLink"]!.GetValue<string>());
        Assert.Equal("2500", read["1th"]!.GetValue<string>());
        Assert.Equal(1000, read["2th"]!.GetValue<int>());

        // Value checks hold for the operators too.
        (code, _) = await RunAsync(["set", "Genel_Degiskenler/turnuva_tarihi", "\"next week\"", .. store]);
        Assert.Equal(1, code);

        (code, _) = await RunAsync(["create-admin", "nobody@example.com", .. store]);
        // No account has this address, so there is nobody to make admin.
        Assert.Equal(1, code);
        await using (var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = database, Settings = TestService.FastSettings() }))
        {
            using var client = new ApiClient(service.BaseAddress);
            // Signed up with capitals and looked up in lower case: the address must match
            // regardless of letter case.
            await ApiClient.MustAsync(client.SignUpAsync("Patron@Example.com"));
            (code, output) = await RunAsync(["create-admin", "patron@example.com", .. store]);
            Assert.Equal(0, code);
            // The command writes the account's uid, and the running service sees the change in its
            // own store.
            Assert.Equal(client.Uid, (await service.Store.ReadAsync("Genel_Degiskenler/AdminId")).Value!.GetValue<string>());
        }
        Assert.Equal(2, (await RunAsync(["frobnicate", .. store])).Code);
    }

    [Fact]
    public async Task The_program_runs_the_commands_from_its_command_line()
    {
        var database = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"), "cli.db");
        using var process = Process.Start(ServerProcess.StartInfo("seed", "--Service:Storage=Sqlite", $"--Service:ConnectionString={database}"))!;
        // Output is read to its end before waiting for the exit; the other way round, a full pipe
        // could block the program for good.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("seeded", output);
    }

    /// <summary>
    /// Takes the command from the first argument and passes on the rest, then joins both writers so
    /// that a check finds a message in either.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OperatorCommands.RunAsync(args[0], args[1..], output, error);
        return (code, output.ToString() + error);
    }
}
