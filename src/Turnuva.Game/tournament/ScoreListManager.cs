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
/// The leaderboard panel: lists the players by score (up to 20 rows), shows the player's own rank
/// in a row of its own, and publishes the first three as the winner records.
/// </summary>
/// <remarks>
/// A build asks the service for the first 20 in the board's order (highest first, equal scores in
/// key order) and for the player's own place, instead of reading every user: the rows and texts
/// are the same, and a build costs the same at a hundred players as at a hundred thousand.
/// </remarks>
public sealed class ScoreListManager : Behaviour
{
    public const int MaxRows = 20;

    public Template? userLabelObj;
    public GameObject? userLabelParent;
    public int maxListNumber;
    public DBManager? DB;
    public GameObject? yoursRankObj;
    public UserData? _userData;
    public List<skore> skors = new();
    public Label? customRank;
    public Label? customUserName;
    public Label? customScore;

    // One build at a time; a change that arrives during a build asks for exactly one more after it.
    private bool building;
    private bool buildAgain;
    private int? ownRank;
    private int? ownScore;

    /// <summary>True while a build runs (for tests and the panel's loading state).</summary>
    public bool IsBuilding => building;

    protected override void Start()
    {
        DB = DBManager.Instance;
        _userData = UserData.Instance;
        customRank = OwnText("C1");
        customUserName = OwnText("C2");
        customScore = OwnText("C3");
    }

    private Label? OwnText(string child) => yoursRankObj?.FindChild(child)?.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>The list-building routine; the caller starts it.</summary>
    public IEnumerator GetScoreList()
    {
        if (building)
        {
            buildAgain = true;
            yield break;
        }
        building = true;
        try
        {
            do
            {
                buildAgain = false;
                var build = BuildOnce();
                while (build.MoveNext()) yield return build.Current;
            }
            while (buildAgain);
        }
        finally
        {
            building = false;
        }
    }

    private IEnumerator BuildOnce()
    {
        skors.Clear();
        ownRank = null;
        ownScore = null;
        var users = DB!.kullanicilar!;
        var board = users.OrderByChildDescending(TreeKeys.Score);
        var top = board.LimitToFirst(MaxRows).GetValueAsync();
        var uid = _userData?.userId;
        var rank = uid is null ? Task.FromResult<int?>(null) : board.GetRankAsync(uid);
        var own = uid is null ? null : users.Child(uid).GetValueAsync();
        yield return new WaitUntil(() => top.IsCompleted && rank.IsCompleted && (own is null || own.IsCompleted));
        if (!top.IsCompletedSuccessfully)
        {
            Debug.LogError("LİSTE HATALI");
            yield break;
        }
        foreach (var child in top.Result.Children)
        {
            var name = child.Child(TreeKeys.UserName).Value!.ToString()!;
            var score = int.Parse(child.Child(TreeKeys.Score).Value!.ToString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            skors.Add(new skore(name, score));
        }
        // Already in the board's order; a stable sort keeps equal scores in the order read.
        var ordered = skors.OrderByDescending(s => s.skor).ToList();
        skors.Clear();
        skors.AddRange(ordered);
        if (rank.IsCompletedSuccessfully) ownRank = rank.Result;
        if (own is { IsCompletedSuccessfully: true } && own.Result.Child(TreeKeys.Score).Value is { } stored
            && int.TryParse(stored.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            ownScore = s;
        maxListNumber = Math.Min(skors.Count, MaxRows);
        var parent = userLabelParent!;
        foreach (var row in parent.Children.ToArray()) Destroy(row);
        // The old rows leave at the end of this frame. A frame, not game time: the board also opens
        // while game time stands still.
        yield return null;
        if (parent.Children.Count == 0)
        {
            for (var a = 0; a < maxListNumber; a++)
            {
                var row = Instantiate(userLabelObj!, parent.Position, parent);
                RowText(row, "rankBox").Text = (a + 1).ToString(CultureInfo.InvariantCulture);
                RowText(row, "userNameBox").Text = skors[a].player;
                RowText(row, "scoreBox").Text = Helper.ThousandsForm(skors[a].skor);
                if (a < 3) PublishPlace(a);
            }
        }
        FindUserRank();
    }

    private static Label RowText(GameObject row, string child) =>
        row.FindChild(child)!.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>Writes the entry at <paramref name="a"/> (0, 1, 2) as that place's winner record.</summary>
    private void PublishPlace(int a)
    {
        var prefix = TreeKeys.WinnerRecords[a] + "/";
        var entry = skors[a];
        var values = new Dictionary<string, object?>();
        if (entry.player == _userData?.userName)
            values[prefix + TreeKeys.WinnerMail] = World.Services.Find<OnlineConnection>()?.App.Auth.CurrentUser?.Email;
        values[prefix + TreeKeys.WinnerName] = entry.player;
        values[prefix + TreeKeys.WinnerScore] = entry.skor;
        if (values.TryGetValue(prefix + TreeKeys.WinnerMail, out var mail) && mail is null) values.Remove(prefix + TreeKeys.WinnerMail);
        // After the end the service holds the winners and refuses; nothing here waits for the answer.
        _ = DB!.genel_degiskenler!.UpdateChildrenAsync(values);
    }

    /// <summary>Fills the own-rank row: from the list when the player is in it, else from the service's rank.</summary>
    public void FindUserRank()
    {
        var me = _userData?.userName;
        for (var i = 0; i < skors.Count; i++)
        {
            if (skors[i].player != me) continue;
            SetOwnRow(i + 1, skors[i].skor);
            return;
        }
        if (ownRank is { } place && ownScore is { } score) SetOwnRow(place, score);
    }

    private void SetOwnRow(int place, int score)
    {
        if (customRank is not null) customRank.Text = place.ToString(CultureInfo.InvariantCulture);
        if (customUserName is not null) customUserName.Text = _userData?.userName ?? "";
        if (customScore is not null) customScore.Text = Helper.ThousandsForm(score);
    }

    /// <summary>The users node changed (while the auto-refresh toggle is on): build again.</summary>
    public void GetScoreList04(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is not null)
        {
            Debug.LogError("DAN DAN" + args.DatabaseError.Message);
            return;
        }
        Debug.Log("SKORE_DEĞİŞTİ...");
        StartCoroutine(GetScoreList());
    }

    /// <summary>A one-shot rebuild of up to five rows with plain scores (for a control to bind).</summary>
    public void GetScoreList2()
    {
        skors.Clear();
        var read = DB!.kullanicilar!.OrderByChildDescending(TreeKeys.Score).LimitToFirst(5).GetValueAsync();
        // The completion runs on a worker thread; what it does to the list and the rows is handed to the main loop.
        read.ContinueWith(t => World.Dispatcher.Post(() => OneShotRows(t)), TaskScheduler.Default);
    }

    private void OneShotRows(Task<DataSnapshot> read)
    {
        if (!read.IsCompletedSuccessfully || IsDestroyed) return;
        skors.Clear();
        foreach (var child in read.Result.Children)
            skors.Add(new skore(child.Child(TreeKeys.UserName).Value!.ToString()!,
                int.Parse(child.Child(TreeKeys.Score).Value!.ToString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)));
        maxListNumber = Math.Min(skors.Count, 5);
        var parent = userLabelParent!;
        foreach (var row in parent.Children.ToArray()) Destroy(row);
        // Removal waits for the frame's end: rows are made only into a container that was empty.
        if (parent.Children.Count > 0) return;
        Debug.Log("LABEL_OLUŞTURULACAK");
        for (var a = 0; a < maxListNumber; a++)
        {
            var row = Instantiate(userLabelObj!, parent.Position, parent);
            RowText(row, "rankBox").Text = (a + 1).ToString(CultureInfo.InvariantCulture);
            RowText(row, "userNameBox").Text = skors[a].player;
            RowText(row, "scoreBox").Text = skors[a].skor.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void testFonsiyon() => Debug.Log("TEST_FONSİYON_ÇALIŞIYOR");
}
