using Turnuva.Engine;
using Turnuva.Engine.UI;

namespace Turnuva.Game.Tournament;

/// <summary>The information menu: winners, prizes, the claim form and the social-media link.</summary>
public sealed partial class InfoManager : Behaviour
{
    public const string MailSentMarker = "MailGonderildi";
    public const string MailPreferenceKey = "_MailGonderildi";

    public GameObject? InfoMenuObj, mailMenuObj, mailButtonObj, mailGonderdinizObj, kazanamayanOyuncuObj;
    public List<string> mailAdress = new();
    public Label? userNameBox;
    public InputField? adSoyadBox, eMailbox, ibanBox, telNoBox;
    public Toggle? bilgiKontrol;
    public Button? sendMailButton;
    public string mailGonderildi = "";

    protected override void Start()
    {
        mailGonderildi = Platform.GameContext.Of(World).Preferences.GetString(MailPreferenceKey, "");
    }

    protected override void Update()
    {
        if (sendMailButton is not null)
            sendMailButton.Interactable = adSoyadBox is { Text.Length: > 0 } && eMailbox is { Text.Length: > 0 }
                && ibanBox is { Text.Length: > 0 } && bilgiKontrol is { IsOn: true };
        UpdateClaimForm();
    }

    /// <summary>Reads the social-media link; the database manager starts it after the date read.</summary>
    public System.Collections.IEnumerator GetInstagramLink()
    {
        yield break;
    }
}
