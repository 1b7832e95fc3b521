namespace Turnuva.Engine;

/// <summary>What the host machine offers the world: quitting, links, clipboard and sound output.</summary>
public interface IPlatform
{
    void Quit();

    void OpenUrl(Uri address);

    string? GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Plays a clip once; returns false when there is no audio output.</summary>
    bool PlaySound(AudioClip clip, float volume);
}

/// <summary>The platform of a headless run: records what it was asked, plays nothing.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly object _gate = new();
    private readonly List<Uri> _opened = new();
    private readonly List<string> _played = new();

    public bool QuitCalled { get; private set; }

    public string? Clipboard { get; set; }

    public IReadOnlyList<Uri> OpenedUrls { get { lock (_gate) return _opened.ToArray(); } }

    public IReadOnlyList<string> PlayedClips { get { lock (_gate) return _played.ToArray(); } }

    public void Quit() => QuitCalled = true;

    public void OpenUrl(Uri address) { lock (_gate) _opened.Add(address); }

    public string? GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text;

    public bool PlaySound(AudioClip clip, float volume)
    {
        lock (_gate) _played.Add(clip.Name);
        return true;
    }
}
