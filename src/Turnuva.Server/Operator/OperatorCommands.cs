using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Operator;

/// <summary>
/// The operators' commands: they work on the store directly, below the access rules, with the
/// same settings as the service ("--Service:Storage=Postgres --Service:ConnectionString=...").
/// </summary>
internal static class OperatorCommands
{
    public const string Usage =
        "usage: Turnuva.Server [serve] [settings]\n" +
        "       Turnuva.Server read <path> [settings]\n" +
        "       Turnuva.Server set <path> <json-value> [settings]\n" +
        "       Turnuva.Server create-admin <email> [settings]\n" +
        "       Turnuva.Server seed [settings]\n" +
        MailCommands.Usage +
        AdCommands.Usage + "\n" +
        GameCommands.Usage + "\n" +
        "settings: --Service:Storage=Sqlite|Postgres --Service:ConnectionString=<file or connection string>";

    public static async Task<int> RunAsync(string command, string[] args, TextWriter output, TextWriter error)
    {
        if (MailCommands.Handles(command)) return await MailCommands.RunAsync(command, args, output, error);
        if (AdCommands.Handles(command)) return await AdCommands.RunAsync(command, args, output, error);
        if (GameCommands.Handles(command)) return await GameCommands.RunAsync(command, args, output, error);
        var positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var settingArgs = args.Skip(positional.Length).ToArray();
        var needed = command switch { "read" => 1, "set" => 2, "create-admin" => 1, "seed" => 0, _ => -1 };
        if (needed < 0 || positional.Length != needed)
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }
        var settings = ServiceSettingsLoader.Load(ServiceSettingsLoader.Build(settingArgs));
        await using var store = StoreFactory.Create(settings, ValueRules.Indexed, NullLoggerFactory.Instance);
        await store.InitializeAsync();
        var tree = new DirectTree(store);
        try
        {
            switch (command)
            {
                case "read":
                    var read = await tree.ReadAsync(positional[0]);
                    await output.WriteLineAsync(new JsonObject { ["version"] = read.Version, ["value"] = read.Value }
                        .ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = LeafValue.JsonOptions.Encoder }));
                    return 0;
                case "set":
                    var path = positional[0];
                    if (path.Length == 0)
                        break;
                    JsonNode? value;
                    try
                    {
                        value = JsonNode.Parse(positional[1]);
                    }
                    catch (JsonException)
                    {
                        // A bare word is taken as text, so that "set Genel_Degiskenler/InstagramLink https://…" works without quotes.
                        value = JsonValue.Create(positional[1]);
                    }
                    var version = await tree.UpdateAsync(TreePath.Parent(path), [new(TreePath.LastSegment(path), value)]);
                    await output.WriteLineAsync($"set {path} (version {version})");
                    return 0;
                case "create-admin":
                    var uid = await Administrator.MakeAdministratorAsync(tree, positional[0]);
                    await output.WriteLineAsync($"administrator is now {uid} ({positional[0]})");
                    return 0;
                case "seed":
                    var seeded = await Seeder.SeedAsync(store, TimeProvider.System);
                    await output.WriteLineAsync(seeded.Count == 0 ? "already seeded; nothing written" : "seeded: " + string.Join(", ", seeded));
                    return 0;
            }
        }
        catch (Exception e) when (e is TreeUpdateException or InvalidOperationException)
        {
            await error.WriteLineAsync(e.Message);
            return 1;
        }
        await error.WriteLineAsync(Usage);
        return 2;
    }
}
