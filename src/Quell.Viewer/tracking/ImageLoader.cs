using System.Collections;
using System.Numerics;
using Quell.Content;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Loads a picture file into a sprite renderer, as a stepped routine that the caller runs on one of its components.</summary>
public class ImageLoader
{
    public ImageLoader()
    {
    }

    /// <summary>
    /// The routine that loads the picture at <paramref name="path"/> (an absolute path becomes a file:// address)
    /// into <paramref name="render"/> as a sprite of the whole picture, pivot at its bottom-left corner, 100
    /// pixels per unit. The loader is released at the end in every case, also when the routine is stopped
    /// early; a picture whose renderer is gone by then is dropped.
    /// </summary>
    public static IEnumerator LoadImage(SpriteRenderer render, string path)
    {
        var loader = UrlLoader.Get(FilePathUtil.addFilePathProtocol(path));
        // While the picture loads, the routine holds its renderer weakly: a card destroyed meanwhile (its page
        // was lost) is not kept alive until the picture arrives.
        var target = new WeakReference<SpriteRenderer>(render);
        render = null!;
        try
        {
            yield return loader;
            // A picture whose renderer went away during the load has nowhere to go: leave it undecoded.
            if (target.TryGetTarget(out var renderer) && renderer.IsAlive() && loader.Texture is { } texture)
            {
                LogUtil.Log("LoadImage SpriteRenderer name:", renderer.SceneObject.Name);
                var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100f);
                var owner = renderer.GetComponent<LoadedPicture>() ?? renderer.SceneObject.AddComponent<LoadedPicture>();
                owner.Own(texture);
                owner.Own(sprite);
                renderer.Sprite = sprite;
            }
        }
        finally
        {
            loader.Dispose();
        }
    }
}
