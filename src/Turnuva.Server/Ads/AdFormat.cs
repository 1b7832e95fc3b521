namespace Turnuva.Server.Ads;

/// <summary>The three kinds of advert, as the protocol and the operator commands name them.</summary>
internal static class AdFormat
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    public static readonly string[] All = [Banner, Interstitial, Rewarded];

    public static bool IsKnown(string? format) => format is Banner or Interstitial or Rewarded;
}

/// <summary>What a shown advert reports back, each counted at most once per impression.</summary>
internal static class AdEventKind
{
    public const string Impression = "impression";
    public const string Completion = "completion";
    public const string Click = "click";

    public static bool IsKnown(string? kind) => kind is Impression or Completion or Click;
}
