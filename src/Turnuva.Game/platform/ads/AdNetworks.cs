using Turnuva.Engine;

namespace Turnuva.Game.Platform.Ads;

/// <summary>The world's ad network: one registered by the host (tests register a scripted one), else the house network over the online connection.</summary>
public static class AdNetworks
{
    public static IAdNetwork Of(GameWorld world)
    {
        lock (world.Services)
        {
            if (world.Services.Find<IAdNetwork>() is { } network) return network;
            var house = new HouseAdNetwork(world, () => world.Services.Find<OnlineConnection>()?.App.Ads);
            world.Services.Set<IAdNetwork>(house);
            return house;
        }
    }
}
