namespace Quell.Engine.Interface;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine patches: the sprite's borders keep their size, the edges and the centre stretch.</summary>
    Sliced,
}
