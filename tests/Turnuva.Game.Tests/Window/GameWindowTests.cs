using System.Diagnostics;

namespace Turnuva.Game.Tests.Window;

/// <summary>
/// Starts the real game in a real window on a private virtual display, looks at the screen and
/// closes the game the way a terminal does (SIGTERM). Skipped where the display tools are
/// missing, except in CI, which installs them and must never skip it.
/// </summary>
public sealed class GameWindowTests
{
    [WindowFact]
    public void The_game_opens_its_window_on_the_login_scene_and_closes_cleanly()
    {
        Assert.True(XvfbDisplay.MissingTools() is null, "CI must provide the window tools: " + XvfbDisplay.MissingTools());
        using var display = XvfbDisplay.Start();
        var dataDir = Directory.CreateTempSubdirectory("turnuva-window-").FullName;
        var shot = Path.Combine(dataDir, "screen.png");
        using var game = StartGame(display.Display, dataDir);
        try
        {
            var log = Path.Combine(dataDir, "turnuva.log");
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("First frame drawn"), TimeSpan.FromSeconds(90)),
                "the game did not draw its first frame; output:\n" + game.Output);
            Thread.Sleep(500);
            Run("import", "-display", display.Display, "-window", "root", shot);
            var colours = int.Parse(Run("identify", "-format", "%k", shot).Trim());
            Assert.True(colours > 50, $"the screen shows {colours} colours: not the scene");
        }
        finally
        {
            Run("kill", "-TERM", game.Process.Id.ToString());
        }
        Assert.True(game.Process.WaitForExit(30_000), "the game did not close after SIGTERM");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Contains("Turnuva closed", File.ReadAllText(Path.Combine(dataDir, "turnuva.log")));
    }

    // The pause is the game's own (the window keeps its loop running in the background), and a
    // quit asked for by a signal must not wait for the window to come back to the front.
    [WindowFact]
    public void A_game_paused_in_the_background_still_closes_on_SIGTERM()
    {
        Assert.True(XvfbDisplay.MissingTools() is null, "CI must provide the window tools: " + XvfbDisplay.MissingTools());
        using var display = XvfbDisplay.Start();
        var dataDir = Directory.CreateTempSubdirectory("turnuva-window-").FullName;
        using var game = StartGame(display.Display, dataDir);
        var psi = new ProcessStartInfo("display") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", display.Display, "-size", "200x100", "xc:white" }) psi.ArgumentList.Add(a);
        using var other = Process.Start(psi)!;
        try
        {
            var log = Path.Combine(dataDir, "turnuva.log");
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("KULLANICI KAYDI YOK"), TimeSpan.FromSeconds(90)),
                "the login screen did not come; output:\n" + game.Output);
            var bright = Brightness(display.Display, dataDir, "front.png");
            // Another window takes the focus: the game pauses and dims its picture.
            Assert.True(WaitFor(() => Xdotool(display.Display, "search", "--onlyvisible", "--class", "display") is { } found
                && found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Any(w => Xdotool(display.Display, "windowfocus", w.Trim()) is not null),
                TimeSpan.FromSeconds(30)), "could not focus another window");
            Assert.True(WaitFor(() => Brightness(display.Display, dataDir, "back.png") < bright * 0.7, TimeSpan.FromSeconds(30)), "the game did not pause");
            Run("kill", "-TERM", game.Process.Id.ToString());
            Assert.True(game.Process.WaitForExit(30_000), "the paused game did not close after SIGTERM");
            Assert.Equal(0, game.Process.ExitCode);
        }
        finally
        {
            try { other.Kill(); } catch (InvalidOperationException) { }
        }
    }

    private static double Brightness(string display, string dataDir, string name)
    {
        var shot = Path.Combine(dataDir, name);
        Run("import", "-display", display, "-window", "root", shot);
        return double.Parse(Run("identify", "-format", "%[fx:mean]", shot).Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>xdotool on the test's display; null when it failed (a window not ready yet).</summary>
    private static string? Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : null;
    }

    private sealed class RunningGame : IDisposable
    {
        private readonly System.Text.StringBuilder _output = new();
        public RunningGame(Process p)
        {
            Process = p;
            p.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        public Process Process { get; }
        public string Output { get { lock (_output) return _output.ToString(); } }
        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    private static RunningGame StartGame(string display, string dataDir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Turnuva.Game.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { dll, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return new RunningGame(Process.Start(psi)!);
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            try { if (condition()) return true; } catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err}");
        return output;
    }
}
