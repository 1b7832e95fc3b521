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
    public void The_game_opens_its_window_on_the_login_scene_takes_typed_input_and_closes_cleanly()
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
            // The first frame is logged when drawn, which a busy machine may show on screen later.
            var colours = 0;
            WaitFor(() =>
            {
                Run("import", "-display", display.Display, "-window", "root", shot);
                colours = int.Parse(Run("identify", "-format", "%k", shot).Trim());
                return colours > 50;
            }, TimeSpan.FromSeconds(20));
            Assert.True(colours > 50, $"the screen shows {colours} colours: not the scene");
            // The login scene where it belongs on the reference canvas (the display has its size),
            // once the overlay of the saved-login attempt has gone (there is no saved login).
            WaitFor(() =>
            {
                Run("import", "-display", display.Display, "-window", "root", shot);
                return LoginScene.All(p => Near(PixelAt(shot, p.At), p.Colour));
            }, TimeSpan.FromSeconds(20));
            foreach (var (at, colour, what) in LoginScene) AssertPixel(shot, at, colour, what);
            AssertPixel(shot, LoginButton, Disabled, "the login button before the form is filled");

            // Typed into the real window: the form fills and the login button comes alive.
            foreach (var (field, text) in new[] { (MailField, "oyuncu@example.com"), (PasswordField, "gizli-sifre") })
            {
                Click(display.Display, field.X, field.Y);
                Xdo(display.Display, "type", "--delay", "80", text);
            }
            Assert.True(WaitFor(() =>
            {
                Run("import", "-display", display.Display, "-window", "root", shot);
                return Near(PixelAt(shot, LoginButton), Enabled);
            }, TimeSpan.FromSeconds(20)), $"the login button did not come alive: {PixelAt(shot, LoginButton)}\noutput:\n{game.Output}");
            Assert.False(Near(PixelAt(shot, MailText), White), "the e-mail field shows no typed text");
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
        void Expect(string line, string what)
        {
            if (WaitFor(() => Logged(line), TimeSpan.FromSeconds(60))) return;
            // What the screen showed when the wait gave up says more than the log alone.
            var seen = Path.Combine(dataDir, "at-failure.png");
            Run("import", "-display", display.Display, "-window", "root", seen);
            Assert.Fail($"no {what} (the screen then: {seen}); output:\n{game.Output}");
        }
        void Xdo(params string[] args) => GameWindowTests.Xdo(display.Display, args);
        void Fill(int x, int y, string text)
        {
            Click(display.Display, x, y);
            Xdo("type", "--delay", "15", text);
        }
        void PressEnterUntil(string started, string line, string what)
        {
            // The button takes Enter once the form allows it (the name check answers on its own time).
            // Presses stop as soon as the request has started: on a slow machine a press more would
            // land on the next screen and start something there.
            for (var i = 0; i < 40 && !Logged(started); i++)
            {
                Xdo("key", "Return");
                WaitFor(() => Logged(started), TimeSpan.FromMilliseconds(500));
            }
            Expect(started, what + " started");
            Expect(line, what);
        }
        try
        {
            Expect("KULLANICI KAYDI YOK", "launch without a saved login");
            Click(display.Display, 640, 570);
            Expect("RegisterScene.png", "sign-up screen");
            Fill(640, 220, "wide@example.com");
            Fill(640, 302, new string('W', 20));
            Fill(640, 384, "uzun-sifre-1");
            Fill(640, 466, "uzun-sifre-1");
            PressEnterUntil("kayıt_işlemi_başladı", "KAYIT_İŞLEMİ_BAŞARILI", "finished sign-up");
            Expect("Login.png", "login screen after the sign-up");
            // The e-mail is filled in and the password field has the keys.
            Xdo("type", "--delay", "15", "uzun-sifre-1");
            PressEnterUntil("Giriş Yapılıyor", "Giriş Yapılıyor", "sign-in");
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

    private static readonly (int X, int Y) MailField = (640, 288), PasswordField = (640, 388), LoginButton = (460, 480), MailText = (470, 290);
    private static readonly (int R, int G, int B) White = (255, 255, 255), Disabled = (89, 94, 107), Enabled = (46, 125, 50);

    private static readonly ((int X, int Y) At, (int R, int G, int B) Colour, string What)[] LoginScene =
    [
        ((10, 10), (27, 36, 64), "the backdrop's top"),
        ((1270, 710), (11, 15, 28), "the backdrop's foot"),
        ((640, 84), (255, 213, 74), "the title"),
        ((820, 275), White, "the e-mail field"),
        ((820, 400), White, "the password field"),
        ((460, 560), (55, 71, 79), "the sign-up button"),
    ];

    private static void AssertPixel(string shot, (int X, int Y) at, (int R, int G, int B) colour, string what)
    {
        var seen = PixelAt(shot, at);
        Assert.True(Near(seen, colour), $"{what} at {at}: expected about {colour}, the screen shows {seen}");
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    private static (int R, int G, int B) PixelAt(string shot, (int X, int Y) at)
    {
        var p = $"p{{{at.X},{at.Y}}}";
        var parts = Run("convert", shot, "-format", $"%[fx:int(255*{p}.r)],%[fx:int(255*{p}.g)],%[fx:int(255*{p}.b)]", "info:").Trim().Split(',').Select(int.Parse).ToArray();
        return (parts[0], parts[1], parts[2]);
    }

    private static void Xdo(string display, params string[] args) => Run("env", ["DISPLAY=" + display, "xdotool", .. args]);

    /// <summary>A press and a release a few frames apart: the game samples its input once per frame, and a busy machine draws slowly.</summary>
    private static void Click(string display, int x, int y)
    {
        Xdo(display, "mousemove", "--sync", x.ToString(), y.ToString());
        Xdo(display, "mousedown", "1");
        Thread.Sleep(150);
        Xdo(display, "mouseup", "1");
        Thread.Sleep(150);
    }

    private static double Measure(string image, params string[] operations) =>
        double.Parse(Run("convert", [image, .. operations, "info:"]).Trim(), System.Globalization.CultureInfo.InvariantCulture);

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
