/*
 * Names the font styles, with zero-valued Normal as default.
 */
namespace Quell.Engine.Interface;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    /// <summary>
    /// Value 3, equal to Bold | Italic (1 | 2).
    /// </summary>
    BoldAndItalic,
}
