using System.Collections;
using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Online;

namespace Turnuva.Game.Tournament;

/// <summary>
/// The administrator's tools, entered through its button: the next tournament's end date and the
/// reset of every player's score. Both are checked before anything is sent, and both are awaited:
/// the notice says what the service did.
/// </summary>
public sealed class AdminManager : Behaviour
{
    public InputField? yearBox, monthBox, dayhBox, hourBox, minutehBox, secondBox;
    public InputField? scoreBox;
    /// <summary>Shown only while the administrator account is signed in.</summary>
    public GameObject? adminButton;
    public Label? oldDate;
    public DBManager? DB;
    public GameObject? adminMenuObj;
    /// <summary>Where the outcome of the last tool is told; set in the scene.</summary>
    public Label? noticeText;
    public Button? dateButton, resetButton;

    /// <summary>True while a request of the menu waits for the service.</summary>
    public bool Busy { get; private set; }

    protected override void Start() => DB = DBManager.Instance;

    protected override void Update()
    {
        if (dateButton is not null) dateButton.Interactable = !Busy;
        if (resetButton is not null) resetButton.Interactable = !Busy;
    }

    public void OpenAdminMenu()
    {
        if (adminMenuObj is null) return;
        adminMenuObj.SetActive(!adminMenuObj.ActiveSelf);
        // The clock writes the end it started with; the date read usually arrives after the scene
        // start, so the menu shows the end the clock counts to now.
        var clock = FindObjectOfType<TimeManager>();
        if (adminMenuObj.ActiveSelf && oldDate is not null && clock is not null && clock.next_time != default)
            oldDate.Text = clock.next_time.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The six boxes joined as typed: year.month.day-hour*minute*second.</summary>
    public string JoinedDate() =>
        $"{yearBox?.Text}.{monthBox?.Text}.{dayhBox?.Text}-{hourBox?.Text}*{minutehBox?.Text}*{secondBox?.Text}";

    public void UpdateTurnuvaDate()
    {
        if (Busy) return;
        var date = JoinedDate();
        // A text no clock could read would stop every device's countdown; it never leaves here.
        if (!TournamentDate.IsValid(date))
        {
            Notice("Geçersiz tarih: " + date + " — yıl 4, diğerleri 2 haneli olmalı (ör. 2030.04.21-18*30*00).", bad: true);
            return;
        }
        StartCoroutine(SendDate(date));
    }

    private IEnumerator SendDate(string date)
    {
        Busy = true;
        Notice("Tarih gönderiliyor...", bad: false);
        var write = DB!.genel_degiskenler!.UpdateChildrenNowAsync(new Dictionary<string, object?> { [TreeKeys.TournamentDate] = date });
        yield return new WaitUntil(() => write.IsCompleted);
        Busy = false;
        if (!write.IsCompletedSuccessfully)
        {
            Notice("Tarih kaydedilemedi: " + Reason(write), bad: true);
            yield break;
        }
        Debug.Log("YENİ TARİH GİRİLDİ... " + date);
        Notice("Yeni tarih kaydedildi: " + date, bad: false);
        if (oldDate is not null && Turnuva.Protocol.TournamentDate.TryParse(date, out var end))
            oldDate.Text = end.ToString(CultureInfo.CurrentCulture);
        // This device takes the new date at once, as the others do at their next read.
        StartCoroutine(DB.GetDownTime());
    }

    public void ResetAllScore()
    {
        if (Busy) return;
        var text = scoreBox?.Text ?? "";
        // A whole number in 32 bits, stored as a number: a text "0" would sort after every number.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || !IsDigits(text))
        {
            Notice("Geçersiz skor: \"" + text + "\" — tam sayı girin (ör. 0).", bad: true);
            return;
        }
        StartCoroutine(SendReset(value));
    }

    private IEnumerator SendReset(int value)
    {
        Busy = true;
        Notice("Skorlar sıfırlanıyor...", bad: false);
        var reset = World.Services.Find<Platform.OnlineConnection>()!.App.Database.ResetAllScoresAsync(value);
        yield return new WaitUntil(() => reset.IsCompleted);
        Busy = false;
        if (!reset.IsCompletedSuccessfully)
        {
            Debug.LogError("SKORLAR SIFIRLANAMADI!!!!!");
            Notice("Skorlar sıfırlanamadı: " + Reason(reset), bad: true);
            yield break;
        }
        Debug.Log("SKORLARI SIFIRLADIM");
        Notice(reset.Result.ToString(CultureInfo.InvariantCulture) + " oyuncunun skoru " + value.ToString(CultureInfo.InvariantCulture) + " yapıldı.", bad: false);
    }

    private static bool IsDigits(string text)
    {
        var start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start) return false;
        for (var i = start; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }

    private static string Reason(Task task) =>
        task.Exception?.GetBaseException() is CloudException e ? RefusalText.ForCode(e.Code) : "hizmete ulaşılamadı";

    private void Notice(string text, bool bad)
    {
        if (noticeText is null) return;
        noticeText.Text = text;
        noticeText.Color = bad ? new Color(1f, 0.45f, 0.45f) : new Color(0.6f, 1f, 0.7f);
    }
}
