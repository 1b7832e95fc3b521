/*
 * Reads the player's score on request, stores it in UserData and logs it. Start must have run
 * first, because both readers use the references it takes. GetScoreFromDBNew is a coroutine that
 * waits for the read, while GetScoreFromDB returns at once and finishes in a continuation. Both
 * read the kullanicilar node and pick the player's score out of the snapshot.
 */
using System.Collections;
using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Game.Core;

namespace Turnuva.Game.Online;

/// <summary>The diagnostic score reader: reads the signed-in player's score from the database and logs it.</summary>
public sealed class getscoretest : Singleton<getscoretest>
{
    private DBManager? DB;
    private UserData? _userData;

    protected override void Start()
    {
        DB = DBManager.Instance;
        _userData = UserData.Instance;
    }

    public IEnumerator GetScoreFromDBNew()
    {
        var read = DB!.kullanicilar!.GetValueAsync();
        // IsCompleted also turns true on failure or cancellation, so the wait ends either way and
        // the outcome is checked afterwards.
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("İŞLEM YAPILAMADI");
            yield break;
        }
        for (var i = 0; i < 2; i++)
        {
            _userData!.score = ParseScore(read.Result.Child(_userData.userId ?? "").Child(TreeKeys.Score));
            Debug.Log("GELEN SCORE : " + _userData.score.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void GetScoreFromDB()
    {
        var log = Debug;
        var userData = _userData!;
        // Taken before the read starts, so the continuation looks up the user of the moment of the
        // call.
        var uid = userData.userId ?? "";
        DB!.kullanicilar!.GetValueAsync().ContinueWith(t =>
        {
            // A worker thread of the client: the score is one 32-bit store, the log takes any thread.
            if (!t.IsCompletedSuccessfully)
            {
                log.LogError("SKORU ÇEKEMDİM");
                return;
            }
            var score = ParseScore(t.Result.Child(uid).Child(TreeKeys.Score));
            userData.score = score;
            log.Log("GELEN SCORE : " + score.ToString(CultureInfo.InvariantCulture));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Takes digits with an optional leading sign: "-5" gives -5, while "1.5" throws a
    /// FormatException.
    /// </summary>
    private static int ParseScore(DataSnapshot value) =>
        int.Parse(value.Value!.ToString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
