namespace Quell.Engine.Interface;

/// <summary>A piece of text drawn in one style: its characters, colour, weight, slant and size (0: the text's own size).</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold = false, bool Italic = false, int Size = 0);
