using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;

namespace Turnuva.Game.Core;

/// <summary>
/// The score cipher. The game keeps an enciphered copy of the running score beside the plain one
/// and compares the two before every increase, so that a score changed in memory is noticed.
/// The text is the decimal score in UTF-8, two-key Triple DES (key: MD5 of the key phrase), ECB,
/// PKCS#7, Base64. It never leaves the running program.
/// </summary>
public sealed class Helper : Singleton<Helper>
{
    public string? CRY_score;
    public int score;
    private string hash = new ScoreSettings().KeyPhrase;

    protected override void Awake()
    {
        // The phrase is a setting; a world without the game's settings keeps the built-in default.
        var phrase = World.Services.Find<GameContext>()?.Score.KeyPhrase;
        if (!string.IsNullOrEmpty(phrase)) hash = phrase;
    }

    public string EnCrypto(int _score)
    {
        var plain = Encoding.UTF8.GetBytes(_score.ToString(CultureInfo.InvariantCulture));
        using var tdes = CreateCipher();
        using var encryptor = tdes.CreateEncryptor();
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>Deciphers a text made by <see cref="EnCrypto"/>; fails on text that is not one.</summary>
    public string DeCrypto(string _score)
    {
        var bytes = Convert.FromBase64String(_score);
        using var tdes = CreateCipher();
        using var decryptor = tdes.CreateDecryptor();
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    // The key is derived anew for every call; nothing is cached between calls.
    private TripleDES CreateCipher()
    {
        var tdes = TripleDES.Create();
        tdes.Key = MD5.HashData(Encoding.UTF8.GetBytes(hash));
        tdes.Mode = CipherMode.ECB;
        tdes.Padding = PaddingMode.PKCS7;
        return tdes;
    }

    /// <summary>
    /// A total as players see it: thousands with two decimals and a "k" (1234 → "1.23k"), in the
    /// device's number format, for every total, zero included.
    /// </summary>
    public static string ThousandsForm(int total) => (total / 1000f).ToString("0.00", CultureInfo.CurrentCulture) + "k";
}
