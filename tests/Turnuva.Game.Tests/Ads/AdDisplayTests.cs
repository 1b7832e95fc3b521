/*
 * Tests how the game scene shows adverts, using a GameSession and the AdDisplay found in it. One
 * test freezes the game under a panel, sends input at it and closes the panel by its button or its
 * countdown; the other checks the banner's rectangle against the scene's controls. Session
 * receives what the panel reports back and records it for the assertions.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Ads;
using Turnuva.Game.Platform.Ads;
using Turnuva.Game.Scenes.Gameplay;
using Turnuva.Game.Tests.GamePlay;

namespace Turnuva.Game.Tests.Ads;

/// <summary>The game scene's drawing of adverts: the banner's place, and the panels that stop the game while shown.</summary>
public sealed class AdDisplayTests
{
    private static readonly Sprite Picture = SpriteFactory.Rectangle(8, 8, "test-ad");

    private sealed class Session : IAdPanelSession
    {
        public int Clicks;
        /// <summary>
        /// Null until the panel closes, so a panel that hasn't reported is told apart from one
        /// closed without completion.
        /// </summary>
        public bool? ClosedWith;
        public void Clicked() => Clicks++;
        public void Closed(bool completed) => ClosedWith = completed;
    }

    [Theory]
    [InlineData(true, false)]   // a rewarded video watched to its end
    [InlineData(true, true)]    // a rewarded video closed early
    [InlineData(false, true)]   // an interstitial closed
    public void A_panel_stops_the_game_and_keeps_presses_from_the_ball_until_it_closes(bool rewarded, bool closeEarly)
    {
        using var s = new GameSession();
        var d = s.Host.Find<AdDisplay>()!;
        s.Play();
        s.Steps(5);
        var session = new Session();
        d.ShowPanel(new AdCreative("imp", rewarded ? "rewarded" : "interstitial", "Bir reklam", "https://example.invalid/x", rewarded ? 3 : 0, Picture), rewarded, session);
        // Taken once the panel is up; the tap, the key and the 20 frames that follow must leave
        // all three values unchanged.
        var (at, velocity, time) = (s.Player.Position, s.Player.fizik.Velocity, s.World.Time.Time);

        s.Host.Tap(new System.Numerics.Vector2(100, 300));
        s.Host.PressKey(Turnuva.Engine.Key.Space);
        s.Steps(20);
        Assert.True(d.PanelShown && d.panel.ActiveSelf);
        Assert.Equal((at, velocity, time), (s.Player.Position, s.Player.fizik.Velocity, s.World.Time.Time));
        Assert.Equal(rewarded, d.panelCountdown.GameObject.ActiveSelf);
        if (rewarded) Assert.Equal("Ödül için 3 sn", d.panelCountdown.Text);

        s.Press(d.panelPicture);
        Assert.Equal(1, session.Clicks);
        // World time stands still under the panel, so the 3 s countdown has to run on another
        // clock. When it is up, the panel closes without a press and reports true.
        if (closeEarly) s.Press(d.panelClose);
        else s.Seconds(3);
        Assert.Equal(!closeEarly, session.ClosedWith);
        Assert.False(d.PanelShown || d.panel.ActiveSelf);
        Assert.Equal(1f, s.World.Time.TimeScale);
        s.Steps(5);
        Assert.True(s.World.Time.Time > time);
        Assert.NotEqual(at, s.Player.Position);
    }

    [Fact]
    public void The_banner_lies_along_the_bottom_under_no_control_and_opens_on_a_click()
    {
        using var s = new GameSession();
        var d = s.Host.Find<AdDisplay>()!;
        var clicks = 0;
        d.ShowBanner(new AdCreative("imp", "banner", "Bir banner", "https://example.invalid/b", 0, Picture), () => clicks++);
        Assert.True(d.BannerShown);
        // 676 + 44 = 720, so the strip ends at the bottom of the canvas.
        Assert.Equal(new RectF(0, 676, 1280, 44), d.banner.CanvasRect);

        void NoControlUnder()
        {
            // Widgets of the advert layer are left out, as they may lie on the banner's own place.
            // The check runs in play and again after GameOver, when other controls may be visible.
            var layer = s.World.Find("Reklamlar")!;
            var controls = s.World.UI.WidgetsInDrawOrder()
                .Where(w => w is Button or Toggle or InputField && w.Visible && !IsUnder(w.GameObject, layer));
            Assert.All(controls, w => Assert.False(Overlaps(w.CanvasRect, AdLayer.BannerRect), w.GameObject.Name + " lies under the banner"));
        }
        NoControlUnder();
        s.Controller.GameOver();
        s.Steps(2);
        NoControlUnder();

        s.Press(d.banner);
        Assert.Equal(1, clicks);
        // Hiding a creative other than the one on show leaves the banner up.
        d.HideBanner(new AdCreative("other", "banner", "", "", 0, null));
        Assert.True(d.BannerShown);
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        // Starts at the object itself, so the root counts as under itself.
        for (var p = go; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so edges that merely touch don't overlap: a control ending at y
    /// = 676 may sit right above the banner.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
