/*
 * Prints stored prize claims with the outcome for each recipient, or sends a test message by way
 * of PrizeClaims. RunAsync checks the words, then the mail settings, and only then opens the store
 * that both commands use. The test goes through the same transport choice as the settings dictate,
 * SMTP or drop folder, so it exercises the configured route.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Turnuva.Server.Mail;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Operator;

/// <summary>The operators' view of prize claims, and a check of the mail settings.</summary>
internal static class MailCommands
{
    public const string Usage =
        "       Turnuva.Server claims [<tournament date>] [settings]\n" +
        "       Turnuva.Server mail-test [settings]\n";

    public static bool Handles(string command) => command is "claims" or "mail-test";

    /// <summary>
    /// Returns 2 for words or mail settings that do not fit, 1 when a test message has no recipient
    /// or a delivery failed, and 0 otherwise; an empty claim list is also 0.
    /// </summary>
    public static async Task<int> RunAsync(string command, string[] args, TextWriter output, TextWriter error)
    {
        var words = new CommandArguments(args);
        var positional = words.Positional;
        var settingArgs = words.Options.ToArray();
        // claims takes at most one word, the tournament date; mail-test takes none.
        if (positional.Length > (command == "claims" ? 1 : 0))
        {
            await error.WriteLineAsync(OperatorCommands.Usage);
            return 2;
        }
        var settings = ServiceSettingsLoader.Load(ServiceSettingsLoader.Build(settingArgs));
        // Validate reports bad settings by throwing. Catching it here gives the operator a plain
        // sentence before any store is opened, and it applies to claims as well, though that
        // command sends nothing.
        try
        {
            settings.Mail.Validate();
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync(e.Message);
            return 2;
        }
        await using var store = StoreFactory.Create(settings, ValueRules.Indexed, NullLoggerFactory.Instance);
        await store.InitializeAsync();
        // The command is awaited inside the return, so the store is disposed only after it has
        // finished.
        return command == "claims"
            ? await ListAsync(store, positional.FirstOrDefault(), output)
            : await TestAsync(store, settings, output, error);
    }

    /// <summary>
    /// A null tournament is passed on when no date was given.
    /// </summary>
    private static async Task<int> ListAsync(IClaimStore claims, string? tournament, TextWriter output)
    {
        var list = await claims.ListClaimsAsync(tournament);
        if (list.Count == 0)
        {
            await output.WriteLineAsync("no claims");
            return 0;
        }
        foreach (var claim in list)
        {
            var at = DateTimeOffset.FromUnixTimeMilliseconds(claim.CreatedAtMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            await output.WriteLineAsync($"{at}  {claim.UserName} ({claim.Uid})  tournament {claim.Tournament}  {claim.Operation} #{claim.Attempt}  {claim.State}  [{claim.Id}]");
            // Both a missing text and the JSON literal null become an empty list, so such a claim
            // prints its own line and no recipients. Reading uses the serializer options that
            // PrizeClaims holds for outcomes.
            var outcomes = claim.OutcomesJson is null ? [] :
                JsonSerializer.Deserialize<List<PrizeClaims.RecipientOutcome>>(claim.OutcomesJson, PrizeClaims.OutcomeJson) ?? [];
            foreach (var o in outcomes)
                await output.WriteLineAsync(o.Accepted ? $"    {o.To}: accepted" : $"    {o.To}: failed ({o.Code}) {o.Error}");
        }
        return 0;
    }

    private static async Task<int> TestAsync(SqlTreeStore store, ServiceSettings settings, TextWriter output, TextWriter error)
    {
        var transport = MailTransport.Create(settings.Mail, NullLoggerFactory.Instance);
        // The one store fills two roles here, so it is passed twice.
        var claims = new PrizeClaims(store, store, new TournamentClock(settings, TimeProvider.System), settings, transport,
            TimeProvider.System, NullLogger<PrizeClaims>.Instance);
        // Empty only when a host is set without recipients: the drop folder route falls back to
        // one local address.
        var recipients = settings.Mail.EffectiveRecipients;
        if (recipients.Count == 0)
        {
            await error.WriteLineAsync("Service:Mail:Recipients is empty; there is nobody to send to.");
            return 1;
        }
        await output.WriteLineAsync(settings.Mail.SendsMail
            ? $"sending a test message from {settings.Mail.Mailbox} through {settings.Mail.Host}:{settings.Mail.Port} (STARTTLS)"
            : $"no mail server set: writing the test message as .eml files into {Path.GetFullPath(settings.Mail.DropFolder)}");
        var outcomes = await claims.SendTestAsync(CancellationToken.None);
        foreach (var o in outcomes)
            await output.WriteLineAsync(o.Accepted ? $"{o.To}: accepted" : $"{o.To}: failed ({o.Code}) {o.Error}");
        // Outcomes are taken to follow the order of the recipients, so their count marks where
        // sending stopped: with three recipients and two outcomes, Skip(2) leaves the third to be
        // named as not tried.
        foreach (var skipped in recipients.Skip(outcomes.Count))
            await output.WriteLineAsync($"{skipped}: not tried after the failure");
        // One failed outcome is enough for exit code 1, so a script can tell that the settings did
        // not work for everyone.
        return outcomes.All(o => o.Accepted) ? 0 : 1;
    }
}
