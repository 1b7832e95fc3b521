/*
 * Checks how the running score is kept, enciphered, shown and added to the stored total. Helper
 * turns a score into text and back, and CheckCurrentScore compares currentScore with the
 * enciphered copy in UserData before it counts a hit; a mismatch logs an error and quits the game.
 * RePlay and the doubling button move the running score into the total and clear it, unless the
 * tournament clock has run out. Tests that need a score go through SetScore, which keeps number
 * and copy in step. Tests that check a decimal point pin the culture and restore it afterwards.
 */
using System.Globalization;
using Turnuva.Engine;
using Turnuva.Game.Core;
using Turnuva.Game.Tournament;

namespace Turnuva.Game.Tests.GamePlay;

/// <summary>The score cipher, the thousands form and the tamper-checked running score.</summary>
public sealed class ScoreTests
{
    /// <summary>
    /// The lengths follow from 8-byte blocks written as Base64: one block gives 12 characters
    /// ending in one equals sign, two give 24 ending in two. Seven digits fit in one block with
    /// padding, while eight fill it and push the padding into a second. The minus sign counts as a
    /// character.
    /// </summary>
    [Theory]
    [InlineData(0, 12, "=")]
    [InlineData(1234567, 12, "=")]
    [InlineData(12345678, 24, "==")]
    [InlineData(-42, 12, "=")]
    public void Enciphered_scores_have_the_block_length_and_decipher_to_their_decimal_text(int score, int length, string ending)
    {
        using var s = new GameSession();
        var text = s.Helper.EnCrypto(score);
        Assert.Equal(length, text.Length);
        Assert.EndsWith(ending, text);
        Assert.False(text.EndsWith("==" + ending, StringComparison.Ordinal));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), s.Helper.DeCrypto(text));
        // Enciphering the same score twice gives the same text, so two copies can be compared as
        // strings.
        Assert.Equal(text, s.Helper.EnCrypto(score));
    }

    [Fact]
    public void The_key_phrase_is_a_setting()
    {
        using var a = new GameSession();
        using var b = new GameSession(settings: new Dictionary<string, string?> { ["Score:KeyPhrase"] = "BaskaBirAnahtar17" });
        Assert.NotEqual(a.Helper.EnCrypto(1234), b.Helper.EnCrypto(1234));
        Assert.Equal("1234", b.Helper.DeCrypto(b.Helper.EnCrypto(1234)));
    }

    /// <summary>
    /// The total is divided by 1000 and rounded to two decimals, so 999 becomes 0.999 and shows as
    /// 1.00k.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00k")]
    [InlineData(50, "0.05k")]
    [InlineData(999, "1.00k")]
    [InlineData(1234, "1.23k")]
    public void Totals_show_in_thousands(int total, string shown)
    {
        // The decimal separator depends on the current culture, so it is pinned here and put back
        // even if the assertion fails.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(shown, Helper.ThousandsForm(total)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_counted_hit_adds_the_multiplier_and_enciphers_the_new_score()
    {
        using var s = new GameSession();
        SetScore(s, 10);
        s.Player.scoreCarpani = 2;
        // The copy deciphers to 10, which matches, so the hit adds the multiplier, 10 + 2 = 12,
        // and a new copy is stored.
        s.Controller.CheckCurrentScore();
        Assert.Equal(12, s.Controller.currentScore);
        Assert.Equal("12", s.Helper.DeCrypto(s.UserData.newCryptoScoreCR!));
        Assert.False(s.Host.Platform.QuitCalled);
    }

    [Fact]
    public void After_the_tournament_end_a_hit_adds_nothing()
    {
        using var s = new GameSession();
        s.Controller._timerManager = new GameObject(s.World, "Saat").AddComponent<TimeManager>();
        // This flag alone makes a hit count for nothing; the enciphered copy stays as it was too.
        s.Controller._timerManager.zaman_doldu = true;
        SetScore(s, 10);
        var copy = s.UserData.newCryptoScoreCR;
        s.Controller.CheckCurrentScore();
        Assert.Equal(10, s.Controller.currentScore);
        Assert.Equal(copy, s.UserData.newCryptoScoreCR);
    }

    [Fact]
    public void A_score_changed_without_its_copy_is_caught_at_the_next_hit_and_the_game_quits()
    {
        using var s = new GameSession();
        SetScore(s, 10);
        // Changes the number but not its copy. The hit puts the score back to the 10 held by the
        // copy and adds no point for itself.
        s.Controller.currentScore = 500;
        s.Controller.CheckCurrentScore();
        Assert.Equal(10, s.Controller.currentScore);
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "SKORDA OYNAMA VAR...");
        Assert.True(s.Host.Platform.QuitCalled);
    }

    /// <summary>
    /// Covers a missing copy, an empty one, text that is not Base64, and valid Base64 of one and of
    /// two blocks. They all end the same way as a mismatch: one log entry, a quit and no point for
    /// the hit.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("bu base64 değil")]
    [InlineData("AAAAAAAAAAA=")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_copy_that_does_not_decipher_counts_as_tampering(string? copy)
    {
        using var s = new GameSession();
        s.UserData.newCryptoScoreCR = copy;
        s.Controller.CheckCurrentScore();
        Assert.Equal(1, s.Log.Count("SKORDA OYNAMA VAR..."));
        Assert.True(s.Host.Platform.QuitCalled);
        Assert.Equal(0, s.Controller.currentScore);
        // A failed decipher must not surface as an error of its own beside the tampering message.
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message != "SKORDA OYNAMA VAR...");
    }

    [Fact]
    public void A_replay_adds_the_game_to_the_stored_total()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var s = new GameSession();
            s.UserData.score = 4000;
            s.Controller.GameOver();
            // Set after GameOver and before RePlay, so that 250 is the score the replay sends:
            // 4000 + 250 = 4250.
            SetScore(s, 250);
            s.Controller.RePlay();
            Assert.Equal(4250, s.UserData.score);
            Assert.Equal("4.25k", s.Controller.scoreText.Text);
            Assert.Equal("4250", s.Helper.DeCrypto(s.UserData.oldCryptoScoreDB!));
            Assert.Equal(0, s.Controller.currentScore);
            // The running copy is enciphered anew for zero, so the first hit of the next game
            // passes the check.
            Assert.Equal("0", s.Helper.DeCrypto(s.UserData.newCryptoScoreCR!));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Doubling_a_lost_game_sends_twice_its_score_and_leaves_the_next_game_at_zero()
    {
        using var s = new GameSession();
        s.UserData.score = 100;
        s.Controller.GameOver();
        SetScore(s, 37);
        s.Press(s.Button("SkorX2Butonu"));
        // 100 + 2 × 37 = 174.
        Assert.Equal(174, s.UserData.score);
        Assert.Equal(0, s.Controller.currentScore);
        Assert.Equal("0", s.Controller.currentScoreText.Text);
    }

    [Fact]
    public void After_the_tournament_end_a_replay_sends_nothing()
    {
        using var s = new GameSession();
        var clock = new GameObject(s.World, "Saat").AddComponent<TimeManager>();
        clock.zaman_doldu = true;
        // Besides the flag, the clock gets a label with the tournament-over text, which the test
        // of a single hit does without.
        clock.text = Turnuva.Game.Scenes.Ui.Label(s.World, "SaatYazi", null, default, Turnuva.Game.Core.GameController.TournamentOverText);
        s.Controller._timerManager = clock;
        s.UserData.score = 300;
        s.Controller.GameOver();
        SetScore(s, 40);
        s.Controller.RePlay();
        Assert.Equal(300, s.UserData.score);
        Assert.Equal(1, s.Log.Count("TURNUVA TARİHİNİ OYUN İÇİNDE ÇEKTİM"));
    }

    [Fact]
    public void ScoreSay_shows_and_returns_one_more()
    {
        using var s = new GameSession();
        // The result comes from the argument, not from currentScore, which is still 0 here.
        Assert.Equal(8, s.Controller.ScoreSay(7));
        Assert.Equal("8", s.Controller.currentScoreText.Text);
    }

    /// <summary>
    /// Writes the score together with its enciphered copy; setting only one would make the next
    /// CheckCurrentScore quit the game. The score label is not updated.
    /// </summary>
    private static void SetScore(GameSession s, int score)
    {
        s.Controller.currentScore = score;
        s.UserData.newCryptoScoreCR = s.Helper.EnCrypto(score);
    }
}
