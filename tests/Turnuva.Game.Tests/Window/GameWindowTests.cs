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

    /// <summary>
    /// A new player's first minute, in the real window: sign-up, back on the login form, sign-in,
    /// the game. The first frame of the launch and the first frame of each scene entered are saved
    /// as they reach the screen: each must fill the window and show its scene as set up, not the
    /// builder's defaults of a scene that has not run yet (a white play area).
    /// </summary>
    [WindowFact]
    public void Every_scene_is_drawn_whole_from_its_first_frame_on_the_way_from_sign_up_into_the_game()
    {
        Assert.True(XvfbDisplay.MissingTools() is null, "CI must provide the window tools: " + XvfbDisplay.MissingTools());
        using var display = XvfbDisplay.Start();
        var dataDir = Directory.CreateTempSubdirectory("turnuva-window-").FullName;
        var shots = Path.Combine(dataDir, "shots");
        var log = Path.Combine(dataDir, "turnuva.log");
        using var game = StartGame(display.Display, dataDir,
            "--Window:SceneEntryScreenshots", shots, "--screenshot", Path.Combine(shots, "Launch.png"), "--Window:ScreenshotAfterFrames", "1");
        bool Logged(string line) => File.Exists(log) && File.ReadAllText(log).Contains(line);
        void Expect(string line, string what) =>
            Assert.True(WaitFor(() => Logged(line), TimeSpan.FromSeconds(60)), $"no {what}; output:\n{game.Output}");
        void Xdo(params string[] args) => Run("env", ["DISPLAY=" + display.Display, "xdotool", .. args]);
        void Fill(int x, int y, string text)
        {
            Xdo("mousemove", x.ToString(), y.ToString(), "click", "1");
            Xdo("type", "--delay", "15", text);
        }
        void PressEnterUntil(string line, string what)
        {
            // The button takes Enter once the form allows it (the name check answers on its own time).
            for (var i = 0; i < 40 && !Logged(line); i++)
            {
                Xdo("key", "Return");
                WaitFor(() => Logged(line), TimeSpan.FromMilliseconds(500));
            }
            Expect(line, what);
        }
        try
        {
            Expect("KULLANICI KAYDI YOK", "launch without a saved login");
            Xdo("mousemove", "640", "570", "click", "1");
            Expect("RegisterScene.png", "sign-up screen");
            Fill(640, 220, "wide@example.com");
            Fill(640, 302, new string('W', 20));
            Fill(640, 384, "uzun-sifre-1");
            Fill(640, 466, "uzun-sifre-1");
            PressEnterUntil("KAYIT_İŞLEMİ_BAŞARILI", "finished sign-up");
            Expect("Login.png", "login screen after the sign-up");
            // The e-mail is filled in and the password field has the keys.
            Xdo("type", "--delay", "15", "uzun-sifre-1");
            PressEnterUntil("Giriş Yapılıyor", "sign-in");
            Expect("GamePlay.png", "game screen");

            // The launch's first frame fills the window: the top right is the backdrop, not black.
            Assert.True(Measure(Path.Combine(shots, "Launch.png"), "-crop", "300x150+960+10", "-format", "%[fx:minima]") > 0.02,
                "the first frame leaves the window's top right black: it was drawn at another size");
            foreach (var scene in new[] { "RegisterScene", "Login", "GamePlay" })
            {
                var shot = Path.Combine(shots, scene + ".png");
                var colours = int.Parse(Run("identify", "-format", "%k", shot).Trim());
                Assert.True(colours > 50, $"{scene}: its first frame shows {colours} colours: not the scene");
                var white = Measure(shot, "-fuzz", "4%", "-fill", "black", "+opaque", "white", "-fill", "white", "-opaque", "white", "-format", "%[fx:mean]");
                Assert.True(white < 0.1, $"{scene}: {white:P0} of its first frame is white: a scene drawn before it ran");
            }
        }
        finally
        {
            Run("kill", "-TERM", game.Process.Id.ToString());
        }
        Assert.True(game.Process.WaitForExit(30_000), "the game did not close after SIGTERM");
    }

    private static double Measure(string image, params string[] operations) =>
        double.Parse(Run("convert", [image, .. operations, "info:"]).Trim(), System.Globalization.CultureInfo.InvariantCulture);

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

    private static RunningGame StartGame(string display, string dataDir, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Turnuva.Game.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { dll, "--data-dir", dataDir, "--Online:EmbeddedDataDir", dataDir }.Concat(more)) psi.ArgumentList.Add(a);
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
