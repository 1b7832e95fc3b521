using System.Numerics;

namespace Turnuva.Engine.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h → scale, offset x, offset y
    [InlineData(1280, 720, 1.0, 0, 0)]        // same shape and size
    [InlineData(2560, 1440, 2.0, 0, 0)]       // same shape, larger
    [InlineData(1280, 1024, 1.0, 0, 152)]     // taller: bars above and below
    [InlineData(1920, 720, 1.0, 320, 0)]      // wider: bars left and right
    [InlineData(900, 500, 0.69444, 5, 0)]     // smaller and a bit wider
    [InlineData(640, 720, 0.5, 0, 180)]       // narrow
    public void Canvas_is_scaled_uniformly_and_centred(int w, int h, double scale, float ox, float oy)
    {
        var box = new Letterbox(1280, 720, w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX);
        Assert.Equal(oy, box.OffsetY);
        var (vx, vy, vw, vh) = box.Viewport;
        Assert.Equal(((int)ox, (int)oy), (vx, vy));
        Assert.True(vw <= w && vh <= h);
        Assert.True(vw == w - 2 * (int)ox || vh == h - 2 * (int)oy, "the canvas touches two opposite edges");
    }

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1920, 720)]
    [InlineData(901, 499)]
    public void Window_and_canvas_points_convert_both_ways(int w, int h)
    {
        var box = new Letterbox(1280, 720, w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1279, 719), new Vector2(17.5f, 603.25f) })
        {
            var back = box.WindowToCanvas(box.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
        // The canvas corners land on the picture's corners.
        Assert.Equal(new Vector2(box.OffsetX, box.OffsetY), box.CanvasToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(1280, 720), box.WindowToCanvas(new Vector2(box.OffsetX + 1280 * box.Scale, box.OffsetY + 720 * box.Scale)));
    }

    [Theory]
    // a window of 1280 x 1024 has bars of 152 px above and below the canvas
    [InlineData(640, 100, false)]
    [InlineData(640, 151, false)]
    [InlineData(640, 152, true)]
    [InlineData(0, 500, true)]
    [InlineData(1279, 871, true)]
    [InlineData(640, 872, false)]
    [InlineData(640, 1000, false)]
    public void Points_on_the_bars_are_off_the_canvas(float x, float y, bool onCanvas)
    {
        var box = new Letterbox(1280, 720, 1280, 1024);

        Assert.Equal(onCanvas, box.OnCanvas(new Vector2(x, y)));
    }

    [Fact]
    public void A_minimised_window_of_no_size_does_not_divide_by_zero()
    {
        var box = new Letterbox(1280, 720, 0, 0);

        Assert.True(box.Scale > 0);
        Assert.False(float.IsNaN(box.WindowToCanvas(Vector2.Zero).X));
    }
}
