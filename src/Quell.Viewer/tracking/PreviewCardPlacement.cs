using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Runtime;

namespace Vantor.Quell;

/// <summary>
/// Keeps a page's preview card lying flat inside the page's outline. A page's frame here has the page in its
/// X–Z plane (X to the right, Z up the page, Y out of the page), the page's centre at the origin, and the target
/// scaled so that one local unit is 1024 mm. The card keeps its size from the picture (0.05 of its pixels in
/// hundredths, as first designed for a 259 × 361 picture, about 133 × 185 mm) unless that is more than
/// <see cref="MaxShare"/> of the page's width or height, in which case it shrinks to fit; its centre sits where
/// the first design put it, in the lower middle of the page, moved in as far as needed to stay inside. Runs after
/// the updates, so it also follows the picture once it has loaded.
/// </summary>
public sealed class PreviewCardPlacement : Component
{
    /// <summary>The card's size as first designed, in the preview's local units.</summary>
    public const float DesignedScale = 0.05f;

    /// <summary>The largest part of the page's width or height the card may cover.</summary>
    public const float MaxShare = 0.8f;

    /// <summary>The picture size the first design was made for, in sprite units (pixels over 100).</summary>
    private static readonly Vector2 DesignedPicture = new(2.59f, 3.61f);

    /// <summary>Where the first design put the card's centre, in target units of 1024 mm: a little right of the middle, 92 mm below it.</summary>
    private static readonly Vector2 DesignedCentre = new(-0.06f + 0.5f * DesignedScale * 2.59f, -0.18f + 0.5f * DesignedScale * 3.61f);

    /// <summary>Millimetres per local unit of a target (the viewer scales targets by 1024).</summary>
    public const float TargetUnitMm = 1024f;

    protected override void OnLateUpdate() => Place();

    /// <summary>Lays the card on its page for the picture it shows now (the designed picture size until one has loaded).</summary>
    public void Place()
    {
        var page = GetComponentInParent<ImageTarget>();
        if (page is null || page.WidthMm <= 0 || page.HeightMm <= 0) return;
        var sprite = GetComponent<SpriteRenderer>()?.Sprite;
        var picture = sprite is null ? DesignedPicture : new Vector2(sprite.Rect.Width / sprite.PixelsPerUnit, sprite.Rect.Height / sprite.PixelsPerUnit);
        var pivot = sprite?.Pivot ?? Vector2.Zero;
        if (picture.X <= 0 || picture.Y <= 0) return;
        var (position, scale) = Placement(page.WidthMm, page.HeightMm, picture, pivot);
        Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        Transform.LocalPosition = position;
        Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>
    /// The local position of the card's pivot and the card's scale on a page of <paramref name="widthMm"/> ×
    /// <paramref name="heightMm"/> for a picture of <paramref name="picture"/> sprite units with its pivot at
    /// <paramref name="pivot"/> (0–1 from the bottom-left corner), the card turned 90° about X so that the picture's
    /// up runs up the page.
    /// </summary>
    public static (Vector3 Position, float Scale) Placement(float widthMm, float heightMm, Vector2 picture, Vector2 pivot)
    {
        float pageWidth = widthMm / TargetUnitMm, pageHeight = heightMm / TargetUnitMm;
        float scale = MathF.Min(DesignedScale, MathF.Min(MaxShare * pageWidth / picture.X, MaxShare * pageHeight / picture.Y));
        float w = picture.X * scale, h = picture.Y * scale;
        float cx = Math.Clamp(DesignedCentre.X, -pageWidth / 2 + w / 2, pageWidth / 2 - w / 2);
        float cz = Math.Clamp(DesignedCentre.Y, -pageHeight / 2 + h / 2, pageHeight / 2 - h / 2);
        // The pivot sits at the sprite's origin; the card spans from −pivot to 1 − pivot of its size around it.
        return (new Vector3(cx - w / 2 + pivot.X * w, 0f, cz - h / 2 + pivot.Y * h), scale);
    }
}
