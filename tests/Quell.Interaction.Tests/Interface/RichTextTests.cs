/*
 * Checks how marked-up text is cut into runs of one style each, first through RichText.Parse and
 * then through a Text component that parses its Content. Describe turns the runs into a single
 * string, so one comparison covers their text, order and style.
 */
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests.Interface;

public class RichTextTests
{
    /// <summary>
    /// Alpha is not written out, so the "#FF000080" row checks only red, green and blue. A size of
    /// 0 means the text set none and is left out.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs)
        => string.Join("|", runs.Select(r => $"{r.Text}:{r.Color.ToColor32().R},{r.Color.ToColor32().G},{r.Color.ToColor32().B}" + (r.Bold ? ":b" : "") + (r.Italic ? ":i" : "") + (r.Size > 0 ? $":{r.Size}" : "")));

    /// <summary>
    /// Closing a nested tag brings back the outer style. A tag with an unknown colour, or a closing
    /// tag that does not match the open one, stays in the text as written and does not split the
    /// run. A tag left open applies to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:255,255,255")]
    [InlineData("<color=green>信息</color> ok", "信息:0,128,0| ok:255,255,255")]
    [InlineData("a<color=#FF000080>b</color>c", "a:255,255,255|b:255,0,0|c:255,255,255")]
    [InlineData("<color=red>x<color=blue>y</color>z</color>", "x:255,0,0|y:0,0,255|z:255,0,0")]
    [InlineData("<b>bold <i>both</i></b>", "bold :255,255,255:b|both:255,255,255:b:i")]
    [InlineData("<size=20>big</size>", "big:255,255,255:20")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>:255,255,255")]
    [InlineData("a < b > c", "a < b > c:255,255,255")]
    [InlineData("<color=red>open to the end", "open to the end:255,0,0")]
    [InlineData("stray </color> close", "stray </color> close:255,255,255")]
    [InlineData("<b>crossed</i></b>", "crossed</i>:255,255,255:b")]
    public void Tags_split_the_text_into_styled_runs(string text, string expected)
        => Assert.Equal(expected, Describe(RichText.Parse(text, Color.White)));

    [Fact]
    public void A_text_component_keeps_its_tags_and_reparses_after_a_change()
    {
        using var test = new TestScene();
        var text = new SceneObject("Label").AddComponent<Text>();
        text.Content = "<color=red>错误</color> broken";
        Assert.Equal("<color=red>错误</color> broken", text.Content);
        Assert.Equal("错误 broken", text.PlainText);
        Assert.Equal(2, text.Runs.Count);
        // Text and colour change after a first parse, so stale runs would show up here.
        text.Content = "one";
        text.Color = Color.Blue;
        Assert.Equal("one:0,0,255", Describe(text.Runs));
        // With markup off the tags are ordinary characters and the whole text is one run.
        text.RichText = false;
        text.Content = "<b>kept</b>";
        Assert.Equal("<b>kept</b>:0,0,255", Describe(text.Runs));
    }
}
