using System.Collections;
using System.Globalization;
using System.Security.Cryptography;

namespace Turnuva.Game.Core;

/// <summary>Score keeping: the tamper-checked running score and the stored total.</summary>
public sealed partial class GameController
{
    /// <summary>One counted hit of a bullet on a numbered block.</summary>
    public void CheckCurrentScore()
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
            return;
        }
        if (!TournamentRunning) return;
        currentScore += _player.scoreCarpani;
        _userData.newCryptoScoreCR = _helper.EnCrypto(currentScore);
    }

    private string? TryDecipher(string? text)
    {
        if (text is null) return null;
        try { return _helper.DeCrypto(text); }
        catch (FormatException) { return null; }
        catch (CryptographicException) { return null; }
    }

    /// <summary>Reads the stored total at game over, so that the next send adds to it.</summary>
    public IEnumerator GetScoreFromDB2()
    {
        // The database read of the player's "Score" goes here; until then the stored total is the one in UserData.
        _userData.newCryptoScoreDB = _helper.EnCrypto(_userData.score);
        yield break;
    }

    /// <summary>Adds the game's score to the stored total (while the tournament runs).</summary>
    public void SendScoreToDB()
    {
        var total = int.Parse(_helper.DeCrypto(_userData.newCryptoScoreDB!), CultureInfo.InvariantCulture) + currentScore;
        // The new total is written to the player's record in the database here.
        scoreText.Text = Helper.ThousandsForm(total);
        _userData.score = total;
        _userData.oldCryptoScoreDB = _helper.EnCrypto(total);
    }

    /// <summary>Fills the name and stored-total labels.</summary>
    public void SetGenelUsersInfo()
    {
        // Without a signed-in player the name label keeps the scene's text.
        if (_userData.userName is not null) userNameText.Text = _userData.userName;
        scoreText.Text = Helper.ThousandsForm(_userData.score);
    }

    /// <summary>Reads the stored total again and logs it.</summary>
    public void skorCek()
    {
        // The one-time database read of the player's "Score" goes here.
        Debug.Log("SKOREEE : " + _userData.score);
    }

    public int ScoreSay(int _score)
    {
        currentScoreText.Text = (_score + 1).ToString();
        return _score + 1;
    }
}
