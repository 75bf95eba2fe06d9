using System.Numerics;

namespace Quell.Engine;

/// <summary>
/// A picture cut from a texture: the rectangle in texture pixels (origin bottom-left), the pivot as a fraction
/// of the rectangle, how many pixels make one world unit, and a border (left, bottom, right, top, in pixels)
/// that sliced images keep unscaled.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Border = border;
        Name = texture.Name;
    }

    /// <summary>A sprite covering the whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds of the sprite's quad, its pivot at the origin.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = WorldSize;
            var min = new Vector3(-Pivot.X * size.X, -Pivot.Y * size.Y, 0);
            return Bounds.FromMinMax(min, min + new Vector3(size, 0));
        }
    }
}
