using System.Collections;
using System.Diagnostics;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Protocol;

namespace Turnuva.Game.Online;

/// <summary>
/// The ticket of each game: when a signed-in player presses the play button, the service is asked
/// for the game's id and seed, and the game begins as soon as they come. The button says
/// "Hazırlanıyor…" and takes no second press meanwhile. A service that cannot be reached or is slow
/// does not hold the player up: after <see cref="Patience"/> the game begins on a seed and an id of
/// its own, and its record is verified as a game played offline. The ticket is asked for at the
/// press, not earlier, since the service compares the game's frames with the time since its ticket.
/// </summary>
public sealed class GameTickets : Behaviour
{
    /// <summary>The longest a press waits for its ticket, in real time.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    public const string PreparingText = "Hazırlanıyor…";

    public GameController Controller = null!;
    public Button PlayButton = null!;

    private bool _waiting;
    private bool _released;
    private CancellationTokenSource? _request;

    /// <summary>Whether the start waits for a ticket; true when the press is taken and the start runs once the wait is over.</summary>
    public bool Hold(Action start)
    {
        if (_waiting) return true;
        if (_released)
        {
            _released = false;
            return false;
        }
        // A replay plays the record's seed; a seed already given needs no ticket.
        if (Controller.script is not null || Controller.nextGameSeed is not null) return false;
        var connection = World.Services.Find<OnlineConnection>();
        if (connection?.App.Auth.CurrentUser is null || Controller._userData?.userId is null) return false;
        _waiting = true;
        _request = new CancellationTokenSource();
        var ticket = connection.App.Games.RequestTicketAsync(_request.Token);
        StartCoroutine(Wait(ticket, start));
        return true;
    }

    private IEnumerator Wait(Task<GameTicketBody> ticket, Action start)
    {
        var text = PlayButton.Text;
        var size = PlayButton.FontSize;
        PlayButton.Text = PreparingText;
        PlayButton.FontSize = Math.Min(size, 30);
        PlayButton.Interactable = false;
        var clock = Stopwatch.StartNew();
        yield return new WaitUntil(() => ticket.IsCompleted || clock.Elapsed >= Patience);
        if (ticket.IsCompletedSuccessfully)
        {
            Controller.nextGameSeed = ticket.Result.Seed;
            Controller.nextGameId = ticket.Result.GameId;
            Debug.Log("OYUN BİLETİ ALINDI: " + ticket.Result.GameId);
        }
        else
        {
            // A ticket that comes after this is never used; the service lets it run out.
            _request?.Cancel();
            Debug.LogWarning("OYUN BİLETİ ALINAMADI, OYUN KENDİ TOHUMUYLA BAŞLIYOR: "
                + (ticket.IsCompleted ? ticket.Exception?.GetBaseException().Message : "no answer in " + Patience.TotalSeconds + " s"));
        }
        _request?.Dispose();
        _request = null;
        PlayButton.Text = text;
        PlayButton.FontSize = size;
        PlayButton.Interactable = true;
        _waiting = false;
        _released = true;
        // At the start of the next frame, where a replay applies the start too: begun here, late in
        // a frame whose updates have run, the game would not play as its record replays.
        World.Dispatcher.Post(start);
    }

    protected override void OnDestroy() => _request?.Cancel();
}
