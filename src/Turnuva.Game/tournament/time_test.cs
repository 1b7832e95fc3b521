/*
 * Counts down to the date in sampleData on the label of its own object. Start takes the first
 * clock sample; Update then shows either the time left or the end message.
 */
using System.Globalization;
using Turnuva.Engine;
using Turnuva.Engine.UI;

namespace Turnuva.Game.Tournament;

/// <summary>The clock's development twin with a fixed date, to try the countdown without the database.</summary>
public sealed class time_test : Behaviour
{
    private Label? text;
    public DateTime cTime;
    public DateTime next_time;
    public string son_gun = "2020, 04, 21, 0,0,0";
    public long test_long;
    public bool zaman_doldu;
    public string formatString = TournamentDate.Pattern;
    public string sampleData = "2020.04.21-00*00*00";

    private readonly TournamentDate date = new();
    private readonly Countdown countdown = new();

    protected override void Start()
    {
        text = GetComponent<Label>();
        if (!date.TryRead(sampleData, formatString, Debug, out next_time)) return;
        cTime = Clock.LocalNow;
        if (next_time < cTime) zaman_doldu = true;
        Debug.Log(next_time.ToString(CultureInfo.CurrentCulture));
        Debug.Log(Clock.LocalNow.ToString(CultureInfo.CurrentCulture));
    }

    protected override void Update()
    {
        // A text that does not parse sets next_time to default and leaves the label and
        // zaman_doldu as they were.
        if (!date.TryRead(sampleData, formatString, Debug, out next_time)) return;
        // Tests the sample cTime kept from the frame before. Once past the end cTime stands still,
        // so only a date no earlier than it resumes the countdown.
        zaman_doldu = next_time < cTime;
        if (zaman_doldu)
        {
            if (text is not null) text.Text = TimeManager.TimeOverText;
            return;
        }
        cTime = Clock.LocalNow;
        if (text is not null) text.Text = countdown.Text(next_time - cTime);
    }

    public void test() => Debug.Log("travelTime: " + TimeManager.TravelTime().ToString());
}
