using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Turnuva.Bench.Window;

/// <summary>
/// The baseline of the window benchmark: the least a MonoGame program does to put a given number
/// of sprites on the screen at a given frame rate. Each frame clears the window, draws one opaque
/// picture over the whole of it and then the other sprites alpha-blended, all moving, so that every
/// frame is new. compare.sh runs it beside the game and prints both programs' processor use.
/// Run: <c>Turnuva.Bench.Window --sprites 120 --fps 120 [--size 48 | --area 2000000] [--seconds 20] [--width 1280 --height 720]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        int Int(string name, int fallback) => options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        int width = Int("width", 1280), height = Int("height", 720), sprites = Math.Max(1, Int("sprites", 100));
        // --area: the pixels a frame covers in all, the backdrop's included; the sprites share the rest.
        var size = options.ContainsKey("area") && sprites > 1
            ? Math.Max(1, (int)MathF.Round(MathF.Sqrt(Math.Max(0, Int("area", 0) - width * height) / (float)(sprites - 1))))
            : Int("size", 48);
        using var game = new SpriteProgram(sprites, Int("fps", 120), size, Int("seconds", 0), width, height);
        using var stop = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; game.QuitRequested = true; });
        game.Run();
        game.Report();
        return 0;
    }
}

internal sealed class SpriteProgram : Game
{
    private readonly int _size, _seconds;
    private readonly GraphicsDeviceManager _graphics;
    private SpriteBatch _batch = null!;
    private Texture2D _backdrop = null!, _sprite = null!;

    public SpriteProgram(int sprites, int fps, int size, int seconds, int width, int height)
    {
        Sprites = Math.Max(1, sprites);
        _size = size;
        _seconds = seconds;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
        Window.Title = "Sprites";
    }

    public int Sprites { get; }
    public volatile bool QuitRequested;
    // Figures since the last report, printed every five seconds in the line format the game logs.
    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();
    private long _frames, _sprites, _calls;
    private double Area => (double)_size * _size * (Sprites - 1) + (double)_graphics.PreferredBackBufferWidth * _graphics.PreferredBackBufferHeight;

    public void Report()
    {
        var seconds = Math.Max(1e-3, _since.Elapsed.TotalSeconds);
        var drawn = Math.Max(1, _frames);
        Console.WriteLine(FormattableString.Invariant(
            $"Window: {seconds:F1} s, {_frames} frames ({_frames / seconds:F1} a second), {_frames} drawn ({_frames / seconds:F1} a second), {_sprites / (double)drawn:F1} sprites and {_calls / (double)drawn:F1} draw calls a frame drawn, {Area / 1e6:F2} megapixels covered"));
        _frames = _sprites = _calls = 0;
        _since.Restart();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _backdrop = Filled(64, 64, (x, y) => new Color(20 + x, 30 + y, 60, 255));
        // A soft round sprite: an opaque core, a see-through rim, clear corners.
        _sprite = Filled(_size, _size, (x, y) =>
        {
            var dx = (x + 0.5f) / _size - 0.5f;
            var dy = (y + 0.5f) / _size - 0.5f;
            var a = Math.Clamp((0.5f - MathF.Sqrt(dx * dx + dy * dy)) * 8f, 0f, 1f);
            return new Color(1f, 0.8f, 0.3f) * a;
        });
    }

    private Texture2D Filled(int w, int h, Func<int, int, Color> colour)
    {
        var data = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) data[y * w + x] = colour(x, y);
        var texture = new Texture2D(GraphicsDevice, w, h);
        texture.SetData(data);
        return texture;
    }

    protected override void Update(GameTime gameTime)
    {
        if (QuitRequested || (_seconds > 0 && gameTime.TotalGameTime.TotalSeconds >= _seconds)) Exit();
        if (_since.Elapsed.TotalSeconds >= 5) Report();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var t = (float)gameTime.TotalGameTime.TotalSeconds;
        GraphicsDevice.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        _batch.Draw(_backdrop, new Rectangle(0, 0, w, h), Color.White);
        _batch.End();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (var i = 1; i < Sprites; i++)
        {
            var x = (i * 97 + t * 60) % (w - _size);
            var y = (i * 53 + MathF.Sin(t + i) * 40 + h) % (h - _size);
            _batch.Draw(_sprite, new Vector2(x, y), Color.White);
        }
        _batch.End();
        _frames++;
        _sprites += GraphicsDevice.Metrics.SpriteCount;
        _calls += GraphicsDevice.Metrics.DrawCount;
        base.Draw(gameTime);
    }
}
