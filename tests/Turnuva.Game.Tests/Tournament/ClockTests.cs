/*
 * Checks how TimeManager turns a date text and the world's clock into the countdown label and the
 * zaman_doldu flag. Each test builds its own headless world through the Clock helper, moves the
 * world's time with SetLocal, and steps an exact number of frames before reading the label, flag
 * or log. The frame counts matter, because the clock changes its state frame by frame and not at
 * the moment the time is set.
 */
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.UI;
using Turnuva.Game.Tournament;

namespace Turnuva.Game.Tests.Tournament;

/// <summary>The tournament clock at exact instants of the world's clock.</summary>
public sealed class ClockTests
{
    private static readonly DateTime End = new(2030, 4, 21, 18, 30, 0);

    /// <summary>
    /// The zone is pinned to UTC so the results don't depend on the machine's time zone. The label
    /// starts as "önceki", so a test can tell an untouched label from a written one.
    /// </summary>
    private static (HeadlessHost Host, TimeManager Clock) Clock(string? date)
    {
        var host = new HeadlessHost();
        host.World.Clock.Zone = TimeZoneInfo.Utc;
        var go = new GameObject(host.World, "Saat");
        var clock = go.AddComponent<TimeManager>();
        clock.text = go.AddComponent<Label>();
        clock.text.Text = "önceki";
        clock.sampleData = date;
        return (host, clock);
    }

    public static TheoryData<double, string> Countdowns => new()
    {
        { 0, "00 -Day-\n00:00:00" },           // the end instant itself still runs
        { 0.3, "00 -Day-\n00:00:00" },         // parts are truncated, not rounded
        { 10.7, "00 -Day-\n00:00:10" },
        { 3 * 86400 + 11 * 3600 + 28 * 60, "03 -Day-\n11:28:00" },
        { 150 * 86400, "150 -Day-\n00:00:00" }, // days have no upper bound
    };

    [Theory, MemberData(nameof(Countdowns))]
    public void The_countdown_shows_whole_days_hours_minutes_and_seconds(double secondsLeft, string label)
    {
        var (host, clock) = Clock("2030.04.21-18*30*00");
        using var _ = host;
        // The time is set backwards from End: with 10.7 seconds left it is 18:29:49.3, and the
        // label shows 10 whole seconds.
        host.World.Clock.SetLocal(End.AddSeconds(-secondsLeft));
        host.Step(2);
        Assert.Equal(label, clock.text!.Text);
        Assert.False(clock.zaman_doldu);
    }

    [Fact]
    public void The_frame_that_first_samples_past_the_end_still_counts_and_the_next_shows_the_end()
    {
        var (host, clock) = Clock("2030.04.21-18*30*00");
        using var _ = host;
        host.World.Clock.SetLocal(End.AddSeconds(-1));
        host.Step(2);
        host.World.Clock.SetLocal(End.AddSeconds(2));
        // Exactly one frame. The sample is now 2 seconds past the end, which gives "-02" with the
        // flag still false; only the following frame replaces the label and sets the flag.
        host.Step();
        Assert.Equal("00 -Day-\n00:00:-02", clock.text!.Text);
        Assert.False(clock.zaman_doldu);
        host.Step();
        Assert.Equal(TimeManager.TimeOverText, clock.text.Text);
        Assert.True(clock.zaman_doldu);
        // A new date not earlier than the last sample runs again.
        clock.sampleData = "2030.05.01-00*00*00";
        host.Step();
        Assert.False(clock.zaman_doldu);
    }

    [Theory]
    [InlineData("2030.4.21-18*30*00")]
    [InlineData("2030.04.21 18*30*00")]
    [InlineData("2030.04.21-18:30:00")]
    [InlineData("2030.04.21-18*30*00x")]
    [InlineData(" 2030.04.21-18*30*0")]
    [InlineData("2030.02.30-18*30*00")]
    public void A_date_that_does_not_parse_keeps_the_label_and_is_logged_once(string date)
    {
        var (host, clock) = Clock(date);
        using var _ = host;
        // Thirty frames with the same bad text must give a single log line, so the report can't be
        // repeated per frame.
        host.Step(30);
        Assert.Equal("önceki", clock.text!.Text);
        Assert.Equal(1, host.Log.Count("TURNUVA TARİHİ OKUNAMADI: \"" + date + "\""));
    }

    [Fact]
    public void The_span_check_logs_three_days_and_eleven_hours()
    {
        var (host, clock) = Clock(null);
        using var _ = host;
        clock.test();
        Assert.True(host.Log.Contains("travelTime: 3.11:28:00"));
    }
}
