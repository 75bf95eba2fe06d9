/*
 * Selects the size-delta component that SetSizeWithCurrentAnchors rewrites: X for Horizontal,
 * otherwise Y.
 */
namespace Quell.Engine.Interface;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
