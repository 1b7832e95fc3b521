using System.Collections;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Tournament;

/// <summary>
/// The prize-claim half of the information menu. The claim goes to the tournament service, which
/// sends the mail from the prize mailbox (the game never holds its password), and answers what
/// each recipient did. The request runs off the main loop; the form shows that it is sending, and
/// the answer is applied on the main loop, recipient by recipient, in the order the claim mail
/// has always followed: each accepted message sets the sent marker, the first failure ends the
/// claim with the form left open, and only a claim that got through every recipient closes the form.
/// </summary>
public sealed partial class InfoManager
{
    public const string SendingText = "Gönderiliyor…";
    public const string MailSentLog = "MAİL GÖNDERİLDİ";
    public const string PurchaseSentLog = "mail gönderildi";

    /// <summary>The sending state and the refusal reason on the claim form.</summary>
    public Label? claimStatusText;

    /// <summary>Hints under the IBAN and e-mail fields when the text looks mistyped.</summary>
    public Label? ibanHintText, eMailHintText;

    public const string IbanHint = "IBAN doğrulanamadı: harfleri ve rakamları kontrol edin.";
    public const string EmailHint = "E-posta adresi geçerli görünmüyor.";

    private static readonly Color StatusColor = new(0.85f, 0.9f, 1f);
    private static readonly Color RefusalColor = new(1f, 0.55f, 0.5f);

    private Task<PrizeClaimResult>? _claim;
    private string? _checkedIban, _checkedMail;

    /// <summary>True from the press of a send button until its answer has been applied.</summary>
    public bool ClaimSending => _claim is not null;

    /// <summary>Sends the claim form (the claim form's send button).</summary>
    public void SendMailforInfo() => BeginClaim(ClaimOperation.SendMailforInfo);

    /// <summary>The purchase form's send: the same claim with its own labels and marker steps.</summary>
    public void satin_al_fn() => BeginClaim(ClaimOperation.satin_al_fn);

    private void BeginClaim(ClaimOperation operation)
    {
        if (_claim is not null) return;
        var connection = World.Services.Find<OnlineConnection>();
        if (connection is null)
        {
            ShowClaimStatus("Sunucuya bağlı değil; ödül başvurusu gönderilemiyor.", RefusalColor);
            Debug.LogError("MAİL GÖNDERİLEMEDİ: sunucu bağlantısı yok");
            return;
        }
        // The texts go exactly as typed: the service puts them into the message unchanged.
        var form = new PrizeClaimForm(adSoyadBox?.Text ?? "", eMailbox?.Text ?? "", ibanBox?.Text ?? "", telNoBox?.Text ?? "");
        _claim = connection.App.Claims.SendAsync(operation, form);
        ShowClaimStatus(SendingText, StatusColor);
        UpdateClaimForm();
        StartCoroutine(ApplyClaim(operation, _claim));
    }

    private IEnumerator ApplyClaim(ClaimOperation operation, Task<PrizeClaimResult> claim)
    {
        yield return new WaitForTask(claim);
        _claim = null;
        if (!claim.IsCompletedSuccessfully)
        {
            var reason = RefusalReason(claim.Exception?.GetBaseException());
            Debug.LogError("MAİL GÖNDERİLEMEDİ: " + (claim.Exception?.GetBaseException().Message ?? "iptal edildi"));
            ShowClaimStatus(reason, RefusalColor);
            yield break;
        }
        var prefs = GameContext.Of(World).Preferences;
        var accepted = 0;
        foreach (var recipient in claim.Result.Recipients)
        {
            if (!recipient.Accepted)
            {
                // Later recipients were not tried; the form stays open and the closing steps do not run.
                Debug.LogError("MAİL GÖNDERİLEMEDİ: " + recipient.Error);
                ShowClaimStatus(DeliveryReason(recipient.Code, accepted), RefusalColor);
                yield break;
            }
            accepted++;
            if (operation == ClaimOperation.SendMailforInfo)
            {
                Debug.Log(MailSentLog);
                mailGonderildi = TimeManager.MailSent;
            }
            else
            {
                Debug.Log(PurchaseSentLog);
                mailGonderildi = TimeManager.MailSent;
                prefs.SetString(TimeManager.MailPreferenceKey, mailGonderildi);
            }
        }
        ShowClaimStatus("", StatusColor);
        if (mailGonderildi != TimeManager.MailSent) yield break;
        if (operation == ClaimOperation.SendMailforInfo)
        {
            prefs.SetString(TimeManager.MailPreferenceKey, mailGonderildi);
            mailMenuObj?.SetActive(false);
            mailButtonObj?.SetActive(false);
        }
        else
        {
            mailMenuObj?.SetActive(false);
            InfoMenuObj?.SetActive(true);
        }
    }

    /// <summary>
    /// Every frame, after the send button's enabling rule: no second press while a claim is on its
    /// way, and the hints under the IBAN and e-mail fields.
    /// </summary>
    private void UpdateClaimForm()
    {
        if (_claim is not null && sendMailButton is not null) sendMailButton.Interactable = false;
        // A reason shown for the last try is not left waiting for the next opening of the form.
        if (_claim is null && mailMenuObj is { ActiveSelf: false } && claimStatusText is { Text.Length: > 0 }) claimStatusText.Text = "";
        // Checked again only when the text changed, so an idle form costs nothing per frame.
        if (ibanHintText is not null && ibanBox is not null && !ReferenceEquals(ibanBox.Text, _checkedIban))
        {
            _checkedIban = ibanBox.Text;
            ibanHintText.Text = _checkedIban.Length > 0 && !ClaimFormChecks.IsValidIban(_checkedIban) ? IbanHint : "";
        }
        if (eMailHintText is not null && eMailbox is not null && !ReferenceEquals(eMailbox.Text, _checkedMail))
        {
            _checkedMail = eMailbox.Text;
            eMailHintText.Text = _checkedMail.Length > 0 && !ClaimFormChecks.IsValidEmail(_checkedMail) ? EmailHint : "";
        }
    }

    private void ShowClaimStatus(string text, Color color)
    {
        if (claimStatusText is null) return;
        claimStatusText.Text = text;
        claimStatusText.Color = color;
    }

    private static string RefusalReason(Exception? error) => error switch
    {
        CloudException { Code: RefusalCodes.NotAWinner } => "Bu turnuvanın kazananları arasında değilsiniz.",
        CloudException { Code: RefusalCodes.TournamentRunning } => "Turnuva henüz bitmedi; ödül turnuva bitince istenir.",
        CloudException { Code: RefusalCodes.TooManyClaims } => "Bu turnuva için başvuru hakkınız doldu.",
        CloudException { Code: RefusalCodes.Unauthenticated } => "Oturumun süresi doldu; yeniden giriş yapın.",
        CloudException { Code: RefusalCodes.InvalidValue } => "Formdaki bir alan kabul edilmedi (satır sonu ya da çok uzun metin).",
        CloudException { Code: RefusalCodes.ClaimInProgress } => "Başvurunuz hâlâ gönderiliyor; biraz sonra yeniden deneyin.",
        CloudException { Code: CloudException.UnavailableCode } => "Sunucuya ulaşılamadı; bağlantınızı kontrol edip yeniden deneyin.",
        // The service's own (English) words are in the log line above; the player reads Turkish.
        CloudException e => "Başvuru reddedildi: " + RefusalText.ForCode(e.Code),
        _ => "Başvuru gönderilemedi; yeniden deneyin.",
    };

    private static string DeliveryReason(string? code, int accepted)
    {
        var why = code switch
        {
            "unreachable" or "timeout" => "posta sunucusuna ulaşılamadı",
            "certificate-rejected" or "tls-unavailable" => "posta sunucusunun güvenliği doğrulanamadı",
            "login-refused" => "ödül posta kutusuna giriş reddedildi",
            "recipient-refused" => "alıcı adresi reddedildi",
            _ => "ileti kabul edilmedi",
        };
        return accepted == 0
            ? $"Gönderilemedi: {why}. Yeniden deneyin."
            : $"{accepted} ileti gönderildi, sonraki gönderilemedi: {why}.";
    }
}
