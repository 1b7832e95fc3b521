/*
 * Builds the tournament's panels and lays out the leaderboard rows. Build puts the managers for
 * clock, score list, information and administration on one holder object, then creates each panel,
 * hands the managers the labels, fields and buttons they work with, and binds the buttons to their
 * methods. The panels are not children of the holder, so hiding a panel leaves its manager active.
 * Panels are closed when Build ends. While the leaderboard is open, BoardRows places and shades
 * the rows that are made from the Row template.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Tournament;
using UiKit = Turnuva.Game.Scenes.Ui;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// The tournament's pieces of the game scene: the clock on the HUD's time label, the leaderboard,
/// the information menu with the claim form, and the administrator's button and menu.
/// </summary>
internal static class TournamentPanels
{
    /// <summary>
    /// Used by the Row template for its height and by BoardRows for the distance between rows. With
    /// the first row at 78, twenty rows end at 78 + 20 * 22 = 518, just above the player's own row
    /// at 526, so a larger value needs a new layout.
    /// </summary>
    public const float RowHeight = 22;
    /// <summary>
    /// Only the shade a row starts with; BoardRows replaces it at its next layout.
    /// </summary>
    private static readonly Color RowA = new(1, 1, 1, 0.06f);
    private static readonly Color OwnRow = Palette.Gold.WithAlpha(0.30f);
    // Opaque: the start menu's title and buttons lie under these panels and would show through the rows.
    private static readonly Color Sheet = Palette.MenuPanel.WithAlpha(1f);

    /// <summary>
    /// Needs the controller's time label and the two HUD buttons, so the HUD has to be built first.
    /// The information menu's manager is returned to bind its opening button, while the leaderboard
    /// opens through the controller.
    /// </summary>
    public static void Build(GameWorld world, GameController c, Sounds sounds, Button boardButton, Button infoButton)
    {
        var tournament = UiKit.Object(world, "Turnuva");
        var clock = tournament.AddComponent<TimeManager>();
        clock.text = c.time_text;

        BuildLeaderboard(world, c, sounds, tournament);
        boardButton.AddListener(c.OpenScoreList);
        var info = BuildInfoMenu(world, c, sounds, tournament);
        infoButton.AddListener(info.OpenInfoMenu);
        BuildAdmin(world, sounds, tournament);
    }

    private static void BuildLeaderboard(GameWorld world, GameController c, Sounds sounds, GameObject holder)
    {
        // Twenty rows and the own row end above the advert banner at the foot of the screen.
        var panel = UiKit.Panel(world, "SiralamaPaneli", null, new RectF(340, 86, 600, 578), Sheet);
        panel.Outline = Palette.Gold.WithAlpha(0.5f);
        UiKit.Label(world, "Baslik", panel.GameObject, new RectF(0, 8, 600, 40), "SIRALAMA", 32, color: Palette.Gold);
        // The X calls the same method as the HUD's leaderboard button, so that one method has to
        // both open and close the panel.
        Close(world, panel.GameObject, c.OpenScoreList, sounds);
        var live = UiKit.Object(world, "CanliYenile", panel.GameObject).AddComponent<Toggle>();
        live.Rect = new RectF(16, 12, 130, 30);
        live.Text = "Canlı";
        live.FontSize = 18;
        live.Color = Palette.Replay;
        // The toggle's new value is dropped, as the controller's method takes no argument. The
        // controller also gets the toggle itself, below.
        live.AddListener(_ => c.OpenCloseListeningScoerList());
        c.autoRefresh = live;

        UiKit.Label(world, "SiraBaslik", panel.GameObject, new RectF(10, 52, 60, 22), "#", 16, color: Palette.TextDim);
        UiKit.Label(world, "AdBaslik", panel.GameObject, new RectF(80, 52, 300, 22), "OYUNCU", 16, TextAlign.Left, Palette.TextDim);
        UiKit.Label(world, "SkorBaslik", panel.GameObject, new RectF(420, 52, 160, 22), "SKOR", 16, TextAlign.Right, Palette.TextDim);

        var rows = UiKit.Object(world, "Satirlar", panel.GameObject);
        var stack = rows.AddComponent<BoardRows>();
        // The headings end at 52 + 22 = 74, so the rows begin 4 below them.
        stack.Top = 78;

        var own = UiKit.Panel(world, "SizinSiraniz", panel.GameObject, new RectF(10, 526, 580, 40), OwnRow);
        own.Outline = Palette.Gold;
        // The three columns have the same left edges and widths as those of the Row template;
        // change them together, or the own row no longer lines up with the list.
        UiKit.Label(world, "C1", own.GameObject, new RectF(0, 0, 60, 40), "-", 22, color: Palette.Gold);
        UiKit.Label(world, "C2", own.GameObject, new RectF(70, 0, 330, 40), "Sıralamanız", 22, TextAlign.Left);
        UiKit.Label(world, "C3", own.GameObject, new RectF(410, 0, 160, 40), "", 22, TextAlign.Right, Palette.Gold);

        var list = holder.AddComponent<ScoreListManager>();
        // The manager gets the template and the parent under which its rows belong. BoardRows sits
        // on that same parent and lays out its children, so rows put elsewhere would not be
        // placed.
        list.userLabelObj = Row;
        list.userLabelParent = rows;
        list.yoursRankObj = own.GameObject;
        // BoardRows reads the signed-in player's name from the manager to find the own row.
        stack.List = list;
        panel.GameObject.SetActive(false);
        c.scoreListMenu = panel.GameObject;
    }

    /// <summary>One leaderboard row: place, name and score over a shade that the row stack sets.</summary>
    public static readonly Template Row = new("SkorSatiri", go =>
    {
        // The shade has to be on the row's root object, because BoardRows looks for the Panel
        // there and passes over children without one.
        var shade = go.AddComponent<Panel>();
        // Y stays 0 here and is set by BoardRows. The height is 2 less than the row distance,
        // which leaves a thin gap between rows.
        shade.Rect = new RectF(10, 0, 580, RowHeight - 2);
        shade.Color = RowA;
        shade.RaycastTarget = false;
        UiKit.Label(go.World, "rankBox", go, new RectF(0, 0, 60, RowHeight - 2), "", 16);
        // BoardRows finds this label by its name to compare the player, so renaming it here alone
        // would end the marking of the own row.
        UiKit.Label(go.World, "userNameBox", go, new RectF(70, 0, 330, RowHeight - 2), "", 16, TextAlign.Left);
        UiKit.Label(go.World, "scoreBox", go, new RectF(410, 0, 160, RowHeight - 2), "", 16, TextAlign.Right, Palette.Gold);
    });

    /// <summary>
    /// Builds the prize list with three winner rows, one area for the claim state, and the two
    /// account and page buttons, then the claim form. The manager is returned so that Build can
    /// bind the HUD button.
    /// </summary>
    private static InfoManager BuildInfoMenu(GameWorld world, GameController c, Sounds sounds, GameObject holder)
    {
        var info = holder.AddComponent<InfoManager>();
        var panel = UiKit.Panel(world, "BilgiMenusu", null, new RectF(340, 86, 600, 560), Sheet);
        panel.Outline = Palette.Gold.WithAlpha(0.5f);
        UiKit.Label(world, "Baslik", panel.GameObject, new RectF(0, 10, 600, 40), "TURNUVA ÖDÜLLERİ", 30, color: Palette.Gold);
        Close(world, panel.GameObject, info.OpenInfoMenu, sounds);
        Color[] medals = [Palette.Gold, Color.FromHex("#CFD8DC"), Color.FromHex("#D7A26B")];
        var rows = new GameObject[3];
        for (var k = 0; k < 3; k++)
        {
            // Each row is 66 high and starts 76 after the last: 66, 142 and 218. The third ends at
            // 284, which leaves 20 before the claim area at 304.
            var row = UiKit.Panel(world, $"Kazanan{k + 1}", panel.GameObject, new RectF(24, 66 + k * 76, 552, 66), medals[k].WithAlpha(0.16f));
            row.Outline = medals[k].WithAlpha(0.7f);
            UiKit.Label(world, "R", row.GameObject, new RectF(8, 0, 56, 66), "??", 28, color: medals[k]);
            // Rows show placeholder text until the manager fills in the winners.
            UiKit.Label(world, "U", row.GameObject, new RectF(70, 0, 250, 66), InfoManager.RunningText, 22, TextAlign.Left);
            UiKit.Label(world, "S", row.GameObject, new RectF(320, 0, 100, 66), "??", 22, TextAlign.Right);
            UiKit.Label(world, "O", row.GameObject, new RectF(426, 0, 116, 66), "", 22, TextAlign.Right, Palette.Gold);
            rows[k] = row.GameObject;
        }
        (info.winUser1, info.winUser2, info.winUser3) = (rows[0], rows[1], rows[2]);

        // This button and the two notes below it share one place, at 304 with a height of 56. All
        // three start hidden and the manager gets each object; showing two at once would draw them
        // over each other.
        var claim = UiKit.Button(world, "OdulButonu", panel.GameObject, new RectF(150, 304, 300, 56), "ÖDÜLÜNÜ TALEP ET", Palette.Continue, sounds.ClickSound.Play, 24);
        claim.AddListener(info.OpenCloseSendMailMenu);
        claim.GameObject.SetActive(false);
        info.mailButtonObj = claim.GameObject;
        var sent = UiKit.Label(world, "GonderildiNotu", panel.GameObject, new RectF(40, 304, 520, 56), "Ödül talebiniz gönderildi. Teşekkürler!", 22, color: Color.FromHex("#9CF0B0"));
        sent.GameObject.SetActive(false);
        info.mailGonderdinizObj = sent.GameObject;
        var loser = UiKit.Label(world, "KazanamadiNotu", panel.GameObject, new RectF(40, 304, 520, 56), "Bu turnuvada ilk üçe giremediniz. Bir dahaki sefere!", 22, color: Palette.TextDim);
        loser.GameObject.SetActive(false);
        info.kazanamayanOyuncuObj = loser.GameObject;

        var link = UiKit.Button(world, "InstagramButonu", panel.GameObject, new RectF(150, 380, 300, 50), "Instagram sayfamız", Color.FromHex("#C13584"), sounds.ClickSound.Play, 22);
        link.AddListener(info.GoToInstagramPage);
        var signOut = UiKit.Button(world, "CikisButonu", panel.GameObject, new RectF(150, 446, 300, 46), "Çıkış yap / hesap değiştir", Palette.Disabled, sounds.ClickSound.Play, 20);
        // Signing out goes to the controller, unlike the other buttons of this menu, which call
        // the information manager.
        signOut.AddListener(c.SignOut);
        panel.GameObject.SetActive(false);
        info.InfoMenuObj = panel.GameObject;

        BuildClaimForm(world, info, sounds);
        return info;
    }

    /// <summary>
    /// Creates the form and gives its fields to the information manager, which reads them when the
    /// form is sent. The last number of each input is its place in the tab order, so a new field
    /// needs the numbers after it moved up.
    /// </summary>
    private static void BuildClaimForm(GameWorld world, InfoManager info, Sounds sounds)
    {
        var form = UiKit.Panel(world, "OdulFormu", null, new RectF(340, 86, 600, 584), Sheet);
        form.Outline = Palette.Gold.WithAlpha(0.5f);
        UiKit.Label(world, "Baslik", form.GameObject, new RectF(0, 10, 600, 40), "ÖDÜL TALEP FORMU", 30, color: Palette.Gold);
        UiKit.Label(world, "KullaniciBaslik", form.GameObject, new RectF(40, 58, 160, 30), "Kullanıcı:", 20, TextAlign.Left, Palette.TextDim);
        info.userNameBox = UiKit.Label(world, "KullaniciAdi", form.GameObject, new RectF(200, 58, 360, 30), "", 22, TextAlign.Left);
        info.adSoyadBox = UiKit.Input(world, "AdSoyad", form.GameObject, new RectF(40, 92, 520, 46), "Ad Soyad", ContentType.Standard, 1);
        info.eMailbox = UiKit.Input(world, "EPosta", form.GameObject, new RectF(40, 150, 520, 46), "E-posta adresi", ContentType.Email, 2);
        // The hint lies right under its input, which ends at 196, and ends at 219, before the next
        // input at 224. The IBAN hint is placed in the same way.
        info.eMailHintText = UiKit.Label(world, "EPostaUyari", form.GameObject, new RectF(48, 197, 512, 22), "", 15, TextAlign.Left, Palette.Gold);
        info.ibanBox = UiKit.Input(world, "Iban", form.GameObject, new RectF(40, 224, 520, 46), "IBAN (TR…)", ContentType.Standard, 3);
        info.ibanHintText = UiKit.Label(world, "IbanUyari", form.GameObject, new RectF(48, 271, 512, 22), "", 15, TextAlign.Left, Palette.Gold);
        info.telNoBox = UiKit.Input(world, "Telefon", form.GameObject, new RectF(40, 298, 520, 46), "Telefon (isteğe bağlı)", ContentType.Standard, 4);
        var confirm = UiKit.Object(world, "BilgiKontrol", form.GameObject).AddComponent<Toggle>();
        confirm.Rect = new RectF(40, 356, 520, 36);
        confirm.Text = "Bilgilerimin doğru olduğunu onaylıyorum";
        confirm.FontSize = 19;
        confirm.Color = Palette.Continue;
        info.bilgiKontrol = confirm;
        var send = UiKit.Button(world, "GonderButonu", form.GameObject, new RectF(40, 404, 520, 58), "GÖNDER", Palette.Continue, sounds.ClickSound.Play, 28);
        send.DisabledColor = Palette.Disabled;
        // The form opens empty, so sending starts locked. The manager receives the button below
        // and with it the means to unlock it.
        send.Interactable = false;
        send.AddListener(info.SendMailforInfo);
        info.sendMailButton = send;
        // The sending state and a refusal's reason stand right under the button they answer.
        var status = UiKit.Label(world, "GonderimDurumu", form.GameObject, new RectF(30, 466, 540, 40), "", 20);
        status.Wrap = true;
        info.claimStatusText = status;
        UiKit.Label(world, "Ipucu", form.GameObject, new RectF(40, 504, 520, 22), "Ad, e-posta ve IBAN dolu ve onay işaretli olmalı.", 16, color: Palette.TextDim);
        var back = UiKit.Button(world, "VazgecButonu", form.GameObject, new RectF(200, 530, 200, 44), "Vazgeç", Palette.Disabled, sounds.ClickSound.Play, 22);
        // The same method opens the form from the claim button, so here it works as the way back.
        back.AddListener(info.OpenCloseSendMailMenu);
        form.GameObject.SetActive(false);
        info.mailMenuObj = form.GameObject;
    }

    /// <summary>
    /// Builds the administrator's button and menu. Both start hidden and both objects go to
    /// AdminManager; nothing in this class shows the button again.
    /// </summary>
    private static void BuildAdmin(GameWorld world, Sounds sounds, GameObject holder)
    {
        var admin = holder.AddComponent<AdminManager>();
        var button = UiKit.Button(world, "AdminButonu", null, new RectF(1178, 84, 96, 34), "YÖNETİCİ", Palette.HudEdge, sounds.ClickSound.Play, 15);
        button.AddListener(admin.OpenAdminMenu);
        button.GameObject.SetActive(false);
        admin.adminButton = button.GameObject;

        var menu = UiKit.Panel(world, "AdminMenusu", null, new RectF(340, 100, 600, 500), Sheet);
        menu.Outline = Palette.HudEdge.WithAlpha(0.7f);
        UiKit.Label(world, "Baslik", menu.GameObject, new RectF(0, 10, 600, 40), "YÖNETİCİ", 30, color: Palette.HudEdge);
        Close(world, menu.GameObject, admin.OpenAdminMenu, sounds);
        UiKit.Label(world, "EskiBaslik", menu.GameObject, new RectF(30, 58, 200, 28), "Geçerli bitiş:", 20, TextAlign.Left, Palette.TextDim);
        admin.oldDate = UiKit.Label(world, "EskiTarih", menu.GameObject, new RectF(200, 58, 370, 28), "—", 20, TextAlign.Left);

        UiKit.Label(world, "TarihBaslik", menu.GameObject, new RectF(30, 96, 540, 26), "Yeni bitiş (yıl . ay . gün - saat * dakika * saniye)", 18, TextAlign.Left, Palette.TextDim);
        // The left edge of the next date box. Box captures this variable and moves it on, so the
        // order of the calls below is the order on the screen.
        float x = 30;
        InputField Box(string name, string hint, float width, int tab, string separator)
        {
            var f = UiKit.Input(world, name, menu.GameObject, new RectF(x, 128, width, 50), hint, ContentType.Standard, tab);
            // The width tells the year from the other parts: only a box wider than 90 takes four
            // digits, the rest take two. A two-digit box must therefore stay at 90 or less.
            f.CharacterLimit = width > 90 ? 4 : 2;
            x += width;
            // An empty separator marks the last box; it adds neither a label nor the 20 units that
            // one takes.
            if (separator.Length > 0)
            {
                UiKit.Label(world, name + "Ayrac", menu.GameObject, new RectF(x, 128, 20, 50), separator, 26);
                x += 20;
            }
            return f;
        }
        // The boxes start at 30, 150, 230, 310, 390 and 470: after the year, each step is 60 for
        // the box and 20 for the separator. The last ends at 530, within the panel's 600. The
        // separators repeat the pattern in the label above.
        admin.yearBox = Box("Yil", "yyyy", 100, 1, ".");
        admin.monthBox = Box("Ay", "AA", 60, 2, ".");
        admin.dayhBox = Box("Gun", "GG", 60, 3, "-");
        admin.hourBox = Box("Saat", "SS", 60, 4, "*");
        admin.minutehBox = Box("Dakika", "dd", 60, 5, "*");
        admin.secondBox = Box("Saniye", "ss", 60, 6, "");
        var setDate = UiKit.Button(world, "TarihButonu", menu.GameObject, new RectF(30, 192, 540, 54), "TARİHİ KAYDET", Palette.Replay, sounds.ClickSound.Play, 24);
        setDate.DisabledColor = Palette.Disabled;
        setDate.AddListener(admin.UpdateTurnuvaDate);
        admin.dateButton = setDate;

        UiKit.Label(world, "SkorBaslik", menu.GameObject, new RectF(30, 270, 540, 26), "Bütün oyuncuların skoru şu değer olsun:", 18, TextAlign.Left, Palette.TextDim);
        // Tab place 7 continues after the six date boxes.
        admin.scoreBox = UiKit.Input(world, "SkorKutusu", menu.GameObject, new RectF(30, 302, 200, 50), "0", ContentType.Standard, 7);
        var reset = UiKit.Button(world, "SifirlaButonu", menu.GameObject, new RectF(250, 302, 320, 50), "SKORLARI SIFIRLA", Palette.HudEdge, sounds.ClickSound.Play, 22);
        reset.DisabledColor = Palette.Disabled;
        reset.AddListener(admin.ResetAllScore);
        admin.resetButton = reset;
        admin.noticeText = UiKit.Label(world, "Bildirim", menu.GameObject, new RectF(30, 372, 540, 100), "", 19);
        admin.noticeText.Wrap = true;
        menu.GameObject.SetActive(false);
        admin.adminMenuObj = menu.GameObject;
    }

    /// <summary>
    /// Puts an X in the panel's upper right corner. The panel object must already carry a Panel
    /// with its final width, because the place is worked out once: a width of 600 gives 552, and
    /// the 38 wide button ends 10 before the edge.
    /// </summary>
    private static void Close(GameWorld world, GameObject panel, Action close, Sounds sounds)
    {
        var x = UiKit.Button(world, "Kapat", panel, new RectF(panel.GetComponent<Panel>()!.Rect.Width - 48, 10, 38, 38), "X", Palette.Disabled, sounds.ClickSound.Play, 20);
        x.AddListener(close);
    }
}

/// <summary>
/// Lays the leaderboard's rows out one under the other in creation order, shades them in turns and
/// marks the player's own row.
/// </summary>
internal sealed class BoardRows : Behaviour
{
    private static readonly Color RowA = new(1, 1, 1, 0.05f);
    private static readonly Color RowB = new(1, 1, 1, 0.11f);
    private static readonly Color Own = Palette.Gold.WithAlpha(0.30f);

    /// <summary>
    /// Y of the first row; changing it later makes the next Update lay the rows out again.
    /// </summary>
    public float Top;
    public ScoreListManager? List;

    // What the last layout was made for. Rows are only ever made anew (never renamed), so the same
    // count, first and last row, player and top mean the same layout: a still board costs no lookups.
    private int _laidCount = -1;
    /// <summary>
    /// Null when the last layout had no rows. They are compared by reference, so a rebuilt list
    /// counts as new even if its names and length are the same.
    /// </summary>
    private GameObject? _laidFirst, _laidLast;
    private string? _laidMe;
    private float _laidTop;

    /// <summary>
    /// Runs every frame but lays out only when something differs from the remembered state. The
    /// remembered count starts at -1, which no list can have, so the first call always gets past
    /// the check.
    /// </summary>
    protected override void Update()
    {
        // Null while there is no manager, no user data or no name; then no row is marked as the
        // player's own.
        var me = List?._userData?.userName;
        var rows = GameObject.Children;
        var first = rows.Count > 0 ? rows[0] : null;
        var last = rows.Count > 0 ? rows[^1] : null;
        if (rows.Count == _laidCount && ReferenceEquals(first, _laidFirst) && ReferenceEquals(last, _laidLast)
            && string.Equals(me, _laidMe, StringComparison.Ordinal) && Top == _laidTop) return;
        (_laidCount, _laidFirst, _laidLast, _laidMe, _laidTop) = (rows.Count, first, last, me, Top);
        // Counts only the rows that are placed, so a child without a Panel leaves no gap and does
        // not upset the alternating shades.
        var i = 0;
        foreach (var row in GameObject.Children)
        {
            if (row.GetComponent<Panel>() is not { } shade) continue;
            // Only Y changes; the row keeps its other measures. With Top at 78, the fourth row (i
            // = 3) lands at 78 + 3 * 22 = 144.
            shade.Rect = shade.Rect with { Y = Top + i * TournamentPanels.RowHeight };
            var name = row.FindChild("userNameBox")?.GetComponent<Label>()?.Text;
            // The null test comes first because a row without a name label gives null too, and two
            // nulls would count as equal. Rows that share the player's name are all marked. The
            // others alternate, starting with RowA.
            shade.Color = me is not null && name == me ? Own : i % 2 == 0 ? RowA : RowB;
            i++;
        }
    }
}
