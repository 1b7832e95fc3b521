namespace Turnuva.Game.Platform.Ads;

/// <summary>The network's answer to <see cref="IAdNetwork.Initialize"/>.</summary>
public sealed record InitializationStatus(bool Ready, string Message);

/// <summary>Why a load failed, in the network's words.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video earns, as the network reports it.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
    /// <summary>Which served advert's completion earned it (the house network's impression id); empty when the network names none.</summary>
    public string Completion { get; init; } = "";
}

/// <summary>A banner's size; <see cref="SmartBanner"/> is as wide as the screen, its height the network's choice.</summary>
public sealed record AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -1);
}

public enum AdPosition { Top, Bottom }

public enum Gender { Unknown, Male, Female }
