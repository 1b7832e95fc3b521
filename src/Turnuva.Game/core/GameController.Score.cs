using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Turnuva.Engine;
using Turnuva.Protocol.Games;

namespace Turnuva.Game.Core;

/// <summary>Score keeping: the tamper-checked running score and the stored total.</summary>
public sealed partial class GameController
{
    /// <summary>
    /// A hit counts while the tournament runs and the running score agrees with its enciphered
    /// copy; a score changed in memory is put back, and the game quits.
    /// </summary>
    protected override bool CountsHit()
    {
        var deciphered = TryDecipher(_userData.newCryptoScoreCR);
        if (deciphered != currentScore.ToString(CultureInfo.InvariantCulture))
        {
            // Only the game writes the enciphered copy, so one that does not decipher at all has
            // been tampered with as surely as one that disagrees.
            if (int.TryParse(deciphered, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var reference))
                currentScore = reference;
            Debug.LogError("SKORDA OYNAMA VAR...");
            Application.Quit();
            return false;
        }
        return TournamentRunning;
    }

    protected override void OnHitCounted() => _userData.newCryptoScoreCR = _helper.EnCrypto(currentScore);

    private string? TryDecipher(string? text)
    {
        if (text is null) return null;
        try { return _helper.DeCrypto(text); }
        catch (FormatException) { return null; }
        catch (CryptographicException) { return null; }
    }

    /// <summary>The game-over read of the stored total, while it runs: a replay's send waits for it.</summary>
    private Task? _scoreRead;

    private bool Online => DB?.kullanicilar is not null && _userData.userId is not null;

    /// <summary>Reads the stored total at game over, so that the next send adds to it.</summary>
    public IEnumerator GetScoreFromDB2()
    {
        if (!Online)
        {
            // Not connected: the stored total is the one this run keeps.
            _userData.newCryptoScoreDB = _helper.EnCrypto(_userData.score);
            yield break;
        }
        // The player's own node, not the whole users node: game over costs the same however many play.
        var read = DB!.kullanicilar!.Child(_userData.userId!).GetValueAsync();
        _scoreRead = read;
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("SCORE_ÇEKİLEMEDİ");
            yield break;
        }
        var score = int.Parse(read.Result.Child("Score").Value!.ToString()!, CultureInfo.InvariantCulture);
        _userData.score = score;
        _userData.newCryptoScoreDB = _helper.EnCrypto(score);
    }

    /// <summary>
    /// Adds the game's score to the stored total (while the tournament runs); its record, when it
    /// could be recorded, goes to the service first, which counts the score once it has replayed it.
    /// </summary>
    public void SendScoreToDB(GameRecord? record = null)
    {
        var gameScore = currentScore;
        var known = int.TryParse(TryDecipher(_userData.newCryptoScoreDB), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var read)
            ? read
            : _userData.score;
        if (!Online)
        {
            var total = known + gameScore;
            scoreText.Text = Helper.ThousandsForm(total);
            _userData.score = total;
            _userData.oldCryptoScoreDB = _helper.EnCrypto(total);
            return;
        }
        // The total as this device knows it shows at once; the stored total replaces it once the
        // service has taken the game's score (added to whatever the total is by then).
        scoreText.Text = Helper.ThousandsForm(known + gameScore);
        var label = scoreText;
        DB!.AddGameScore(gameScore, _scoreRead, total =>
        {
            if (!label.IsDestroyed) label.Text = Helper.ThousandsForm(total);
        }, record);
    }

    /// <summary>Fills the name and stored-total labels.</summary>
    public void SetGenelUsersInfo()
    {
        // Without a signed-in player the name label keeps the scene's text.
        if (_userData.userName is not null) userNameText.Text = _userData.userName;
        scoreText.Text = Helper.ThousandsForm(_userData.score);
    }

    /// <summary>Reads the stored total again and logs it; the answer is taken on a worker thread.</summary>
    public void skorCek()
    {
        var userData = _userData;
        var log = Debug;
        DB!.kullanicilar!.Child(userData.userId!).GetValueAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            if (!int.TryParse(t.Result.Child("Score").Value?.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) return;
            userData.score = score;
            log.Log("SKOREEE : " + score);
        }, TaskScheduler.Default);
    }

    public int ScoreSay(int _score)
    {
        currentScoreText.Text = (_score + 1).ToString();
        return _score + 1;
    }
}
