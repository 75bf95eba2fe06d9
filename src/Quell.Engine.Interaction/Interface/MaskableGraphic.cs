namespace Quell.Engine.Interface;

/// <summary>A graphic that a mask above it may clip; <see cref="Maskable"/> lets it opt out.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable = true;
}
