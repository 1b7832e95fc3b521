using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Turnuva.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Runs a <see cref="GameWorld"/> in a desktop window: one engine frame per window frame, input
/// sampled once before it, then the world and its widgets drawn on the reference canvas, scaled
/// to the window with black bars. The window keeps its loop running in the background, so the
/// pause while it is inactive is done here: no frames, a dimmed picture. A frame whose picture
/// would be the one already on the screen is not drawn again, so a menu nobody touches, or the
/// paused picture, costs next to nothing.
/// </summary>
public sealed class DesktopHost : Game
{
    private const float MaxFrameTime = 0.1f;
    private static readonly Color PauseDim = new(0, 0, 0, 0.6f);
    private static readonly Color NoCameraBackground = new(0.08f, 0.09f, 0.14f);

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopHostOptions _options;
    private readonly TextInputQueue _text = new();
    private readonly WorldRenderer _worldRenderer = new();
    private readonly UiRenderer _uiRenderer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly HashSet<Key> _tapped = new();
    private HashSet<Key> _held = new();
    private HashSet<Key> _lastSample = new();
    private bool _pointerHeld;
    private WatchedPress? _deferredPress;
    private Point _windowedSize;
    private TextureCache? _textures;
    private FontLibrary? _fonts;
    private CanvasPainter? _painter;
    private SdlEventWatch? _mouseWatch;
    private string? _screenshotRequest;
    private bool _firstFrameReported;
    private bool _shutDown;
    private volatile bool _quitRequested;
    // Frames drawn whatever they hold: after start-up, a resize or an uncovering the window system
    // may still be settling the window's surface, and a picture drawn into the old one is lost.
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(0.5);
    private TimeSpan _settledAt = SettleTime;
    private bool _wasActive;
    private readonly WindowStats _stats = new();

    public DesktopHost(GameWorld world, DesktopHostOptions options)
    {
        World = world;
        _options = options;
        _windowedSize = new Point(options.Width, options.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VerticalSync,
            // Borderless full screen: no display mode change, quick to switch, kind to other windows.
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.TextInput += (_, e) => _text.Add(e.Character, e.Key);
        Window.KeyDown += (_, e) => _tapped.Add(KeyMap.ToEngine(e.Key));
        Window.ClientSizeChanged += (_, _) => OnWindowResized();
        Exiting += (_, _) => ShutDownWorld();
        if (world.Platform is DesktopPlatform platform) platform.Attach(this);
    }

    public GameWorld World { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>True while the window is in the background and the simulation waits.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Where the canvas sits in the window's picture.</summary>
    public Letterbox Letterbox
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            return new Letterbox(World.CanvasWidth, World.CanvasHeight, pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    /// <summary>
    /// Ends the run after the current frame, like closing the window; safe from any thread (a
    /// signal handler) and heard while the window is paused in the background.
    /// </summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Saves a PNG of the picture at the end of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => _screenshotRequest = path;

    /// <summary>Switches between the window and borderless full screen (F11 does the same).</summary>
    public void ToggleFullScreen()
    {
        _windowManager ??= X11WindowManager.Present();
        if (_windowManager == false)
        {
            ToggleCoveringWindow();
            return;
        }
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.IsFullScreen = false;
        }
        _graphics.ApplyChanges();
        UpdateTouchArea();
        Settle();
    }

    private void Settle() => _settledAt = _clock.Elapsed + SettleTime;

    private bool? _windowManager;
    private bool _covering;

    public bool IsFullScreen => _graphics.IsFullScreen || _covering;

    /// <summary>Full screen where no window manager grants it: the window itself covers the screen.</summary>
    private void ToggleCoveringWindow()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (!_covering)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
            Window.Position = Point.Zero;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            Window.Position = new Point(Math.Max(0, (mode.Width - _windowedSize.X) / 2), Math.Max(0, (mode.Height - _windowedSize.Y) / 2));
        }
        _covering = !_covering;
        UpdateTouchArea();
    }

    protected override void Initialize()
    {
        base.Initialize();
        _mouseWatch = new SdlEventWatch();
        if (_options.StartFullScreen) ToggleFullScreen();
        UpdateTouchArea();
        PresentBlank();
    }

    /// <summary>
    /// The window opens at the window library's default size and is resized right after; some
    /// drivers take the new size only at the next present. One black present here lets them, so
    /// that the first real frame fills the window instead of a corner of it.
    /// </summary>
    private void PresentBlank()
    {
        GraphicsDevice.Clear(XColor.Black);
        GraphicsDevice.Present();
    }

    protected override void LoadContent()
    {
        _textures = new TextureCache(GraphicsDevice);
        _fonts = new FontLibrary();
        _painter = new CanvasPainter(GraphicsDevice, _textures, _fonts) { MeasureArea = _options.StatsInterval > TimeSpan.Zero };
    }

    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly FrameTimeGrid _frameTimes = new();

    /// <summary>
    /// Where the display's vertical sync does not hold the loop back (virtual displays, some
    /// drivers), frames would come as fast as the processor allows; a short sleep keeps them
    /// at the options' limit instead of burning a whole core.
    /// </summary>
    private void LimitFrameRate()
    {
        if (_options.MaxFramesPerSecond <= 0) return;
        var minimum = 1000.0 / _options.MaxFramesPerSecond;
        var spent = _frameClock.Elapsed.TotalMilliseconds;
        if (spent < minimum) Thread.Sleep(TimeSpan.FromMilliseconds(minimum - spent));
        _frameClock.Restart();
    }

    protected override void Update(GameTime gameTime)
    {
        LimitFrameRate();
        // The keyboard sample says what is held now; the key events since the last sample also
        // catch a tap that went down and up between two samples, which the sample alone misses.
        var held = KeyMap.Held(Keyboard.GetState().GetPressedKeys());
        var taps = new HashSet<Key>(_tapped);
        _tapped.Clear();
        taps.Remove(Key.None);
        if (!_lastSample.Contains(Key.F11) && (held.Contains(Key.F11) || taps.Contains(Key.F11))) ToggleFullScreen();
        _lastSample = held;

        IsPaused = _options.PauseWhenInactive && !IsActive;
        var quickPress = _mouseWatch?.TakePress();
        if (IsPaused)
        {
            // Nothing typed or clicked in the background reaches the game; keys released meanwhile
            // are seen as released when the window comes back, since the last sample is kept.
            _text.Clear();
        }
        else
        {
            FeedInput(held, taps, quickPress);
            // Frame times go in whole grid steps, so that a game record holds exactly what each frame ran.
            World.Frame(FrameTimeGrid.Seconds(_frameTimes.Take(Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameTime))));
        }
        _stats.FrameRun();
        if (_options.StatsInterval > TimeSpan.Zero && _stats.Elapsed >= _options.StatsInterval) World.Log.Log(_stats.Report());
        if (World.Application.QuitRequested || _quitRequested) Exit();
        base.Update(gameTime);
    }

    private void FeedInput(HashSet<Key> held, HashSet<Key> taps, WatchedPress? watched)
    {
        var input = World.Input;
        var pressed = new HashSet<Key>(held.Where(k => !_held.Contains(k)));
        pressed.UnionWith(taps.Where(k => !_held.Contains(k)));
        // Pressed and already let go again: down and up in the same frame.
        var released = _held.Where(k => !held.Contains(k)).Concat(pressed.Where(k => !held.Contains(k))).ToHashSet();
        foreach (var k in pressed.OrderBy(k => k)) input.KeyDown(k);
        foreach (var k in released.OrderBy(k => k)) input.KeyUp(k);
        _held = held;

        // A frame sees the pointer's press before the text typed in it. Text typed before a click
        // (the last letters of a field, then a click on the next one, within one slow frame) goes
        // to this frame alone, and the click with what followed it to the next, so that the
        // letters stay in the field they were typed into.
        var box = Letterbox;
        if (_deferredPress is { } deferred)
        {
            watched = deferred with { TypedBefore = 0 };
            _deferredPress = null;
        }
        if (watched is { TypedBefore: > 0 } early && !_pointerHeld)
        {
            _text.Flush(input, pressed, early.TypedBefore);
            _deferredPress = early;
            input.SetPointerPosition(box.WindowToCanvas(MouseOnBackBuffer(Mouse.GetState().Position)));
            return;
        }
        _text.Flush(input, pressed);
        (int X, int Y)? quickPress = watched is { } w ? (w.X, w.Y) : null;

        // Left mouse button and touch are one pointer; the window also turns touches into mouse
        // presses, and the pointer is pressed while either says so.
        var mouse = Mouse.GetState();
        var at = MouseOnBackBuffer(mouse.Position);
        var down = mouse.LeftButton == ButtonState.Pressed;
        foreach (var touch in TouchPanel.GetState())
        {
            if (touch.State is not (TouchLocationState.Pressed or TouchLocationState.Moved)) continue;
            at = new Vector2(touch.Position.X, touch.Position.Y);
            down = true;
            break;
        }
        var canvas = box.WindowToCanvas(at);
        if (!down && !_pointerHeld && quickPress is { } q)
        {
            // Down and up between two samples: press where it went down, release where it is now.
            var pressAt = MouseOnBackBuffer(new Point(q.X, q.Y));
            if (box.OnCanvas(pressAt))
            {
                input.PointerDown(box.WindowToCanvas(pressAt));
                input.PointerUp(canvas);
                return;
            }
        }
        if (down && !_pointerHeld)
        {
            // A press on a black bar is not on the canvas and does not count.
            if (!box.OnCanvas(at)) return;
            input.PointerDown(canvas);
        }
        else if (!down && _pointerHeld) input.PointerUp(canvas);
        else input.SetPointerPosition(canvas);
        _pointerHeld = down;
    }

    /// <summary>Mouse positions are in window units, which differ from back-buffer pixels on high-density screens.</summary>
    private Vector2 MouseOnBackBuffer(Point p)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var sx = client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1;
        var sy = client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1;
        return new Vector2(p.X * sx, p.Y * sy);
    }

    /// <summary>
    /// Records the frame's picture and draws it only when it differs from the one on the screen
    /// (or the screen may have lost it, or a test or screenshot counts frames). A scene built at
    /// the end of the last frame has not started yet: its picture would show defaults, so it is
    /// not drawn at all.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (!(IsPaused || !World.Scenes.AwaitsFirstFrame) || !base.BeginDraw()) return false;
        var painter = _painter!;
        var box = Letterbox;
        painter.Begin(box);
        var canvas = new RectF(0, 0, World.CanvasWidth, World.CanvasHeight);
        var camera = World.MainCamera;
        var cameraLive = camera is { IsDestroyed: false } && camera.GameObject.ActiveInHierarchy;
        painter.Fill(canvas, (cameraLive ? camera!.Background : NoCameraBackground).WithAlpha(1));
        if (cameraLive) _worldRenderer.Draw(World, camera!, painter);
        var mouse = MouseOnBackBuffer(Mouse.GetState().Position);
        Vector2? hover = IsActive && box.OnCanvas(mouse) ? box.WindowToCanvas(mouse) : null;
        _uiRenderer.Draw(World, painter, hover, _clock.Elapsed.TotalSeconds);
        if (IsPaused)
        {
            painter.Fill(canvas, PauseDim);
            if (_options.PauseText.Length > 0) WorldRenderer.DrawCentred(painter, _options.PauseText, canvas.Center, 56, Color.White, outline: true);
        }
        if (FramesDrawn == 0 || _mouseWatch?.TakeExposed() == true || IsActive != _wasActive) Settle();
        _wasActive = IsActive;
        var counted = _screenshotRequest is not null || _options.QuitAfterFrames is not null
            || (_options.ScreenshotPath is not null && FramesDrawn < _options.ScreenshotAfterFrames);
        return counted || _clock.Elapsed < _settledAt || !painter.SameAsShown;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(XColor.Black);
        _painter!.Present();
        _textures!.EndFrame();
        FramesDrawn++;
        var metrics = GraphicsDevice.Metrics;
        _stats.FrameDrawn((int)metrics.SpriteCount, (int)metrics.DrawCount, _painter.LastArea);

        if (_options.ScreenshotPath is { } shot && FramesDrawn == Math.Max(1, _options.ScreenshotAfterFrames)) SaveBackBuffer(shot);
        if (_screenshotRequest is { } requested)
        {
            _screenshotRequest = null;
            SaveBackBuffer(requested);
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_firstFrameReported && FramesDrawn > 0)
        {
            _firstFrameReported = true;
            _options.OnFirstFrameDrawn?.Invoke(this);
        }
        if (_options.QuitAfterFrames is { } n && FramesDrawn >= n) Exit();
    }

    /// <summary>Read before the picture is shown: once presented, the back buffer's content is undefined.</summary>
    private void SaveBackBuffer(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new XColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        using var tex = new Texture2D(GraphicsDevice, w, h);
        tex.SetData(data);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        tex.SaveAsPng(file, w, h);
        World.Log.Log($"Screenshot saved: {path}");
    }

    private void OnWindowResized()
    {
        Settle();
        if (_graphics.IsFullScreen) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        if (size.Width == _graphics.PreferredBackBufferWidth && size.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = size.Width;
        _graphics.PreferredBackBufferHeight = size.Height;
        _graphics.ApplyChanges();
        UpdateTouchArea();
    }

    /// <summary>Touch positions come in back-buffer pixels, like the mouse's after conversion.</summary>
    private void UpdateTouchArea()
    {
        if (GraphicsDevice is null) return;
        TouchPanel.DisplayWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
        TouchPanel.DisplayHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    private void ShutDownWorld()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (_options.StatsInterval > TimeSpan.Zero) World.Log.Log(_stats.Report());
        World.Shutdown();
        if (World.Platform is DesktopPlatform platform) platform.Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ShutDownWorld();
            _mouseWatch?.Dispose();
            _painter?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
