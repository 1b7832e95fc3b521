using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Protocol.Games;

namespace Turnuva.Server.Tests.Support;

/// <summary>Game tickets and records over real HTTP, and records made to measure.</summary>
public static class GamePlay
{
    /// <summary>A frame of the usual sixty a second, in frame-time steps.</summary>
    public const int FrameSteps = GameRecord.StepsPerSecond / 60;

    public static readonly byte[] Build = [1, 2, 3, 4];

    public static async Task<(string GameId, int Seed)> TicketAsync(ApiClient player)
    {
        var answer = await player.SendAsync(HttpMethod.Post, "v1/games", "{}");
        if (answer.Status != HttpStatusCode.OK) throw new InvalidOperationException($"no ticket: {(int)answer.Status} {answer.Body?.ToJsonString()}");
        return (answer.Body!["gameId"]!.GetValue<string>(), answer.Body["seed"]!.GetValue<int>());
    }

    /// <summary>A record of <paramref name="seconds"/> of play at sixty frames a second, with the events given.</summary>
    public static GameRecord Record(string gameId, bool ticketed, int seed, double seconds, int score, params GameEvent[] events)
    {
        var frames = Enumerable.Repeat(FrameSteps, (int)Math.Round(seconds * 60)).ToArray();
        return new GameRecord
        {
            GameId = gameId,
            Ticketed = ticketed,
            Build = Build,
            Seed = seed,
            FrameSteps = frames,
            Events = [new GameEvent(0, GameEventKind.Start), .. events],
            Checkpoints = new ulong[frames.Length / GameRecord.CheckpointEvery],
            Score = score,
        };
    }

    public static Task<ApiClient.Answer> SendAsync(ApiClient player, GameRecord record, string? pathId = null) =>
        SendBytesAsync(player, pathId ?? record.GameId, Convert.ToBase64String(record.ToBytes()));

    public static Task<ApiClient.Answer> SendBytesAsync(ApiClient player, string pathId, string base64) =>
        player.SendAsync(HttpMethod.Put, $"v1/games/{pathId}/record", new JsonObject { ["record"] = base64 }.ToJsonString());

    public static Task<ApiClient.Answer> StateAsync(ApiClient player, string gameId) =>
        player.SendAsync(HttpMethod.Get, $"v1/games/{gameId}");

    /// <summary>The game's state once its replay is over.</summary>
    public static async Task<JsonNode> SettledAsync(ApiClient player, string gameId)
    {
        JsonNode? body = null;
        await Wait.UntilAsync(async () =>
        {
            body = (await StateAsync(player, gameId)).Body;
            return body?["state"]?.GetValue<string>() is "verified" or "refused";
        }, $"the replay of game {gameId}");
        return body!;
    }

    /// <summary>A rewarded advert served to the player and, unless told otherwise, watched to its end; its impression id.</summary>
    public static async Task<string> WatchAsync(ApiClient player, string format = "rewarded", bool complete = true)
    {
        var served = await ApiClient.MustAsync(player.SendAsync(HttpMethod.Get, $"v1/ads/serve?format={format}&unit=test"));
        var impression = served.Body!["impression"]!.GetValue<string>();
        await ApiClient.MustAsync(player.SendAsync(HttpMethod.Post, "v1/ads/events", new { impression, @event = "impression" }));
        if (complete && format == "rewarded")
            await ApiClient.MustAsync(player.SendAsync(HttpMethod.Post, "v1/ads/events", new { impression, @event = "completion" }));
        return impression;
    }
}
