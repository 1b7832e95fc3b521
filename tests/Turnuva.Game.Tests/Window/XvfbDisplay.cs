using System.Diagnostics;

namespace Turnuva.Game.Tests.Window;

/// <summary>A private virtual X display for one test, torn down with it.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process _xvfb;

    private XvfbDisplay(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    public string Display { get; }

    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? MissingTools()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        foreach (var tool in new[] { "Xvfb", "import", "display", "xdotool" })
            if (FindProgram(tool) is null) return $"'{tool}' is not installed (apt-get install xvfb imagemagick xdotool)";
        return null;
    }

    public static XvfbDisplay Start(int width = 1280, int height = 720)
    {
        // Each test picks its own display number so parallel runs never share a screen.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = 100 + Random.Shared.Next(800);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            // No auto-repeat: on a busy machine xdotool can be descheduled between a key's press and
            // its release, and the server would then type the letter again (a password one letter
            // longer than its repeat, a form that never lets its button be pressed).
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-r", "-ardelay", "60000" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                // The socket alone may be another server's: a run elsewhere on the machine can pick
                // the same number in the same instant, and this one then exits. The display is ours
                // when its lock names our process.
                if (File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == p.Id && !p.HasExited) return new XvfbDisplay(p, $":{n}");
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
        }
        throw new InvalidOperationException("Xvfb did not start.");
    }

    private static int? LockHolder(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
