using System.Globalization;
using System.Numerics;
using Quell.Engine;

namespace Quell.Content;

/// <summary>
/// The box around what a model draws, in its root's space (model units), measured on an instance made below a
/// switched-off holder so that none of the content's components starts running.
/// </summary>
public static class ModelBounds
{
    /// <summary>The bounds of the renderers below <paramref name="root"/> relative to it; null when it draws nothing.</summary>
    public static Bounds? Of(SceneObject root)
    {
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        Bounds? total = null;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // A mesh's own box carried through its object's pose stays tight however the model is turned in the world.
            var local = renderer switch
            {
                MeshRenderer when renderer.GetComponent<MeshFilter>()?.SharedMesh is { } mesh => Transformed(mesh.Bounds, renderer.Transform.LocalToWorld * toRoot),
                SkinnedMeshRenderer { SharedMesh: { } skinned } skin => Transformed(skinned.Bounds, (skin.RootBone ?? skin.Transform).LocalToWorld * toRoot),
                _ => Transformed(renderer.WorldBounds, toRoot),
            };
            total = total is { } known ? known.Encapsulate(local) : local;
        }
        return total;
    }

    /// <summary>Makes an instance with <paramref name="make"/> below a switched-off holder, measures it and destroys it again.</summary>
    public static Bounds? Measure(Func<Transform, SceneObject> make)
    {
        var holder = new SceneObject("model measure");
        holder.SetActive(false);
        try
        {
            return Of(make(holder.Transform));
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
    }

    /// <summary>The largest side of <paramref name="bounds"/> in page millimetres.</summary>
    public static float LargestSideMm(Bounds bounds)
    {
        var size = bounds.Extents * 2;
        return PageUnits.ToMillimetres(MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
    }

    /// <summary>"120 × 150 × 120 mm (x across, y up from the page, z towards its top edge)".</summary>
    public static string DescribeMm(Bounds bounds)
    {
        var size = PageUnits.ToMillimetres(1) * bounds.Extents * 2;
        var min = PageUnits.ToMillimetres(1) * bounds.Min;
        var max = PageUnits.ToMillimetres(1) * bounds.Max;
        return string.Create(CultureInfo.InvariantCulture,
            $"{Mm(size.X)} × {Mm(size.Y)} × {Mm(size.Z)} mm (x across the page, y up from it, z towards its top edge), from ({Mm(min.X)}, {Mm(min.Y)}, {Mm(min.Z)}) to ({Mm(max.X)}, {Mm(max.Y)}, {Mm(max.Z)}) mm");
    }

    /// <summary>A warning when the model is far larger or smaller than a page of <paramref name="pageWidthMm"/>, naming the setting that changes it; null when it fits.</summary>
    public static string? SizeWarning(Bounds bounds, float pageWidthMm, string asset)
    {
        float side = LargestSideMm(bounds);
        float fraction = side / pageWidthMm;
        string Describe() => string.Create(CultureInfo.InvariantCulture, $"model \"{asset}\" is {Mm(side)} mm at its largest on a {Mm(pageWidthMm)} mm wide page ({fraction:0.###} page widths)");
        string Fix() => string.Create(CultureInfo.InvariantCulture,
            $"; set \"placement\": {{ \"fitToPage\": 0.6 }} (or \"scale\": {Round(0.6f / fraction)}) on the model's asset in bundle.json (glTF units are metres; 1 unit is {PageUnits.MillimetresPerModelUnit:0} mm on the page)");
        if (fraction > PageUnits.LargestSensibleFraction) return Describe() + ", so the camera sits inside it" + Fix();
        if (fraction < PageUnits.SmallestSensibleFraction) return Describe() + ", too small to see" + Fix();
        return null;
    }

    private static string Round(float value) => value >= 1 ? value.ToString("0.#", CultureInfo.InvariantCulture) : value.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Mm(float value) => value.ToString(MathF.Abs(value) >= 100 ? "0" : "0.#", CultureInfo.InvariantCulture);

    private static Bounds Transformed(Bounds bounds, Matrix4x4 matrix)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var moved = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, moved);
            max = Vector3.Max(max, moved);
        }
        return Bounds.FromMinMax(min, max);
    }
}
