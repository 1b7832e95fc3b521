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
}
