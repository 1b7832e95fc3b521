using System.Globalization;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Scenes;

namespace Turnuva.Game.Online;

/// <summary>The sign-in screen: checks the form, saves the login for next time and signs in.</summary>
public sealed class Login : Behaviour
{
    /// <summary>The saved login of this player folder: the address in the preferences, the password with the credentials.</summary>
    public const string SavedMailKey = "_savedMailInfo";
    public const string SavedPasswordKey = "_savedPasswordInfo";

    public InputField? eMailForm;
    public InputField? passrowdForm;
    public Button? loginButton;
    public Button? registerButton;
    public GameObject? errorText;
    private AuthManager? auth;
    private UserData? user;
    public GameObject? loadPanel;
    public string savedMailInfo = "";
    public string savedPasswordInfo = "";
    public float geriSayTime = 5f;
    public Label? geriSayTimeText;

    /// <summary>Good news over the form: the account a sign-up just made.</summary>
    public Label? noticeText;

    public const string SignedUpNotice = "Hesabınız oluşturuldu. Şifrenizle giriş yapabilirsiniz.";

    protected override void Start()
    {
        auth = AuthManager.Instance;
        user = UserData.Instance;
        user!.gameState = GameState.Login;
        loginButton!.AddListener(DoLogin);
        registerButton!.AddListener(LoadRegisterScene);
        errorText!.SetActive(false);
        // The overlay is up only while an automatic login runs: that is once per launch, when the
        // database manager first connects and finds a saved login. Coming back to this screen
        // (from the sign-up form, after a sign-up) it stays down and the form takes input at once.
        var context = GameContext.Of(World);
        var automatic = FindObjectOfType<DBManager>() is null
            && context.Preferences.GetString(SavedMailKey, "").Length > 0
            && (context.Credentials.Get(SavedPasswordKey) ?? "").Length > 0;
        loadPanel!.SetActive(automatic);
        if (noticeText is not null) noticeText.Text = "";
        if (auth!.TakeSignedUpMail() is { } signedUp)
        {
            eMailForm!.Text = signedUp;
            passrowdForm!.Focus();
            if (noticeText is not null) noticeText.Text = SignedUpNotice;
        }
        // Enter in either field presses the button when it may be pressed.
        eMailForm!.AddSubmitListener(_ => { if (loginButton.Interactable) DoLogin(); });
        passrowdForm!.AddSubmitListener(_ => { if (loginButton.Interactable) DoLogin(); });
    }

    protected override void Update()
    {
        if (loadPanel!.ActiveSelf)
        {
            // The sign-in gives up by itself; the overlay does not wait longer than this for it.
            geriSayTime -= Time.DeltaTime;
            geriSayTimeText!.Text = Math.Max(0, geriSayTime).ToString("0", CultureInfo.CurrentCulture);
            if (geriSayTime <= 0) loadPanel.SetActive(false);
        }
        var mail = eMailForm!.Text;
        loginButton!.Interactable = mail.Length > 0 && passrowdForm!.Text.Length > 0 && mail.Contains('@');
    }

    public void DoLogin()
    {
        Debug.Log("Giriş Yapılıyor");
        var context = GameContext.Of(World);
        context.Preferences.SetString(SavedMailKey, eMailForm!.Text);
        context.Credentials.Set(SavedPasswordKey, passrowdForm!.Text);
        StartCoroutine(auth!.Login(eMailForm.Text, passrowdForm.Text));
    }

    /// <summary>A failed sign-in: the reason in the error notice, which stays up until the scene loads again.</summary>
    public void ShowError(string message)
    {
        if (errorText is null) return;
        if (errorText.GetComponent<Label>() is { } label) label.Text = message;
        if (noticeText is not null) noticeText.Text = "";
        errorText.SetActive(true);
    }

    public void LoadRegisterScene() => SceneManager.LoadScene(SceneCatalog.Register);
}
