using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;

namespace Turnuva.Game.Online;

/// <summary>
/// A development probe with a connection of its own: each press of A subscribes to the development
/// account's score, and every change is read again and logged.
/// </summary>
public sealed class test_for_get_score : Behaviour
{
    // Set by the connection's completion on a worker thread, read by the main loop on a key press.
    private volatile DatabaseReference? _uyeler;

    public DatabaseReference? uyeler => _uyeler;

    private string devUserId = "";

    protected override void Start()
    {
        devUserId = GameContext.Of(World).Online.devUserId;
        baglan();
    }

    public void baglan()
    {
        var log = Debug;
        var app = World.Services.Find<OnlineConnection>()?.App;
        var check = app?.CheckDependenciesAsync() ?? Task.FromResult(DependencyStatus.UnavailableOther);
        check.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result != DependencyStatus.Available)
            {
                log.LogError("BAĞLANAMADIM");
                return;
            }
            log.Log("BAĞLANDIM");
            _uyeler = app!.Database.GetReference(TreeKeys.Users);
        }, TaskScheduler.Default);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.A) && _uyeler is { } users)
            users.Child(devUserId).Child(TreeKeys.Score).ValueChanged += GetScore2;
    }

    public void GetScore2(object? sender, ValueChangedEventArgs args) => GetScore();

    public void GetScore()
    {
        var log = Debug;
        var id = devUserId;
        _uyeler?.GetValueAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.LogError("SKORU ÇEKEMEDİM");
                return;
            }
            var value = t.Result.Child(id).Child(TreeKeys.Score).Value;
            if (value is null || !int.TryParse(value.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) return;
            log.Log("SCORE : " + score.ToString(CultureInfo.InvariantCulture));
        }, TaskScheduler.Default);
    }
}
