/*
 * Checks a creative's fields and picture in a fixed order and returns the sentence for the first
 * rule broken, or null when none is, with several of its limits also shaping the form on the
 * adverts page.
 */
using Turnuva.Server.Rules;

namespace Turnuva.Server.Ads;

/// <summary>What a creative must be before it is stored; each check answers with the reason it failed.</summary>
internal static class CreativeCheck
{
    public const int MaxImageBytes = 512 * 1024;
    public const int MaxImageSide = 2048;
    public const int MaxTextLength = 200;
    public const int MaxUnitLength = 200;
    public const int MaxRewardedSeconds = 120;

    /// <summary>Null when the creative may be stored, else why not.</summary>
    public static string? Problem(string format, string unit, string text, string link, int seconds, byte[] image)
    {
        if (!AdFormat.IsKnown(format)) return $"The kind must be one of {string.Join(", ", AdFormat.All)}.";
        // An empty unit passes, because AdStore.ServeAsync takes it as fitting any unit.
        if (unit.Length > MaxUnitLength) return $"The ad unit may be at most {MaxUnitLength} characters.";
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxTextLength) return $"The text must be 1 to {MaxTextLength} characters.";
        if (!Text.IsWebLink(link)) return "The link must be an absolute http or https address.";
        if (format == AdFormat.Rewarded && (seconds < 1 || seconds > MaxRewardedSeconds))
            return $"A rewarded advert needs its length, 1 to {MaxRewardedSeconds} seconds.";
        // Together with the check above, seconds is 1 to 120 for a rewarded advert and exactly 0
        // for the others.
        if (format != AdFormat.Rewarded && seconds != 0) return "Only a rewarded advert has a length.";
        if (image.Length > MaxImageBytes) return $"The picture may be at most {MaxImageBytes / 1024} KiB.";
        // Only the signature and the IHDR header are read, not the pixels; the sizes that come
        // back are at least 1.
        if (!PngImage.TryReadSize(image, out var w, out var h)) return "The picture must be a PNG file.";
        if (w > MaxImageSide || h > MaxImageSide) return $"The picture may be at most {MaxImageSide} pixels on a side.";
        return null;
    }
}
