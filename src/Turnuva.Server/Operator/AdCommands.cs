/*
 * Runs the advert commands against the configured store and reports through an exit code. RunAsync
 * splits the words, takes out the options it knows, leaves the rest to the settings loader, opens
 * the store and then lists, counts or hands over to AddAsync. AddAsync reads and checks a picture
 * before anything is stored.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Turnuva.Server.Ads;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Operator;

/// <summary>
/// The operators' commands of the house-ad network: add a creative, list the creatives, print
/// their impression, completion and click counts.
/// </summary>
internal static class AdCommands
{
    public const string Usage =
        "       Turnuva.Server ad-add <banner|interstitial|rewarded> <picture.png> <text> <link> [--seconds=N] [--unit=U] [settings]\n" +
        "       Turnuva.Server ad-list [settings]\n" +
        "       Turnuva.Server ad-stats [settings]";

    /// <summary>
    /// RunAsync does not repeat this test: its switch treats a command that is neither ad-add nor
    /// ad-list as ad-stats, so callers must ask here first.
    /// </summary>
    public static bool Handles(string command) => command is "ad-add" or "ad-list" or "ad-stats";

    /// <summary>
    /// Returns 0 on success, 1 when ad-add refuses its input and 2 when the words do not fit the
    /// command. Failures of the settings or the store are not caught here.
    /// </summary>
    public static async Task<int> RunAsync(string command, string[] args, TextWriter output, TextWriter error)
    {
        var words = new CommandArguments(args);
        var positional = words.Positional;
        // Both options must be taken before words.Options goes to the settings loader, which would
        // otherwise receive them as settings.
        var seconds = words.Take("--seconds=");
        var unit = words.Take("--unit=") ?? "";
        // ad-add needs exactly four positional words (format, picture, text, link); the other two
        // take none and accept neither a --seconds option nor a non-empty unit.
        if (positional.Length != (command == "ad-add" ? 4 : 0) || (command != "ad-add" && (seconds is not null || unit.Length > 0)))
        {
            await error.WriteLineAsync(OperatorCommands.Usage + "\n" + Usage);
            return 2;
        }
        var settings = ServiceSettingsLoader.Load(ServiceSettingsLoader.Build(words.Options.ToArray()));
        await using var store = StoreFactory.Create(settings, ValueRules.Indexed, NullLoggerFactory.Instance);
        // The store is initialised before the AdStore that is built on it.
        await store.InitializeAsync();
        var ads = new AdStore(store);
        await ads.InitializeAsync();
        switch (command)
        {
            case "ad-add":
                return await AddAsync(ads, positional, seconds, unit, output, error);
            case "ad-list":
                foreach (var s in await ads.ListAsync())
                {
                    var c = s.Creative;
                    // An empty unit is printed as * so that the column is never blank.
                    await output.WriteLineAsync($"{c.Id}\t{c.Format}\t{(c.Unit.Length == 0 ? "*" : c.Unit)}\t{c.Seconds}s\t{c.Text}\t{c.Link}");
                }
                return 0;
            default:
                await output.WriteLineAsync("id\tkind\timpressions\tcompletions\tclicks\ttext");
                foreach (var s in await ads.ListAsync())
                    await output.WriteLineAsync($"{s.Creative.Id}\t{s.Creative.Format}\t{s.Impressions}\t{s.Completions}\t{s.Clicks}\t{s.Creative.Text}");
                return 0;
        }
    }

    private static async Task<int> AddAsync(AdStore ads, string[] args, string? secondsText, string unit, TextWriter output, TextWriter error)
    {
        var (format, picture, text, link) = (args[0], args[1], args[2], args[3]);
        var seconds = 0;
        // NumberStyles.None accepts digits only: "15" gives 15, while "-5", "+5" and " 5" are
        // refused. Without the option seconds stays 0, and CreativeCheck decides whether that
        // suits the format.
        if (secondsText is not null && !int.TryParse(secondsText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seconds))
        {
            await error.WriteLineAsync("--seconds takes a whole number of seconds.");
            return 1;
        }
        byte[] png;
        try
        {
            // Read no further than the largest picture allowed, plus one byte to tell it is too large.
            await using var file = File.OpenRead(picture);
            // A file that shrinks between the length check and the read makes ReadExactlyAsync
            // throw EndOfStreamException, an IOException, so it is reported below as an unreadable
            // picture.
            png = new byte[Math.Min(file.Length, CreativeCheck.MaxImageBytes + 1)];
            await file.ReadExactlyAsync(png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync($"Cannot read the picture: {e.Message}");
            return 1;
        }
        if (CreativeCheck.Problem(format, unit, text, link, seconds, png) is { } problem)
        {
            await error.WriteLineAsync(problem);
            return 1;
        }
        var creative = new AdCreative(AdStore.NewId(), format, unit, text, link, seconds, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await ads.AddAsync(creative, png);
        await output.WriteLineAsync($"added {creative.Format} advert {creative.Id}");
        return 0;
    }
}
