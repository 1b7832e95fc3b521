using System.Globalization;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Online;

/// <summary>The sign-in screen: checks the form, saves the login for next time and signs in.</summary>
public sealed class Login : Behaviour
{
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

    protected override void Start()
    {
        auth = AuthManager.Instance;
        user = UserData.Instance;
        user!.gameState = GameState.Login;
        loginButton!.AddListener(DoLogin);
        registerButton!.AddListener(LoadRegisterScene);
        errorText!.SetActive(false);
        // Enter in either field presses the button when it may be pressed.
        eMailForm!.AddSubmitListener(_ => { if (loginButton.Interactable) DoLogin(); });
        passrowdForm!.AddSubmitListener(_ => { if (loginButton.Interactable) DoLogin(); });
    }

    protected override void Update()
    {
        geriSayTime -= Time.DeltaTime;
        geriSayTimeText!.Text = geriSayTime.ToString("0", CultureInfo.CurrentCulture);
        if (geriSayTime <= 0) loadPanel!.SetActive(false);
        var mail = eMailForm!.Text;
        loginButton!.Interactable = mail.Length > 0 && passrowdForm!.Text.Length > 0 && mail.Contains('@');
    }

    public void DoLogin()
    {
        Debug.Log("Giriş Yapılıyor");
        var context = GameContext.Of(World);
        context.Preferences.SetString(DbKeys.SavedMail, eMailForm!.Text);
        context.Credentials.Set(DbKeys.SavedPassword, passrowdForm!.Text);
        StartCoroutine(auth!.Login(eMailForm.Text, passrowdForm.Text));
    }

    public void LoadRegisterScene() => SceneManager.LoadScene("RegisterScene");
}
