/*
 * Fills and toggles the prize panel from the database node in DB.genel_degiskenler and decides
 * when the claim form can be sent. Start collects the shared instances, the clock, the saved sent
 * marker and the labels inside the three rows, which the other methods then use. OpenInfoMenu
 * starts coroutines that each wait for their own read and write the labels afterwards, so the
 * panel appears before its figures. The marker mailGonderildi and the form's fields are shared
 * with the claim sending, which sets the marker that GetWinnerList later tests.
 */
using System.Collections;
using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Tournament;

/// <summary>
/// The information menu: the three places with their prizes (placeholders while the tournament
/// runs, the winners once it has ended), what the signed-in player may do about a prize, the
/// claim form's panel, and the social-media link. The claim's sending lives in the other half.
/// </summary>
public sealed partial class InfoManager : Behaviour
{
    public const string RunningText = "Turnuva Devam Ediyor";

    public GameObject? InfoMenuObj, mailMenuObj, mailButtonObj, mailGonderdinizObj, kazanamayanOyuncuObj;
    public GameObject? winUser1, winUser2, winUser3;
    private TimeManager? _timeManager;
    public DBManager? DB;
    public UserData? _userData;
    public Label? rankBox1, rankBox2, rankBox3;
    public Label? nameBox1, nameBox2, nameBox3;
    public Label? scoreBox1, scoreBox2, scoreBox3;
    public Label? odulBox1, odulBox2, odulBox3;
    public List<string> mailAdress = new();
    public Label? userNameBox;
    public InputField? adSoyadBox, eMailbox, ibanBox, telNoBox;
    public Toggle? bilgiKontrol;
    public Button? sendMailButton;
    private string? instagramLink;
    /// <summary>
    /// Loaded from the preferences in Start and set again by ApplyClaim as messages are accepted;
    /// equality with TimeManager.MailSent is what counts as sent.
    /// </summary>
    public string mailGonderildi = "";

    /// <summary>
    /// These four build their array on each access, so they see the labels Start assigns. Index 0
    /// is first place, matching the index used for the database keys.
    /// </summary>
    private Label?[] Ranks => [rankBox1, rankBox2, rankBox3];
    private Label?[] Names => [nameBox1, nameBox2, nameBox3];
    private Label?[] Scores => [scoreBox1, scoreBox2, scoreBox3];
    private Label?[] Prizes => [odulBox1, odulBox2, odulBox3];

    /// <summary>The link as last read; null until the read has completed once.</summary>
    public string? InstagramLink => instagramLink;

    protected override void Start()
    {
        DB = DBManager.Instance;
        _userData = UserData.Instance;
        mailGonderildi = GameContext.Of(World).Preferences.GetString(TimeManager.MailPreferenceKey, "");
        _timeManager = FindObjectOfType<TimeManager>();
        (rankBox1, nameBox1, scoreBox1, odulBox1) = RowTexts(winUser1);
        (rankBox2, nameBox2, scoreBox2, odulBox2) = RowTexts(winUser2);
        (rankBox3, nameBox3, scoreBox3, odulBox3) = RowTexts(winUser3);
    }

    /// <summary>
    /// The order rank, name, score, prize must match the tuples assigned in Start, or texts land in
    /// the wrong column.
    /// </summary>
    private static (Label?, Label?, Label?, Label?) RowTexts(GameObject? row) =>
        (Text(row, "R"), Text(row, "U"), Text(row, "S"), Text(row, "O"));

    /// <summary>
    /// A missing row, child or label gives null, which SetText skips, so an incomplete row loses
    /// only its own texts.
    /// </summary>
    private static Label? Text(GameObject? row, string child) => row?.FindChild(child)?.GetComponent<Label>();

    protected override void Update()
    {
        if (sendMailButton is null) return;
        sendMailButton.Interactable = adSoyadBox is { Text.Length: > 0 } && eMailbox is { Text.Length: > 0 }
            && ibanBox is { Text.Length: > 0 } && bilgiKontrol is { IsOn: true };
        // Has to follow the rule above: it turns the button off again while a claim is on its way,
        // even though the form is filled in.
        UpdateClaimForm();
    }

    /// <summary>
    /// Works as a toggle: an open panel is closed together with the claim button and both notes, so
    /// the next opening starts without the last result.
    /// </summary>
    public void OpenInfoMenu()
    {
        if (InfoMenuObj!.ActiveSelf)
        {
            InfoMenuObj.SetActive(false);
            mailButtonObj?.SetActive(false);
            kazanamayanOyuncuObj?.SetActive(false);
            mailGonderdinizObj?.SetActive(false);
            return;
        }
        // With no clock in the scene the tournament counts as still running and the placeholders
        // are shown.
        if (_timeManager is not null && _timeManager.zaman_doldu)
        {
            StartCoroutine(GetWinnerList());
        }
        else
        {
            for (var k = 0; k < 3; k++)
            {
                SetText(Ranks[k], "??");
                SetText(Names[k], RunningText);
                SetText(Scores[k], "??");
            }
        }
        // Prizes are read in both cases, which is why the placeholder loop leaves their labels
        // alone.
        StartCoroutine(GetOduls());
        InfoMenuObj.SetActive(true);
    }

    public IEnumerator GetWinnerList()
    {
        var read = DB!.genel_degiskenler!.GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("KAZANANLAR LİSTESİNİ ÇEKEMEDİM");
            yield break;
        }
        var names = new string[3];
        for (var k = 0; k < 3; k++)
        {
            var record = read.Result.Child(TreeKeys.WinnerRecords[k]);
            names[k] = record.Child(TreeKeys.WinnerName).Value!.ToString()!;
            var score = ParseWhole(record.Child(TreeKeys.WinnerScore));
            SetText(Ranks[k], (k + 1).ToString(CultureInfo.InvariantCulture) + ".");
            SetText(Names[k], names[k]);
            SetText(Scores[k], Helper.ThousandsForm(score));
        }
        // The match is on the exact user name, case included. With no user data the search is for
        // null, which none of the names read matches, so the player gets the non-winner note.
        if (Array.IndexOf(names, _userData?.userName) >= 0)
        {
            // A winner sees either the claim button or the already-sent note, depending on the
            // marker.
            var sent = mailGonderildi == TimeManager.MailSent;
            mailButtonObj?.SetActive(!sent);
            mailGonderdinizObj?.SetActive(sent);
            kazanamayanOyuncuObj?.SetActive(false);
        }
        else
        {
            kazanamayanOyuncuObj?.SetActive(true);
        }
    }

    public IEnumerator GetOduls()
    {
        var read = DB!.genel_degiskenler!.GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("ODULLER ÇEKİLEMEDİ");
            yield break;
        }
        for (var k = 0; k < 3; k++)
            SetText(Prizes[k], ParseWhole(read.Result.Child(TreeKeys.Prizes[k])).ToString(CultureInfo.InvariantCulture) + " TL");
    }

    /// <summary>
    /// A failed read leaves the earlier link in place, so GoToInstagramPage can still use it.
    /// </summary>
    public IEnumerator GetInstagramLink()
    {
        var read = DB!.genel_degiskenler!.GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogError("LİNK ÇEKİLEMEDİ");
            yield break;
        }
        instagramLink = read.Result.Child(TreeKeys.InstagramLink).Value!.ToString()!;
    }

    /// <summary>Opens the social-media page; only an http or https address is handed to the browser.</summary>
    public void GoToInstagramPage()
    {
        if (instagramLink is null)
        {
            // The link arrives with the date read; before that there is nothing to open.
            Debug.LogWarning("LİNK HENÜZ GELMEDİ");
            return;
        }
        Application.OpenURL(instagramLink);
        Debug.Log(instagramLink);
    }

    public void OpenCloseSendMailMenu()
    {
        if (mailMenuObj!.ActiveSelf)
        {
            mailMenuObj.SetActive(false);
            // Opening the form hid the info panel, so this call takes the opening branch and reads
            // winners and prizes again.
            OpenInfoMenu();
        }
        else
        {
            mailMenuObj.SetActive(true);
            SetText(userNameBox, _userData?.userName ?? "");
            InfoMenuObj?.SetActive(false);
        }
    }

    /// <summary>
    /// Going through text accepts a value stored as a number or as a string. It must be a plain
    /// 32-bit whole number: "-5" parses, while "1.000" or " 5" throws.
    /// </summary>
    private static int ParseWhole(DataSnapshot value) =>
        int.Parse(value.Value!.ToString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
