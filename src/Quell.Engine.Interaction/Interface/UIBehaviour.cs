namespace Quell.Engine.Interface;

/// <summary>
/// Base of the interface components: gives them their <see cref="RectTransform"/> and a step that runs when
/// the rectangle's width or height changes (after the layout has been updated).
/// </summary>
public abstract class UIBehaviour : Component
{
    /// <summary>The object's rect transform, or null on an object with a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Runs when the width or height of this object's rectangle has changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }
}
