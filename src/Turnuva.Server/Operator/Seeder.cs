using System.Globalization;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Operator;

/// <summary>
/// The working defaults of a new installation: a tournament ending seven days from now, prizes
/// 1500 / 1000 / 500, a placeholder link and no administrator yet. Only missing keys are written,
/// so seeding an installation in use changes nothing.
/// </summary>
internal static class Seeder
{
    public const string PlaceholderLink = "https://example.invalid/turnuva";

    /// <summary>Writes the missing defaults; returns the keys it wrote.</summary>
    public static async Task<IReadOnlyList<string>> SeedAsync(IServiceStore store, TimeProvider time, CancellationToken ct = default)
    {
        var end = TournamentDate.Format(time.GetLocalNow().DateTime.AddDays(7));
        var defaults = new (string Key, string Json)[]
        {
            (TreeKeys.TournamentDate, LeafValue.FromText(end)),
            ("1th", LeafValue.FromNumber(1500)),
            ("2th", LeafValue.FromNumber(1000)),
            ("3th", LeafValue.FromNumber(500)),
            (TreeKeys.InstagramLink, LeafValue.FromText(PlaceholderLink)),
            (TreeKeys.AdminId, LeafValue.FromText("")),
        };
        var current = (await store.ReadTreeAsync(TreeKeys.Globals, ct)).Node;
        var missing = defaults.Where(d => current?.Child(d.Key) is null).ToList();
        if (missing.Count == 0) return [];
        var update = new TreeUpdate(TreeKeys.Globals,
            missing.Select(d => new TreeChange(TreeKeys.Globals + "/" + d.Key, TreeNode.Leaf(d.Json))).ToList());
        // Written only where still missing when the write runs, in case two instances seed at once.
        var outcome = await store.WriteTreeAsync(update, new WriteCheck<string>(async (view, _) =>
        {
            foreach (var d in missing)
                if (await view.GetLeafAsync(TreeKeys.Globals + "/" + d.Key) is not null)
                    return "already seeded";
            return null;
        }), ct: ct);
        return outcome.Version is not null ? missing.Select(d => d.Key).ToList() : [];
    }
}
