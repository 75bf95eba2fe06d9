/*
 * Picks a Slider's axis; RightToLeft and TopToBottom place the handle at 1 - t.
 */
namespace Quell.Engine.Interface;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
