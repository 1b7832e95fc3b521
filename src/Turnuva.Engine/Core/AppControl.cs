namespace Turnuva.Engine;

/// <summary>What game code may ask of the application: quitting and opening a link.</summary>
public sealed class AppControl
{
    private readonly GameWorld _world;

    internal AppControl(GameWorld world) => _world = world;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        _world.Platform.Quit();
    }

    /// <summary>
    /// Opens a web address in the system browser. Only absolute http and https addresses are
    /// handed on: a link comes from shared data, and another scheme could start a program.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!TryWebAddress(url, out var uri))
        {
            _world.Log.LogWarning("Link not opened, only http and https addresses are allowed: " + url);
            return false;
        }
        _world.Platform.OpenUrl(uri);
        return true;
    }

    /// <summary>The text as an absolute http or https address, the only kind a link may open.</summary>
    public static bool TryWebAddress(string? url, out Uri address)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            address = uri;
            return true;
        }
        address = null!;
        return false;
    }
}
