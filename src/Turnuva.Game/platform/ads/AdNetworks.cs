using Turnuva.Engine;

namespace Turnuva.Game.Platform.Ads;

/// <summary>
/// The world's ad network: the one registered with the world (the online connection registers the
/// house network; tests a scripted one), else a house network that fails every load for want of a service.
/// </summary>
public static class AdNetworks
{
    public static IAdNetwork Of(GameWorld world)
    {
        lock (world.Services)
        {
            if (world.Services.Find<IAdNetwork>() is { } network) return network;
            var house = new HouseAdNetwork(world, () => null);
            world.Services.Set<IAdNetwork>(house);
            return house;
        }
    }
}
