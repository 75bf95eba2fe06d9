namespace Quell.Engine.Interface;

/// <summary>
/// A text label. <see cref="Content"/> keeps any rich-text tags as written; with <see cref="RichText"/> on,
/// <see cref="Runs"/> gives the styled pieces a renderer draws (parsed once per change of content or colour).
/// Characters of any script are kept as they are; the renderer picks fonts that cover them.
/// </summary>
public class Text : MaskableGraphic
{
    public string Content = "";
    /// <summary>The font's name as the renderer knows it; empty for the default font.</summary>
    public string Font = "";
    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool RichText = true;
    public float LineSpacing = 1f;
    /// <summary>Whether lines wrap at the rectangle's width (otherwise they overflow it).</summary>
    public bool WrapLines = true;

    [NonSerialized] private readonly List<TextRun> runs = new();
    [NonSerialized] private string? parsedContent;
    [NonSerialized] private Color parsedColor;
    [NonSerialized] private bool parsedRich;

    /// <summary>The styled runs of the content in the current colour (one plain run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var content = Content ?? "";
            if (!ReferenceEquals(content, parsedContent) || parsedColor != Color || parsedRich != RichText)
            {
                runs.Clear();
                bool bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
                bool italic = FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
                if (RichText)
                {
                    Interface.RichText.Parse(content, Color, runs);
                    if (bold || italic)
                        for (int i = 0; i < runs.Count; i++) runs[i] = runs[i] with { Bold = runs[i].Bold || bold, Italic = runs[i].Italic || italic };
                }
                else if (content.Length > 0) runs.Add(new TextRun(content, Color, bold, italic));
                parsedContent = content;
                parsedColor = Color;
                parsedRich = RichText;
            }
            return runs;
        }
    }

    /// <summary>The content without rich-text tags (what the reader sees).</summary>
    public string PlainText => RichText ? Interface.RichText.Strip(Content) : Content ?? "";
}
