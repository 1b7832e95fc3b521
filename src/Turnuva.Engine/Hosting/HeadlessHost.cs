using System.Numerics;
using Turnuva.Engine.UI;

namespace Turnuva.Engine.Hosting;

/// <summary>
/// Runs a world without a window: tests step frames with chosen frame times, inject pointer
/// presses and keys, and read what the scene shows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 1, EngineLog? log = null)
    {
        Platform = new HeadlessPlatform();
        Log = log ?? new EngineLog { WriteToConsole = false };
        World = new GameWorld(seed, Log, Platform);
    }

    public GameWorld World { get; }
    public HeadlessPlatform Platform { get; }
    public EngineLog Log { get; }

    public float FrameTime { get; set; } = 1f / 60f;

    public void LoadScene(string name)
    {
        GameWorld.Current = World;
        World.Scenes.LoadSceneNow(name);
    }

    public void Step(int frames = 1, float? frameTime = null)
    {
        for (var i = 0; i < frames; i++) World.Frame(frameTime ?? FrameTime);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? frameTime = null)
    {
        GameWorld.Current = World;
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameTime);
        }
        return condition();
    }

    /// <summary>Steps frames while waiting on other threads (service calls) up to a wall-clock timeout.</summary>
    public bool StepUntilAsync(Func<bool> condition, TimeSpan timeout, float? frameTime = null)
    {
        // The world is made current on this flow: a test that awaited something may have lost it.
        GameWorld.Current = World;
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step(1, frameTime);
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>A press of the primary pointer in this frame and its release in the next.</summary>
    public void Tap(Vector2? canvasPoint = null)
    {
        var p = canvasPoint ?? new Vector2(World.CanvasWidth / 2, World.CanvasHeight / 2);
        World.Input.PointerDown(p);
        Step();
        World.Input.PointerUp(p);
    }

    /// <summary>Presses and releases a widget's centre (one frame each), as a player's click.</summary>
    public void Click(Widget widget)
    {
        var c = widget.CanvasRect.Center;
        World.Input.PointerDown(c);
        Step();
        World.Input.PointerUp(c);
        Step();
    }

    public void PressKey(Key key)
    {
        World.Input.KeyDown(key);
        Step();
        World.Input.KeyUp(key);
    }

    public void Type(string text)
    {
        World.Input.TypeText(text);
        Step();
    }

    public T? Find<T>() where T : class => World.FindObjectOfType<T>();

    public void Dispose()
    {
        World.Shutdown();
        Log.Dispose();
    }
}
