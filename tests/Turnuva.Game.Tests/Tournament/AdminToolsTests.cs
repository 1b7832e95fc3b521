using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.UI;
using Turnuva.Game.Tournament;

namespace Turnuva.Game.Tests.Tournament;

/// <summary>
/// What the administrator types is checked before anything leaves the device. The tools here have
/// no database manager, so a text that got past the check would fail loudly in the send.
/// </summary>
public sealed class AdminToolsTests
{
    private static (HeadlessHost Host, AdminManager Admin) Tools()
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "Yonetici");
        var admin = go.AddComponent<AdminManager>();
        InputField Box(string name) => new GameObject(host.World, name, go).AddComponent<InputField>();
        (admin.yearBox, admin.monthBox, admin.dayhBox) = (Box("Yil"), Box("Ay"), Box("Gun"));
        (admin.hourBox, admin.minutehBox, admin.secondBox) = (Box("Saat"), Box("Dakika"), Box("Saniye"));
        admin.scoreBox = Box("Skor");
        admin.noticeText = new GameObject(host.World, "Bildirim", go).AddComponent<Label>();
        host.Step(3);
        // Without a service the database manager reports its missing connection; that is not what is looked at here.
        host.Log.ClearCaptured();
        return (host, admin);
    }

    public static TheoryData<string[]> BadDates => new()
    {
        new[] { "2030", "4", "21", "18", "30", "00" },    // one-digit month
        new[] { "2030", "04", "21", " 8", "30", "00" },   // a space
        new[] { "20301", "04", "21", "18", "30", "00" },  // five-digit year
        new[] { "2030", "02", "30", "18", "30", "00" },   // no 30 February
        new[] { "2030", "04", "21", "24", "00", "00" },   // hour 24
        new[] { "2030", "04", "21", "18", "60", "00" },   // minute 60
        new[] { "2030", "04", "21", "18", "30", "" },     // a box left empty
        new[] { "2030", "04", "21", "18", "30", "٠٥" },   // digits, but not ASCII ones
        new[] { "2030", "04", "21", "18", "3*", "00" },   // a separator inside a box
    };

    [Theory, MemberData(nameof(BadDates))]
    public void A_date_that_no_clock_could_read_is_refused_with_a_notice_and_sent_nowhere(string[] boxes)
    {
        var (host, admin) = Tools();
        using var _ = host;
        (admin.yearBox!.Text, admin.monthBox!.Text, admin.dayhBox!.Text) = (boxes[0], boxes[1], boxes[2]);
        (admin.hourBox!.Text, admin.minutehBox!.Text, admin.secondBox!.Text) = (boxes[3], boxes[4], boxes[5]);
        admin.UpdateTurnuvaDate();
        host.Step(2);
        Assert.StartsWith("Geçersiz tarih: " + admin.JoinedDate(), admin.noticeText!.Text, StringComparison.Ordinal);
        Assert.False(admin.Busy);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("YENİ TARİH GİRİLDİ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData("+5")]
    [InlineData(" 5")]
    [InlineData("-")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("٥")]
    public void A_reset_value_that_is_not_a_32_bit_whole_number_is_refused_with_a_notice(string text)
    {
        var (host, admin) = Tools();
        using var _ = host;
        admin.scoreBox!.Text = text;
        admin.ResetAllScore();
        host.Step(2);
        Assert.Equal("Geçersiz skor: \"" + text + "\" — tam sayı girin (ör. 0).", admin.noticeText!.Text);
        Assert.False(admin.Busy);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
