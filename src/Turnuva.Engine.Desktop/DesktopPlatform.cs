using System.Diagnostics;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// The desktop machine as the engine sees it: quitting ends the window's loop, links open in the
/// system browser, the clipboard is the window system's, sounds play through the sound device
/// when there is one. Pass it to the <see cref="GameWorld"/> that a <see cref="DesktopHost"/> runs.
/// </summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly SoundPlayer _sound = new();
    private DesktopHost? _host;

    internal void Attach(DesktopHost host) => _host = host;

    public void Quit() => _host?.Exit();

    /// <summary>
    /// Hands the address to the system's opener as one argument, never through a shell, so that
    /// nothing in it can be read as a command.
    /// </summary>
    public void OpenUrl(Uri address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _host?.World.Log.LogWarning($"Could not open the link {address}: {e.Message}");
        }
    }

    public string? GetClipboardText()
    {
        try { return SdlClipboard.GetText(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public void SetClipboardText(string text)
    {
        try { SdlClipboard.SetText(text); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public bool PlaySound(AudioClip clip, float volume) => _sound.Play(clip, volume);

    public void Dispose() => _sound.Dispose();
}
