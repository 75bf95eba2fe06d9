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
        try
        {
            yield return loader;
            // A picture whose renderer went away during the load has nowhere to go: leave it undecoded.
            if (render.IsAlive() && loader.Texture is { } texture)
            {
                LogUtil.Log("LoadImage SpriteRenderer name:", render.SceneObject.Name);
                var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100f);
                var owner = render.GetComponent<LoadedPicture>() ?? render.SceneObject.AddComponent<LoadedPicture>();
                owner.Own(texture);
                owner.Own(sprite);
                render.Sprite = sprite;
            }
        }
        finally
        {
            loader.Dispose();
        }
    }
}
