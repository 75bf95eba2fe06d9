using Quell.Engine;

namespace Quell.Backend.Raylib.Interface;

/// <summary>A stretch of text in one style; a size of 0 takes the text's own size.</summary>
internal readonly record struct StyledRun(string Text, Color Colour, float Size = 0, bool Bold = false, bool Italic = false);
