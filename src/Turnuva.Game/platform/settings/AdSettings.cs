namespace Turnuva.Game.Platform.Settings;

/// <summary>The adverts ("Ads" section): which units to ask for, and the test device.</summary>
public sealed class AdSettings
{
    public const string Section = "Ads";

    /// <summary>Ask for the network's test units (the default) instead of the production units below.</summary>
    public bool TestAds { get; set; } = true;

    public string BannerUnit { get; set; } = "";
    public string InterstitialUnit { get; set; } = "";
    public string RewardedUnit { get; set; } = "";

    /// <summary>The physical test device, 32 upper-case hexadecimal characters; empty names none.</summary>
    public string TestDeviceId { get; set; } = "";
}
