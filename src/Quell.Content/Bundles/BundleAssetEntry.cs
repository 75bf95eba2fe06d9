using System.Numerics;
using Quell.Engine;

namespace Quell.Content;

/// <summary>One asset of a bundle's manifest: its name, what it is, the entry it comes from and, per type, its settings.</summary>
public sealed record BundleAssetEntry
{
    public required string Name { get; init; }

    public required BundleAssetType Type { get; init; }

    /// <summary>The bundle entry the asset is read from.</summary>
    public required string File { get; init; }

    /// <summary>For a clip: the animation's name in the model file.</summary>
    public string? Clip { get; init; }

    /// <summary>For a sprite: the rectangle in texture pixels from the bottom-left corner; null for the whole picture.</summary>
    public Rect? Rect { get; init; }

    /// <summary>For a sprite: the pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>For a sprite: left, bottom, right, top borders in pixels kept unscaled by sliced images.</summary>
    public Vector4 Border { get; init; }
}
