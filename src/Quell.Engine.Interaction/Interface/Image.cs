using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// A sprite drawn over the rectangle, tinted by the colour. Sliced images keep the sprite's border
/// (in sprite pixels, scaled by the sprite's pixels per unit against 100 per unit and by
/// <see cref="PixelsPerUnitMultiplier"/>) at its size and stretch the rest. Without a sprite the image is a
/// plain rectangle of its colour.
/// </summary>
public class Image : MaskableGraphic
{
    public const float ReferencePixelsPerUnit = 100f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;
    public bool FillCenter = true;
    public float PixelsPerUnitMultiplier = 1f;

    public override Texture? MainTexture => Sprite.IsAlive() ? Sprite.Texture : null;

    /// <summary>Whether the sliced layout applies (a sliced type and a sprite with a border).</summary>
    public bool HasBorder => Sprite.IsAlive() && Sprite.Border != Vector4.Zero;

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (!Sprite.IsAlive() || RectTransform is not { } rect) return;
        float unitsPerPixel = ReferencePixelsPerUnit / Sprite.PixelsPerUnit;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Sprite.Rect.Width * unitsPerPixel);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, Sprite.Rect.Height * unitsPerPixel);
    }

    /// <summary>Fills <paramref name="grid"/> with the layout a renderer draws (see <see cref="SliceGrid"/>).</summary>
    public void GetSliceGrid(SliceGrid grid)
    {
        var rect = RectTransform?.Rect ?? new Rect(0, 0, 0, 0);
        var uv = new Rect(0, 0, 1, 1);
        var sprite = Sprite.IsAlive() ? Sprite : null;
        if (sprite is not null && sprite.Texture.Width > 0 && sprite.Texture.Height > 0)
        {
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            uv = new Rect(sprite.Rect.X / tw, sprite.Rect.Y / th, sprite.Rect.Width / tw, sprite.Rect.Height / th);
        }
        if (sprite is not null && PreserveAspect && Type == ImageType.Simple) rect = FitAspect(rect, sprite.Rect.Width, sprite.Rect.Height);
        grid.FillCenter = Type != ImageType.Sliced || FillCenter;
        if (Type != ImageType.Sliced || sprite is null || sprite.Border == Vector4.Zero)
        {
            grid.Columns = 1;
            grid.Rows = 1;
            grid.X[0] = rect.XMin; grid.X[1] = rect.XMax;
            grid.Y[0] = rect.YMin; grid.Y[1] = rect.YMax;
            grid.U[0] = uv.XMin; grid.U[1] = uv.XMax;
            grid.V[0] = uv.YMin; grid.V[1] = uv.YMax;
            return;
        }
        // Border (left, bottom, right, top) in sprite pixels, then in canvas units.
        var border = sprite.Border;
        float multiplier = PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;
        float scale = ReferencePixelsPerUnit / sprite.PixelsPerUnit / multiplier;
        float left = border.X * scale, bottom = border.Y * scale, right = border.Z * scale, top = border.W * scale;
        // Borders wider than the rectangle shrink together so they still meet.
        if (left + right > rect.Width && left + right > 0)
        {
            float k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            float k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        grid.Columns = 3;
        grid.Rows = 3;
        grid.X[0] = rect.XMin; grid.X[1] = rect.XMin + left; grid.X[2] = rect.XMax - right; grid.X[3] = rect.XMax;
        grid.Y[0] = rect.YMin; grid.Y[1] = rect.YMin + bottom; grid.Y[2] = rect.YMax - top; grid.Y[3] = rect.YMax;
        float tw2 = sprite.Texture.Width, th2 = sprite.Texture.Height;
        grid.U[0] = uv.XMin; grid.U[1] = uv.XMin + border.X / tw2; grid.U[2] = uv.XMax - border.Z / tw2; grid.U[3] = uv.XMax;
        grid.V[0] = uv.YMin; grid.V[1] = uv.YMin + border.Y / th2; grid.V[2] = uv.YMax - border.W / th2; grid.V[3] = uv.YMax;
    }

    private static Rect FitAspect(Rect rect, float width, float height)
    {
        if (width <= 0 || height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = width / height;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }
}
