using System.Collections;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;

namespace Turnuva.Game.Online;

/// <summary>
/// Owns the game's side of the shared tree: connects once at launch, holds the two top-node
/// references, restores a saved login, writes a new user's node and score totals, loads the
/// signed-in user and enters the game, and reads the tournament end and the administrator id.
/// </summary>
public sealed class DBManager : Singleton<DBManager>
{
    public UserData _userData = null!;
    public AuthManager auth = null!;
    public Helper _helper = null!;
    private Login? _login;
    public DatabaseReference? kullanicilar;
    public DatabaseReference? genel_degiskenler;
    private GameController? _ctrl;

    private GameContext Context => GameContext.Of(World);
    private OnlineSettings Settings => Context.Online;

    protected override void Start()
    {
        _userData = UserData.Instance!;
        _helper = Helper.Instance!;
        auth = AuthManager.Instance!;
        _login = FindObjectOfType<Login>();
        StartCoroutine(Initilization());
        _ctrl = FindObjectOfType<GameController>();
    }

    public IEnumerator Initilization()
    {
        var connection = World.Services.Find<OnlineConnection>();
        var check = connection?.App.CheckDependenciesAsync() ?? Task.FromResult(DependencyStatus.UnavailableOther);
        // Start-up stands still until the service has answered (a few seconds at most).
        var status = check.GetAwaiter().GetResult();
        yield return new WaitUntil(() => check.IsCompleted);
        if (status != DependencyStatus.Available)
        {
            Debug.LogError("DB BAĞLANTISI BAŞARISIZ..");
            // No automatic login can run without the service: the form is what is left.
            _login?.loadPanel?.SetActive(false);
            yield break;
        }
        Debug.Log("DB BAĞLANTISI BAŞARILI...");
        kullanicilar = connection!.App.Database.GetReference(TreeKeys.Users);
        genel_degiskenler = connection.App.Database.GetReference(TreeKeys.Globals);
        OtomatikGiris();
        if (_userData.gameState == GameState.GamePlay && _ctrl is not null && _ctrl.getInfoInTest)
        {
            // The service answers signed-in players only, so the development account signs in
            // first when its login is among the settings.
            var dev = Settings;
            if (connection.App.Auth.CurrentUser is null && dev.devEmail.Length > 0)
            {
                var signIn = connection.App.Auth.SignInWithEmailAndPasswordAsync(dev.devEmail, dev.devPassword);
                yield return new WaitUntil(() => signIn.IsCompleted);
                if (!signIn.IsCompletedSuccessfully) Debug.LogError("GİRİŞ_OLMADI");
            }
            StartCoroutine(GetUserInfoInDev());
            StartCoroutine(GetDownTime());
        }
    }

    public void OtomatikGiris()
    {
        if (_userData.gameState != GameState.Login) return;
        var mail = Context.Preferences.GetString(Login.SavedMailKey, "");
        var password = Context.Credentials.Get(Login.SavedPasswordKey) ?? "";
        if (mail.Length > 0 && password.Length > 0)
        {
            _login!.savedMailInfo = mail;
            _login.savedPasswordInfo = password;
            StartCoroutine(auth.Login(mail, password));
        }
        else
        {
            _login!.loadPanel!.SetActive(false);
            Debug.Log("KULLANICI KAYDI YOK");
        }
    }

    /// <summary>
    /// Writes the new user's node: first its name, then a score of 0. The returned task is the
    /// name write's, so that a sign-up can learn that another player took the name meanwhile; the
    /// score follows only once the name is in, so a refused name leaves no half-made node behind.
    /// </summary>
    public Task CreateUser(string username)
    {
        var node = kullanicilar!.Child(_userData.userId!);
        var nameWrite = node.UpdateChildrenAsync(new Dictionary<string, object?> { [TreeKeys.UserName] = username });
        _userData.userName = username;
        nameWrite.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) node.UpdateChildrenAsync(new Dictionary<string, object?> { [TreeKeys.Score] = 0 });
        }, TaskScheduler.Default);
        Debug.Log("Kullanıcı_oluşturuldu");
        return nameWrite;
    }

    /// <summary>
    /// Adds a finished game's score to the player's stored total and hands the new total to
    /// <paramref name="onStored"/>. The total is read and written as one conditional update, so
    /// that another device of the account or the administrator's reset between the read and the
    /// write is never overwritten: on a conflict the total is read again and the score added to
    /// it. The score is kept in the preferences until the service has taken it; a lost connection
    /// is retried, and a closed game or an expired sign-in sends it after the next sign-in. The
    /// write carries the game's id, so a write whose answer was lost is sent again as it was and the
    /// service, which remembers the id, never adds the game twice.
    /// </summary>
    /// <remarks>
    /// The game's record, when there is one, goes into the durable outbox first, and the score's
    /// write waits until the service has it: the service raises a total only by games it has
    /// verified. While the service still replays the game, the write is sent again after the wait
    /// the service names; a write the service refuses is dropped with its reason in Turkish on the
    /// screen. A game without points sends no record: it has nothing to count.
    /// </remarks>
    public void AddGameScore(int gameScore, Task? pendingRead, Action<int>? onStored, Protocol.Games.GameRecord? record = null)
    {
        string? gameId = null;
        if (record is { Score: > 0 } && Games is { } games)
        {
            WatchRefusedRecords(games);
            var sent = games.SendRecordAsync(record);
            if (sent.IsFaulted) ShowScoreRefusal(RefusalText.For(sent.Exception, "Game record not kept", Debug));
            else gameId = record.GameId;
        }
        var pending = new PendingScores(Context.Preferences).Add(_userData.userId!, gameScore, gameId);
        StartCoroutine(SendPendingScore(pending, pendingRead, onStored));
    }

    private CloudGames? Games => World.Services.Find<OnlineConnection>()?.App.Games;

    private CloudGames? _watched;

    /// <summary>Records the outbox dropped (also ones an earlier run left in it) are told on the screen where the score's words go.</summary>
    private void WatchRefusedRecords(CloudGames games)
    {
        if (_watched == games) return;
        _watched = games;
        var dispatcher = World.Dispatcher;
        games.RecordRefused += (gameId, error) => dispatcher.Post(() =>
        {
            if (IsDestroyed) return;
            ShowScoreRefusal(RefusalText.For(error, "Game record " + gameId + " refused", Debug));
        });
    }

    /// <summary>Logs why a game's score will not count and shows it under the HUD of the game scene.</summary>
    private void ShowScoreRefusal(string text)
    {
        Debug.LogError("SCORE_GÖNDERİLEMEDİ: " + text);
        FindObjectOfType<Ads.AdDisplay>()?.ShowNotice(text, seconds: 6);
    }

    // Games whose score is being sent right now, so a sign-in does not start a second send of one.
    private readonly HashSet<string> _sending = new();

    /// <summary>Sends the scores an earlier run could not (after this user's sign-in).</summary>
    private void ResendPendingScores()
    {
        foreach (var entry in new PendingScores(Context.Preferences).All())
            if (entry.UserId == _userData.userId && !_sending.Contains(entry.Id)) StartCoroutine(SendPendingScore(entry, null, null));
    }

    private IEnumerator SendPendingScore(PendingScores.Entry entry, Task? pendingRead, Action<int>? onStored)
    {
        if (!_sending.Add(entry.Id)) yield break;
        var sending = Sending(entry, pendingRead, onStored);
        while (sending.MoveNext()) yield return sending.Current;
        _sending.Remove(entry.Id);
    }

    private IEnumerator Sending(PendingScores.Entry entry, Task? pendingRead, Action<int>? onStored)
    {
        // A replay right after game over comes before the game-over read has finished: let it finish.
        if (pendingRead is not null) yield return new WaitUntil(() => pendingRead.IsCompleted);
        // The service counts a score only by a game it has the record of: the record goes first.
        if (entry.GameId is { } recordOf && Games is { } games)
        {
            WatchRefusedRecords(games);
            var sent = games.WhenRecordSent(recordOf);
            yield return new WaitUntil(() => sent.IsCompleted);
        }
        var node = kullanicilar!.Child(entry.UserId);
        var retry = 0;
        // The last write whose answer never came: sent again unchanged until an answer comes.
        (int Total, string Version)? unanswered = null;
        while (true)
        {
            if (unanswered is null)
            {
                var read = node.GetValueAsync();
                yield return new WaitUntil(() => read.IsCompleted);
                if (read.IsCompletedSuccessfully)
                {
                    var stored = int.Parse(read.Result.Child(TreeKeys.Score).Value!.ToString()!, System.Globalization.CultureInfo.InvariantCulture);
                    unanswered = (stored + entry.Score, read.Result.Version!);
                }
                else if (IsSignInNeeded(read.Exception))
                {
                    Debug.Log("SKOR_GİRİŞ_BEKLİYOR"); // kept; sent after the next sign-in
                    yield break;
                }
            }
            if (unanswered is { } attempt)
            {
                var write = node.UpdateChildrenIfVersionAsync(new Dictionary<string, object?> { [TreeKeys.Score] = attempt.Total }, attempt.Version, entry.Id);
                yield return new WaitUntil(() => write.IsCompleted);
                if (write.IsCompletedSuccessfully && write.Result)
                {
                    new PendingScores(Context.Preferences).Remove(entry.Id);
                    if (entry.UserId == _userData.userId)
                    {
                        _userData.score = attempt.Total;
                        _userData.oldCryptoScoreDB = _helper.EnCrypto(attempt.Total);
                    }
                    onStored?.Invoke(attempt.Total);
                    yield break;
                }
                if (write.IsCompletedSuccessfully)
                {
                    // Someone wrote between: read again and add to that.
                    unanswered = null;
                    continue;
                }
                if (IsSignInNeeded(write.Exception))
                {
                    Debug.Log("SKOR_GİRİŞ_BEKLİYOR"); // kept; sent after the next sign-in
                    yield break;
                }
                if (write.Exception?.GetBaseException() is CloudException { Code: RefusalCodes.VerificationPending } waiting)
                {
                    // Nothing was written: the same write goes again once the service has replayed the game.
                    Debug.Log("SKOR_DOĞRULAMA_BEKLİYOR");
                    yield return new WaitForSeconds((float)(waiting.RetryAfter ?? TimeSpan.FromSeconds(2)).TotalSeconds);
                    continue;
                }
                if (write.Exception?.GetBaseException() is CloudException { StatusCode: >= 400 and < 500 and not 408 and not 429 } refused)
                {
                    // The service will never take this one (the value is refused, or the game not verified).
                    new PendingScores(Context.Preferences).Remove(entry.Id);
                    var text = RefusalText.For(refused, "Score write refused", Debug);
                    if (refused.Code == RefusalCodes.ScoreNotVerified && entry.GameId is { } refusedGame && Games is { } stateOf)
                    {
                        // The game's own finding says better why: the reason its replay gave.
                        var state = stateOf.GetStateAsync(refusedGame);
                        yield return new WaitUntil(() => state.IsCompleted);
                        if (state.IsCompletedSuccessfully && state.Result.State == GameStates.Refused) text = RefusalText.ForGameReason(state.Result.Reason);
                    }
                    ShowScoreRefusal(text);
                    yield break;
                }
            }
            retry++;
            yield return new WaitForSeconds(Math.Min(30f, 2f * retry));
        }
    }

    // An expired or revoked sign-in is not a refusal of the score: it waits for the player to sign in again.
    private static bool IsSignInNeeded(Exception? error) =>
        error?.GetBaseException() is CloudException { StatusCode: 401 };

    public void EnterScoreInDB(int _score)
    {
        kullanicilar!.Child(_userData.userId!).UpdateChildrenAsync(new Dictionary<string, object?> { [TreeKeys.Score] = _score });
    }

    public IEnumerator get_user_info()
    {
        // The signed-in user's own node: one player's sign-in costs the same however many play.
        var read = kullanicilar!.Child(_userData.userId!).GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully || read.Result is not { } user
            || !user.HasChild(TreeKeys.UserName) || !user.HasChild(TreeKeys.Score))
        {
            // Signed in, but the player's node could not be read (or is not complete): the login
            // screen says so and stays usable, rather than the routine ending in an exception.
            Debug.LogError("KULLANICI BİLGİSİ ALINAMADI: " + (read.Exception?.GetBaseException().Message ?? "the user node is incomplete"));
            var screen = FindObjectOfType<Login>();
            screen?.loadPanel?.SetActive(false);
            screen?.ShowError(read.IsCompletedSuccessfully ? "Hesap bilgileriniz okunamadı, lütfen tekrar deneyin."
                : RefusalText.For(read.Exception, "User node read failed", Debug));
            yield break;
        }
        var name = user.Child(TreeKeys.UserName).Value!.ToString()!;
        var score = int.Parse(user.Child(TreeKeys.Score).Value!.ToString()!, System.Globalization.CultureInfo.InvariantCulture);
        _userData.userName = name;
        _userData.score = score;
        Debug.Log("USERİSMİ : " + name + "SCORE : " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartCoroutine(GetDownTime());
        _userData.oldCryptoScoreDB = _helper.EnCrypto(score);
        ResendPendingScores();
        SceneManager.LoadScene(SceneCatalog.GamePlay);
    }

    public IEnumerator GetDownTime()
    {
        var read = genel_degiskenler!.GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("TİME_ALINAMADI");
            yield break;
        }
        var date = read.Result.Child(TreeKeys.TournamentDate).Value!.ToString()!;
        var adminId = read.Result.Child(TreeKeys.AdminId).Value!.ToString()!;
        _userData.downTime = date;
        var clock = FindObjectOfType<Tournament.TimeManager>();
        if (clock is null) yield break; // not in the game scene yet
        clock.sampleData = date;
        ApplyAdminCheck(adminId);
        var info = FindObjectOfType<Tournament.InfoManager>();
        if (info is not null) StartCoroutine(info.GetInstagramLink());
    }

    public IEnumerator GetUserInfoInDev()
    {
        var devUserId = Settings.devUserId;
        var read = kullanicilar!.Child(devUserId).GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        Debug.Log("BİLGİLER DEV MODDA ÇEKİLİYOR");
        if (!read.IsCompletedSuccessfully || !read.Result.HasChild(TreeKeys.UserName) || !read.Result.HasChild(TreeKeys.Score))
        {
            Debug.LogError("KULLANICI BİLGİSİ ALINAMADI: " + (read.Exception?.GetBaseException().Message ?? "no complete node for " + devUserId));
            yield break;
        }
        var user = read.Result;
        var name = user.Child(TreeKeys.UserName).Value!.ToString()!;
        var score = int.Parse(user.Child(TreeKeys.Score).Value!.ToString()!, System.Globalization.CultureInfo.InvariantCulture);
        _userData.userId = devUserId;
        _userData.score = score;
        _userData.userName = name;
        _ctrl!.scoreText.Text = Helper.ThousandsForm(score);
        _ctrl.userNameText.Text = name;
        _ctrl.time_text.Text = _userData.downTime ?? "";
    }

    public IEnumerator CheckAdmin()
    {
        var read = genel_degiskenler!.GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        Debug.Log("ADMİNID OooK...");
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("ADMİN ID ÇEKİLEMEDİ");
            yield break;
        }
        Debug.Log("ADMİNID OK...");
        var adminId = read.Result.Child(TreeKeys.AdminId).Value!.ToString()!;
        Debug.Log("ADMİN ID : " + adminId);
        ApplyAdminCheck(adminId);
    }

    /// <summary>Logs every user's name and score, from a completion on a worker thread of the client.</summary>
    public void GetScoreList03()
    {
        if (kullanicilar is null) return;
        var log = Debug;
        kullanicilar.GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                log.LogError("LİSTE_ÇEKİLEMEDİ");
                return;
            }
            log.Log("LİSTE ÇEKİLİYOR...");
            foreach (var user in t.Result.Children)
            {
                var score = int.Parse(user.Child(TreeKeys.Score).Value!.ToString()!, System.Globalization.CultureInfo.InvariantCulture);
                log.Log("Player : " + user.Child(TreeKeys.UserName).Value + " -- Score : " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Subscribes the top-three log to the three highest scores; every call adds one more subscription.</summary>
    public void OpenThreeRankList()
    {
        if (kullanicilar is null) return;
        kullanicilar.OrderByChild(TreeKeys.Score).LimitToLast(3).ValueChanged += GetThreeRankList;
    }

    public void GetThreeRankList(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is not null)
        {
            Debug.LogError("İLK ÜÇ RANK ÇEKİLEMEDİ" + args.DatabaseError.Message);
            return;
        }
        var snapshot = args.Snapshot!;
        Debug.Log("NE GELDİ" + snapshot.Child(TreeKeys.Score).Key);
        Debug.Log("NE GELDİ" + snapshot.ChildrenCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var user in snapshot.Children)
        {
            var score = int.Parse(user.Child(TreeKeys.Score).Value!.ToString()!, System.Globalization.CultureInfo.InvariantCulture);
            Debug.Log("USERNAME : " + user.Child(TreeKeys.UserName).Value + "  SCORE :" + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void ApplyAdminCheck(string adminId)
    {
        var admin = FindObjectOfType<Tournament.AdminManager>();
        if (string.Equals(_userData.userId, adminId, StringComparison.Ordinal))
        {
            Debug.Log("ADMİN OTURUM AÇTI!!!");
            admin?.adminButton?.SetActive(true);
        }
        else
        {
            admin?.adminButton?.SetActive(false);
        }
    }
}
