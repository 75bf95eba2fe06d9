using Quell.Desktop.Logging;

namespace Quell.Desktop.Tests.Logging;

/// <summary>Log lines' colour tags in the terminal: rendered as colour for a terminal, dropped for a file or pipe; the text stays.</summary>
public sealed class AnsiMarkupTests
{
    [Theory]
    [InlineData("<color=green>信息:</color> bookPath /b", true, "\u001b[38;2;0;128;0m信息:\u001b[0m bookPath /b")]
    [InlineData("<color=green>信息:</color> bookPath /b", false, "信息: bookPath /b")]
    [InlineData("<color=#FF000080>错误:</color> x", true, "\u001b[38;2;255;0;0m错误:\u001b[0m x")]
    [InlineData("vantorQuell configUrl is /b/a.json", true, "vantorQuell configUrl is /b/a.json")]
    [InlineData("a <b>bold</b> word", true, "a \u001b[1mbold\u001b[0m word")]
    [InlineData("x < y and <unknown>tag</unknown>", true, "x < y and <unknown>tag</unknown>")]
    [InlineData("<color=green>open", false, "open")]
    public void Colour_tags_become_terminal_colour_or_plain_text(string line, bool colour, string expected)
        => Assert.Equal(expected, AnsiMarkup.Render(line, colour));
}
