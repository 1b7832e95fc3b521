namespace Turnuva.Server.Ads;

/// <summary>The house-ad network's settings, section "Service:Ads".</summary>
public sealed record AdSettings
{
    /// <summary>
    /// Share of serve requests that get an advert (0..1). Below 1 some requests answer "no-fill",
    /// so a game build can be tried against an advert that does not come.
    /// </summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seed the generated house adverts into a network that has none yet.</summary>
    public bool SeedCreatives { get; set; } = true;
}
