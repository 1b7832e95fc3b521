/*
 * Checks word wrapping and the fitting of one line to a box, using made-up measures of one unit
 * per character so that results can be worked out by hand.
 */
namespace Turnuva.Engine.Desktop.Tests;

public class TextLayoutTests
{
    [Theory]
    // one unit of width per character
    [InlineData("kısa", 10, new[] { "kısa" })]
    [InlineData("bir iki üç dört", 7, new[] { "bir iki", "üç dört" })]
    [InlineData("bir iki üç dört", 6, new[] { "bir", "iki üç", "dört" })]
    [InlineData("çokuzunkelime ve", 5, new[] { "çokuzunkelime", "ve" })]
    [InlineData("satır\nsonu", 20, new[] { "satır", "sonu" })]
    public void Lines_break_at_spaces_to_fit_the_width(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, s => s.Length));

    /// <summary>
    /// The 11 letters of onbirharfli shrink to 10 * 10 / 11, about 9.09. The cut rows all stop at
    /// size 7.5, where a character is 0.75 wide: a width of 10 holds 13, so 12 letters and the
    /// ellipsis.
    /// </summary>
    public static TheoryData<string, float, string, float> Lines_too_wide => new()
    {
        // one unit of width per character at size 10
        { "kısa", 10, "kısa", 10 },
        { "onbirharfli", 10, "onbirharfli", 10 * 10 / 11f },
        { "WWWWWWWWWWWWWWWWWWWW", 10, "WWWWWWWWWWWW…", 7.5f },
        { "iki kelime uzun", 8, "iki kelim…", 7.5f },
        { "iki kelime  uzun", 8.25f, "iki kelime…", 7.5f },
        { "🎉🎉🎉🎉🎉🎉🎉🎉", 4, "🎉🎉🎉🎉…", 7.5f },
    };

    [Theory]
    [MemberData(nameof(Lines_too_wide))]
    public void A_line_wider_than_its_box_shrinks_a_little_then_is_cut_with_an_ellipsis(string text, float width, string expected, float expectedSize)
    {
        // Counts text elements, so an emoji made of two chars is one unit wide.
        static float Measure(string t, float size) => new System.Globalization.StringInfo(t).LengthInTextElements * size / 10;
        var (fitted, size) = TextLayout.FitLine(text, 10, width, Measure);
        Assert.Equal(expected, fitted);
        Assert.Equal(expectedSize, size, 3);
        Assert.True(Measure(fitted, size) <= width);
    }
}
