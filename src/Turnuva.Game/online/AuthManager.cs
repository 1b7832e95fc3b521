using System.Collections;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Scenes;

namespace Turnuva.Game.Online;

/// <summary>
/// Speaks to the accounts service: creates an account with its database node, signs in and
/// continues into the game, and tells whether a user name is still free.
/// </summary>
public sealed class AuthManager : Singleton<AuthManager>
{
    public CloudAuth? auth;
    public DBManager DB = null!;
    private CloudDatabase? _database;

    /// <summary>Why the last sign-up failed, in words for the player (empty after a success).</summary>
    public string LastSignUpError { get; private set; } = "";

    private string? _signedUpMail;

    /// <summary>The e-mail of the account a sign-up just made, once, for the login screen that follows it.</summary>
    public string? TakeSignedUpMail()
    {
        var mail = _signedUpMail;
        _signedUpMail = null;
        return mail;
    }

    protected override void Start()
    {
        var app = World.Services.Find<OnlineConnection>()?.App;
        auth = app?.Auth;
        _database = app?.Database;
        DB = DBManager.Instance!;
    }

    public IEnumerator SignUp(string _username, string _email, string _password)
    {
        LastSignUpError = "";
        var create = auth!.CreateUserWithEmailAndPasswordAsync(_email, _password);
        yield return new WaitUntil(() => create.IsCompleted);
        string userId;
        if (create.IsCompletedSuccessfully)
        {
            userId = create.Result.UserId;
        }
        else if (IsCode(create.Exception, RefusalCodes.EmailExists))
        {
            // An earlier sign-up of this e-mail may have made the account and then lost its name to
            // another player: with the same password, that account gets its node now.
            yield return ResumeUnfinishedSignUp(_email, _password);
            if (_resumedUserId is null)
            {
                LastSignUpError = RefusalText.For(create.Exception, "Sign-up refused", Debug);
                Debug.LogError("KAYIT_İŞELEMİ_HATALI");
                yield break;
            }
            userId = _resumedUserId;
        }
        else
        {
            LastSignUpError = RefusalText.For(create.Exception, "Sign-up refused", Debug);
            Debug.LogError("KAYIT_İŞELEMİ_HATALI");
            yield break;
        }
        DB._userData.userId = userId;
        var nameWrite = DB.CreateUser(_username);
        // The name was free when it was checked, but another player may have taken it since: the
        // service refuses it then. The account stays without a node until the player, told so,
        // picks another name and presses again, which lands in the resume above.
        yield return new WaitUntil(() => nameWrite.IsCompleted);
        if (!nameWrite.IsCompletedSuccessfully)
        {
            LastSignUpError = RefusalText.For(nameWrite.Exception, "User name refused", Debug);
            DB._userData.userName = null;
            Debug.LogError("KAYIT_İŞELEMİ_HATALI");
            yield break;
        }
        Debug.Log("KAYIT_İŞLEMİ_BAŞARILI");
        _signedUpMail = _email;
        SceneManager.LoadScene(SceneCatalog.Login);
    }

    private string? _resumedUserId;

    /// <summary>Signs in an existing account and keeps its id only when it has no user node yet.</summary>
    private IEnumerator ResumeUnfinishedSignUp(string email, string password)
    {
        _resumedUserId = null;
        var signIn = auth!.SignInWithEmailAndPasswordAsync(email, password);
        yield return new WaitUntil(() => signIn.IsCompleted);
        if (!signIn.IsCompletedSuccessfully) yield break;
        var node = DB.kullanicilar!.Child(signIn.Result.UserId).GetValueAsync();
        yield return new WaitUntil(() => node.IsCompleted);
        if (node.IsCompletedSuccessfully && !node.Result.HasChild(TreeKeys.UserName)) _resumedUserId = signIn.Result.UserId;
        else auth.SignOut();
    }

    private static bool IsCode(AggregateException? e, string code) => e?.GetBaseException() is CloudException ce && ce.Code == code;

    public IEnumerator Login(string email, string password)
    {
        var signIn = auth!.SignInWithEmailAndPasswordAsync(email, password);
        yield return new WaitUntil(() => signIn.IsCompleted);
        if (!signIn.IsCompletedSuccessfully)
        {
            var screen = FindObjectOfType<Login>();
            screen?.loadPanel?.SetActive(false);
            Debug.LogError("GİRİŞ_OLMADI");
            screen?.ShowError(RefusalText.For(signIn.Exception, "Sign-in refused", Debug));
            yield break;
        }
        DB._userData.userId = signIn.Result.UserId;
        StartCoroutine(DB.get_user_info());
    }

    public IEnumerator UserNameCheck(string username, Action onSuccessCallback, Action onFailCallback)
    {
        // Without a connection there is no users node to check against (the reference stays empty).
        if (DB.kullanicilar is null || _database is null) yield break;
        // The service's index of names answers what a walk over every user would: whether the name
        // is held, and how many users the walk would have passed before reaching its holder.
        var lookup = _database.LookUpUserNameAsync(username);
        yield return new WaitUntil(() => lookup.IsCompleted);
        if (!lookup.IsCompletedSuccessfully) yield break;
        var found = lookup.Result;
        if (found.NoUsers) onSuccessCallback();
        if (username.Length == 0) onFailCallback();
        // The walk in key order: each user passed has another name, until the holder stops it.
        for (var passed = 0; passed < found.UsersBefore; passed++)
        {
            Debug.Log("UserName Kullanılabilir");
            onSuccessCallback();
        }
        if (found.Taken)
        {
            Debug.LogError("İSİM KULLANILIYOR");
            onFailCallback();
        }
    }
}
