namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// One glyph in the atlas, at the atlas's base size: its rectangle in atlas pixels (top-left origin), the
/// offset of its bitmap from the pen position (x right, y down from the top of the line) and its advance.
/// </summary>
internal readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);
