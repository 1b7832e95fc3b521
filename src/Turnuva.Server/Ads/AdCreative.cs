namespace Turnuva.Server.Ads;

/// <summary>
/// One advert of the house network: a PNG picture, a line of text and a link, of one format. An
/// empty <see cref="Unit"/> serves every unit of the format; a rewarded advert runs
/// <see cref="Seconds"/> before it counts as watched.
/// </summary>
internal sealed record AdCreative(string Id, string Format, string Unit, string Text, string Link, int Seconds, long CreatedAtMs);

/// <summary>A creative with its counts, as the operators' statistics print it.</summary>
internal sealed record AdCreativeStats(AdCreative Creative, long Impressions, long Completions, long Clicks, bool Disabled = false);

/// <summary>What a serve request hands out: the creative and the impression id its events name.</summary>
internal sealed record AdServed(string ImpressionId, AdCreative Creative);

/// <summary>An impression served to a player: its format, whether it was watched to its end, and when it was served.</summary>
internal sealed record ServedImpression(string Id, string Format, bool Completed, long ServedAtMs);
