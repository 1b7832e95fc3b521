using Turnuva.Engine;

namespace Turnuva.Game.Platform.Ads;

/// <summary>A loaded advert, ready to draw: its picture, its line of text, its link and, for a rewarded one, its length.</summary>
public sealed record AdCreative(string Impression, string Format, string Text, string Link, int Seconds, Sprite? Picture)
{
    /// <summary>True when the link may be opened: only web addresses, never files or other schemes.</summary>
    public bool TryGetWebLink(out Uri link) => AppControl.TryWebAddress(Link, out link);
}

/// <summary>The game's drawing of adverts, on the main loop: the banner strip and the full-screen panels.</summary>
public interface IAdPresenter
{
    void ShowBanner(AdCreative creative, Action onClick);

    /// <summary>Hides the banner if it is still this creative's.</summary>
    void HideBanner(AdCreative creative);

    /// <summary>Shows a full-screen advert; a rewarded one counts down its seconds before it completes.</summary>
    void ShowPanel(AdCreative creative, bool rewarded, IAdPanelSession session);

    /// <summary>Closes an open panel without completion (the screen goes away).</summary>
    void ClosePanel();
}

/// <summary>What the panel tells the network, on the main loop.</summary>
public interface IAdPanelSession
{
    void Clicked();

    /// <summary>The panel went away: closed by the player, or, for a rewarded advert, watched to the end.</summary>
    void Closed(bool completed);
}
