namespace Quell.Engine.Interface;

/// <summary>A texture (any texture, render textures included) drawn over the rectangle, tinted by the colour.</summary>
public class RawImage : MaskableGraphic
{
    public Texture? Texture;
    /// <summary>The part of the texture shown, in texture coordinates (origin bottom-left).</summary>
    public Rect UVRect = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture.IsAlive() ? Texture : null;
}
