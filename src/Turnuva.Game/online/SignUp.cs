/*
 * Runs the account form. Start wires the fields and the button, a change of the name starts a
 * check through AuthManager, and the check's callbacks leave their verdict in usernamecheck.
 * Update combines that verdict with the text of the fields to enable the button. DoSignUp starts
 * the creation coroutine and keeps its routine, so that Update can show the error once it has
 * stopped.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;

namespace Turnuva.Game.Online;

/// <summary>The sign-up screen: checks the form, tests the name as it is typed and creates the account.</summary>
public sealed class SignUp : Behaviour
{
    public InputField? eMailForm;
    public InputField? userNameForm;
    public InputField? passwordForm;
    public InputField? passwordAgainform;
    public Button? createButton;
    private AuthManager? auth;
    private UserData? user;
    /// <summary>
    /// The last verdict of the name check; false at first, so the button stays disabled until
    /// Kullanılabilir has run.
    /// </summary>
    private bool usernamecheck;

    /// <summary>Shows why a sign-up failed (a taken name, a short password), as the service said.</summary>
    public Label? noticeText;
    /// <summary>
    /// Null until the first DoSignUp, which keeps Update from showing an error AuthManager may
    /// still hold from an earlier attempt.
    /// </summary>
    private Routine? _running;

    /// <summary>Said while the name field has just dropped letters past its limit.</summary>
    public string NameCutNotice => $"Kullanıcı adı en fazla {userNameForm!.CharacterLimit} karakter olabilir; fazlası alınmadı.";

    protected override void Start()
    {
        auth = AuthManager.Instance;
        user = UserData.Instance;
        createButton!.Interactable = false;
        user!.gameState = GameState.Signup;
        createButton.AddListener(DoSignUp);
        OnValueChanged();
        foreach (var field in new[] { eMailForm, userNameForm, passwordForm, passwordAgainform })
            field!.AddSubmitListener(_ => { if (createButton.Interactable) DoSignUp(); });
        if (noticeText is not null) noticeText.Text = "";
    }

    protected override void Update()
    {
        // Two empty fields match and stay white; typing a password turns the empty repeat field
        // red at once.
        passwordAgainform!.BackgroundColor = passwordAgainform.Text != passwordForm!.Text ? Color.Red : Color.White;
        createButton!.Interactable = usernamecheck
            && eMailForm!.Text.Length > 0
            && passwordForm.Text.Length > 0
            && passwordAgainform.Text.Length > 0
            && userNameForm!.Text.Length > 0
            && passwordAgainform.Text == passwordForm.Text
            && eMailForm.Text.Contains('@');
        if (userNameForm!.Text.Length == 0) userNameForm.BackgroundColor = Color.White;
        if (noticeText is not null && _running is { IsRunning: false } && auth!.LastSignUpError.Length > 0)
            noticeText.Text = auth.LastSignUpError;
        // Comes after the sign-up error, so a cut name wins when both apply. The notice is cleared
        // only while it still holds this exact text, which leaves other messages standing.
        if (noticeText is not null)
        {
            if (userNameForm.TextCut) noticeText.Text = NameCutNotice;
            else if (noticeText.Text == NameCutNotice) noticeText.Text = "";
        }
    }

    public void OnValueChanged() => userNameForm!.AddValueChangedListener(test_et);

    public void test_et(string arg0)
    {
        StartCoroutine(auth!.UserNameCheck(userNameForm!.Text, Kullanılabilir, Kullanılamaz));
    }

    public void Kullanılabilir()
    {
        userNameForm!.BackgroundColor = Color.Green;
        usernamecheck = true;
    }

    public void Kullanılamaz()
    {
        userNameForm!.BackgroundColor = Color.Red;
        usernamecheck = false;
    }

    public void DoSignUp()
    {
        Debug.Log("kayıt_işlemi_başladı");
        if (noticeText is not null) noticeText.Text = "";
        _running = StartCoroutine(auth!.SignUp(userNameForm!.Text, eMailForm!.Text, passwordForm!.Text));
    }
}
