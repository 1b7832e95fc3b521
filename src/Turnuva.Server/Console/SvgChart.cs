using System.Globalization;
using System.Text;

namespace Turnuva.Server.Console;

/// <summary>
/// Bar charts drawn as SVG by the service, inline in the page: their colours come from the page's
/// style sheet (classes only, no inline styles), so they read in light and dark alike.
/// </summary>
internal static class SvgChart
{
    private const int Width = 720, Height = 240, Left = 56, Right = 8, Top = 12, Bottom = 40;

    /// <param name="title">Read out for the picture as a whole.</param>
    /// <param name="bars">Each bar's label (shown for a few of them) and value.</param>
    /// <param name="labelEvery">Every how many bars a label is written under the axis.</param>
    public static string Bars(string title, IReadOnlyList<(string Label, long Value)> bars, int labelEvery, string kind)
    {
        var sb = new StringBuilder();
        sb.Append("<svg class=\"chart ").Append(Html.E(kind)).Append("\" viewBox=\"0 0 ").Append(Width).Append(' ').Append(Height)
          .Append("\" role=\"img\" aria-label=\"").Append(Html.E(title)).Append("\" preserveAspectRatio=\"xMidYMid meet\"><title>").Append(Html.E(title)).Append("</title>");
        // The top of the scale is a multiple of four, so that each grid line stands at a whole number.
        var max = (Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Value)) + 3) / 4 * 4;
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        // Grid lines at a quarter, half, three quarters and the top, each with its value.
        for (var i = 0; i <= 4; i++)
        {
            var y = Top + plotH - plotH * i / 4.0;
            sb.Append("<line class=\"grid\" x1=\"").Append(Left).Append("\" x2=\"").Append(Width - Right).Append("\" y1=\"").Append(F(y)).Append("\" y2=\"").Append(F(y)).Append("\"/>")
              .Append("<text class=\"tick\" x=\"").Append(Left - 6).Append("\" y=\"").Append(F(y + 4)).Append("\" text-anchor=\"end\">").Append(Html.N(max * i / 4)).Append("</text>");
        }
        if (bars.Count > 0)
        {
            var step = plotW / (double)bars.Count;
            var barW = Math.Max(1, step * 0.8);
            for (var i = 0; i < bars.Count; i++)
            {
                var (label, value) = bars[i];
                var h = plotH * value / (double)max;
                var x = Left + i * step + (step - barW) / 2;
                sb.Append("<rect class=\"bar\" x=\"").Append(F(x)).Append("\" y=\"").Append(F(Top + plotH - h)).Append("\" width=\"").Append(F(barW)).Append("\" height=\"").Append(F(h))
                  .Append("\"><title>").Append(Html.E(label)).Append(": ").Append(Html.N(value)).Append("</title></rect>");
                if (i % Math.Max(1, labelEvery) == 0)
                    sb.Append("<text class=\"tick\" x=\"").Append(F(Left + i * step + step / 2)).Append("\" y=\"").Append(Height - Bottom + 16).Append("\" text-anchor=\"middle\">").Append(Html.E(label)).Append("</text>");
            }
        }
        sb.Append("<line class=\"axis\" x1=\"").Append(Left).Append("\" x2=\"").Append(Width - Right).Append("\" y1=\"").Append(Top + plotH).Append("\" y2=\"").Append(Top + plotH).Append("\"/>");
        if (bars.Count == 0 || bars.All(b => b.Value == 0))
            sb.Append("<text class=\"empty\" x=\"").Append(Width / 2).Append("\" y=\"").Append(Height / 2).Append("\" text-anchor=\"middle\">Henüz veri yok</text>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
