using System.Globalization;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Tournament;

/// <summary>
/// The tournament clock: counts down to the tournament end on its label and says when it has
/// passed (<see cref="zaman_doldu"/>). The end date arrives as text in <see cref="sampleData"/>
/// from the database manager; a new value takes effect on the next frame.
/// </summary>
public sealed class TimeManager : Behaviour
{
    public const string TimeOverText = "Zaman Doldu Lütfen Yeni Turnuvayı Bekleyiniz!!!";
    public const string MailSent = "MailGonderildi";
    public const string MailReset = "Turnuva_Devam_Ediyor";
    public const string MailPreferenceKey = "_MailGonderildi";

    private InfoManager? _infoManager;
    public Label? text;
    public DateTime cTime;
    public DateTime next_time;
    public bool zaman_doldu;
    private string formatString = TournamentDate.Pattern;
    /// <summary>The tournament end date text, as the database manager read it.</summary>
    public string? sampleData;

    private readonly TournamentDate date = new();
    private readonly Countdown countdown = new();

    public string FormatString => formatString;

    protected override void Start()
    {
        _infoManager = FindObjectOfType<InfoManager>();
        if (!date.TryRead(sampleData, formatString, Debug, out next_time)) return;
        cTime = Clock.LocalNow;
        if (next_time < cTime) zaman_doldu = true;
        var admin = FindObjectOfType<AdminManager>();
        if (admin?.oldDate is not null) admin.oldDate.Text = next_time.ToString(CultureInfo.CurrentCulture);
    }

    protected override void Update()
    {
        if (!date.TryRead(sampleData, formatString, Debug, out next_time)) return;
        // Compared with the sample of the previous frame: the frame that first samples past the end
        // still shows its countdown, the end message follows on the next one.
        zaman_doldu = next_time < cTime;
        if (zaman_doldu)
        {
            if (text is not null) text.Text = TimeOverText;
            return;
        }
        cTime = Clock.LocalNow;
        if (text is not null) text.Text = countdown.Text(next_time - cTime);
        // Only a tournament that really runs re-opens the claim. The one countdown frame of a date
        // that arrives already past (every launch after the end) must not clear a claim already
        // sent, or a restart would offer the claim again.
        if (next_time >= cTime && _infoManager is not null && _infoManager.mailGonderildi == MailSent)
        {
            _infoManager.mailGonderildi = MailReset;
            GameContext.Of(World).Preferences.SetString(MailPreferenceKey, MailReset);
            Debug.Log("MAİL GÖNDERİLDİ DEĞİŞKENİ SIFIRLANDI");
        }
    }

    /// <summary>A check of the span arithmetic: 12 June 2010 12:32 to 16 June 2010 midnight.</summary>
    public void test() => Debug.Log("travelTime: " + TravelTime().ToString());

    internal static TimeSpan TravelTime() => new DateTime(2010, 6, 16, 0, 0, 0) - new DateTime(2010, 6, 12, 12, 32, 0);
}

/// <summary>
/// The tournament date text read the clock's way: exactly the pattern, ASCII digits of exactly their
/// widths, a real calendar date. The text is parsed again only when it changes, and a text that does
/// not parse is logged once, not once per frame.
/// </summary>
internal sealed class TournamentDate
{
    public const string Pattern = Turnuva.Protocol.TournamentDate.Pattern;

    private string? lastText;
    private string? lastPattern;
    private bool lastOk;
    private DateTime lastValue;
    private bool seen;

    public static bool IsValid(string? text) => Turnuva.Protocol.TournamentDate.TryParse(text, out _);

    public bool TryRead(string? text, string pattern, EngineLog log, out DateTime value)
    {
        if (seen && ReferenceEquals(pattern, lastPattern) && string.Equals(text, lastText, StringComparison.Ordinal))
        {
            value = lastValue;
            return lastOk;
        }
        seen = true;
        lastText = text;
        lastPattern = pattern;
        lastOk = pattern == Pattern
            ? Turnuva.Protocol.TournamentDate.TryParse(text, out lastValue)
            : text is not null && DateTime.TryParseExact(text, pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out lastValue);
        if (!lastOk)
        {
            lastValue = default;
            // No date yet (it arrives with the database read) is no fault.
            if (text is not null) log.LogError("TURNUVA TARİHİ OKUNAMADI: \"" + (text ?? "") + "\"");
        }
        value = lastValue;
        return lastOk;
    }
}

/// <summary>
/// The countdown text "DD -Day-\nHH:MM:SS" of a span, parts truncated toward zero, days without an
/// upper bound. The text is made again only when a shown part changes (once a second), so the
/// clock's frames allocate nothing.
/// </summary>
internal sealed class Countdown
{
    public const string Format = "{0:D2} -Day-\n{1:D2}:{2:D2}:{3:D2}";

    private long lastSeconds = long.MinValue;
    private string lastText = "";

    public string Text(TimeSpan span)
    {
        // Whole seconds toward zero: every part of the span then has the sign of the span.
        var seconds = span.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == lastSeconds) return lastText;
        lastSeconds = seconds;
        var whole = TimeSpan.FromSeconds(seconds);
        lastText = string.Format(CultureInfo.InvariantCulture, Format, whole.Days, whole.Hours, whole.Minutes, whole.Seconds);
        return lastText;
    }
}
