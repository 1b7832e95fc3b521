using System.Diagnostics;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// What the window did since the last report: frames run, frames drawn and what a drawn frame
/// sent to the device. The window benchmark reads these lines from the log beside processor use.
/// </summary>
internal sealed class WindowStats
{
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private long _frames, _drawn, _sprites, _calls;
    private double _area;

    public TimeSpan Elapsed => _since.Elapsed;

    public void FrameRun() => _frames++;

    public void FrameDrawn(int sprites, int calls, double area)
    {
        _drawn++;
        _area += area;
        _sprites += sprites;
        _calls += calls;
    }

    /// <summary>The line for the log, and a fresh count from here on.</summary>
    public string Report()
    {
        var seconds = Math.Max(1e-3, _since.Elapsed.TotalSeconds);
        var drawn = Math.Max(1, _drawn);
        var line = FormattableString.Invariant(
            $"Window: {seconds:F1} s, {_frames} frames ({_frames / seconds:F1} a second), {_drawn} drawn ({_drawn / seconds:F1} a second), {_sprites / (double)drawn:F1} sprites and {_calls / (double)drawn:F1} draw calls a frame drawn, {_area / drawn / 1e6:F2} megapixels covered");
        _frames = _drawn = _sprites = _calls = 0;
        _area = 0;
        _since.Restart();
        return line;
    }
}
