using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Owns the textures and sprites that <see cref="ImageLoader"/> made for the object it sits on, and releases
/// them with the object: a page's preview picture is made and dropped each time the page is found and lost,
/// and each time its picture is decoded anew.
/// </summary>
public sealed class LoadedPicture : Component
{
    private readonly List<Asset> owned = new();

    internal void Own(Asset asset) => owned.Add(asset);

    protected override void OnDestroyed()
    {
        foreach (var asset in owned) EngineObject.DestroyImmediate(asset);
        owned.Clear();
    }
}
