namespace Turnuva.Game.Platform.Settings;

/// <summary>The tournament service ("Online" section).</summary>
public sealed class OnlineSettings
{
    public const string Section = "Online";

    /// <summary>Address of a standalone service; empty runs the embedded one (SQLite in <see cref="EmbeddedDataDir"/>).</summary>
    public string? ServiceAddress { get; set; }

    /// <summary>
    /// Folder of the tournament the game runs inside itself. Empty: the computer user's own data
    /// folder, whatever player folder --data-dir chose, so that every player of the computer
    /// meets in one tournament.
    /// </summary>
    public string? EmbeddedDataDir { get; set; }

    /// <summary>User id of the development account that a directly started game scene loads.</summary>
    public string devUserId { get; set; } = "";

    /// <summary>Login of the development account (a secret: set it in the environment, not in the file).</summary>
    public string devEmail { get; set; } = "";
    public string devPassword { get; set; } = "";

    /// <summary>Load the development account when the game scene is the first scene.</summary>
    public bool getInfoInTest { get; set; }
}
