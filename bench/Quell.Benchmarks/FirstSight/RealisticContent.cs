namespace Quell.Benchmarks.FirstSight;

/// <summary>The realistic benchmark models, made by the authoring tools into a cache folder outside the repository.</summary>
internal static class RealisticContent
{
    public static IEnumerable<string> Bundles() => [];
}
