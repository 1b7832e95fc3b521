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
        foreach (var a in new[] { dll, "--data-dir", dataDir, "--Online:EmbeddedDataDir", dataDir }) psi.ArgumentList.Add(a);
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
