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
            Thread.Sleep(500);
            Run("import", "-display", display.Display, "-window", "root", shot);
            var colours = int.Parse(Run("identify", "-format", "%k", shot).Trim());
            Assert.True(colours > 50, $"the screen shows {colours} colours: not the scene");
            // The login scene where it belongs on the reference canvas (the display has its size),
            // once the overlay of the saved-login attempt has gone (there is no saved login).
            WaitFor(() =>
            {
                Run("import", "-display", display.Display, "-window", "root", shot);
                return LoginScene.All(p => Near(PixelAt(shot, p.At), p.Colour));
            }, TimeSpan.FromSeconds(20));
            AssertPixels(shot, LoginScene);
            AssertPixel(shot, LoginButton, Disabled, "the login button before the form is filled");

            // Typed into the real window: the form fills and the login button comes alive.
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display };
            Click(env, MailField);
            RunWith(env, "xdotool", "type", "--delay", "80", "oyuncu@example.com");
            Click(env, PasswordField);
            RunWith(env, "xdotool", "type", "--delay", "80", "gizli-sifre");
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

    private static void AssertPixels(string shot, ((int X, int Y) At, (int R, int G, int B) Colour, string What)[] expected)
    {
        foreach (var (at, colour, what) in expected) AssertPixel(shot, at, colour, what);
    }

    private static void AssertPixel(string shot, (int X, int Y) at, (int R, int G, int B) colour, string what)
    {
        var seen = PixelAt(shot, at);
        Assert.True(Near(seen, colour), $"{what} at {at}: expected about {colour}, the screen shows {seen}");
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    private static (int R, int G, int B) PixelAt(string shot, (int X, int Y) at)
    {
        var text = Run("convert", shot, "-format", $"%[fx:int(255*p{{{at.X},{at.Y}}}.r)],%[fx:int(255*p{{{at.X},{at.Y}}}.g)],%[fx:int(255*p{{{at.X},{at.Y}}}.b)]", "info:");
        var parts = text.Trim().Split(',').Select(int.Parse).ToArray();
        return (parts[0], parts[1], parts[2]);
    }

    /// <summary>A press and a release a few frames apart, since the game samples its input once per frame.</summary>
    private static void Click(Dictionary<string, string> env, (int X, int Y) at)
    {
        RunWith(env, "xdotool", "mousemove", "--sync", at.X.ToString(), at.Y.ToString());
        RunWith(env, "xdotool", "mousedown", "1");
        Thread.Sleep(150);
        RunWith(env, "xdotool", "mouseup", "1");
        Thread.Sleep(150);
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

    private static string Run(string program, params string[] args) => RunWith(null, program, args);

    private static string RunWith(Dictionary<string, string>? env, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env ?? []) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err}");
        return output;
    }
}
