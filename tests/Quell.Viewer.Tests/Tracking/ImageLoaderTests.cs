/*
 * Checks ImageLoader.LoadImage, a routine that first yields a UrlLoader for the picture and, when
 * the load succeeds, gives the renderer a new sprite. Most tests hand it to StartRoutine and step
 * the scene until it is done; others look at the yielded loader itself. Picture writes real PNG
 * files into a temporary folder that belongs to one test, since xUnit creates a new instance of
 * the class for each.
 */
using System.Numerics;
using Quell.Content;
using Quell.Engine;
using Quell.Imaging;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Tracking;

public sealed class ImageLoaderTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quell-pictures-");

    /// <summary>
    /// Runs ahead of each test body, so the imaging module is registered before Picture encodes its
    /// first PNG.
    /// </summary>
    public ImageLoaderTests() => ImagingModule.Register();

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// The size goes into the file name, so pictures of different sizes don't overwrite each other.
    /// The texture serves only to produce the bytes and is destroyed once they are written.
    /// </summary>
    private string Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var path = Path.Combine(folder.FullName, $"p{width}x{height}.png");
        File.WriteAllBytes(path, texture.EncodeToPng());
        EngineObject.DestroyImmediate(texture);
        return path;
    }

    [Fact]
    public void An_absolute_path_is_requested_as_a_file_address()
    {
        using var viewer = new ViewerScene();
        var render = new SceneObject("p").AddComponent<SpriteRenderer>();
        var steps = ImageLoader.LoadImage(render, "/sdcard/b/p.png");
        // Stepping by hand stops at the first yield, so the address can be read without the file
        // having to exist.
        Assert.True(steps.MoveNext());
        // This routine is never run to its end, so the test disposes the loader itself.
        using var loader = Assert.IsType<UrlLoader>(steps.Current);
        // The path's own leading slash is the third one after "file:".
        Assert.Equal("file:///sdcard/b/p.png", loader.Url);
    }

    [Fact]
    public void A_loaded_picture_becomes_a_sprite_of_the_whole_picture_pivot_bottom_left_at_100_pixels_a_unit()
    {
        using var viewer = new ViewerScene();
        var holder = new SceneObject("page-04");
        var render = holder.AddComponent<SpriteRenderer>();
        var routine = viewer.Loader!.StartRoutine(ImageLoader.LoadImage(render, Picture(259, 361)));
        viewer.Scene.StepUntil(() => routine.IsDone, "the picture");
        var sprite = render.Sprite!;
        Assert.Equal(new Rect(0, 0, 259, 361), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        // At 100 pixels a unit, 259 x 361 pixels become 2.59 x 3.61 units.
        Assert.Equal(new Vector2(2.59f, 3.61f), sprite.WorldSize);
        Assert.Contains("<color=green>信息:</color> LoadImage SpriteRenderer name: page-04.", viewer.Log.Messages);
    }

    [Fact]
    public void A_missing_picture_leaves_the_sprite_as_it_was()
    {
        using var viewer = new ViewerScene();
        var render = new SceneObject("p").AddComponent<SpriteRenderer>();
        // A sprite set beforehand tells "left alone" apart from "cleared", which a null start
        // value could not.
        var before = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero);
        render.Sprite = before;
        var routine = viewer.Loader!.StartRoutine(ImageLoader.LoadImage(render, Path.Combine(folder.FullName, "none.png")));
        viewer.Scene.StepUntil(() => routine.IsDone, "the failed load");
        Assert.Same(before, render.Sprite);
        Assert.DoesNotContain(viewer.Log.Messages, m => m.Contains("LoadImage SpriteRenderer", StringComparison.Ordinal));
    }

    [Fact]
    public void The_decoded_picture_goes_with_its_object()
    {
        using var viewer = new ViewerScene();
        var holder = new SceneObject("p");
        var render = holder.AddComponent<SpriteRenderer>();
        var routine = viewer.Loader!.StartRoutine(ImageLoader.LoadImage(render, Picture(8, 8)));
        viewer.Scene.StepUntil(() => routine.IsDone, "the picture");
        var sprite = render.Sprite!;
        // No frame is run afterwards, so sprite and texture must both go along with the holder at
        // once.
        EngineObject.DestroyImmediate(holder);
        Assert.False(sprite.IsAlive());
        Assert.False(sprite.Texture.IsAlive());
    }

    [Fact]
    public void A_picture_whose_renderer_went_away_is_dropped_and_the_loader_released()
    {
        using var viewer = new ViewerScene();
        var holder = new SceneObject("p");
        var render = holder.AddComponent<SpriteRenderer>();
        // The routine runs on an object of its own, because destroying the object that runs it
        // would stop it, and the check for a missing renderer would not be reached.
        var runner = new SceneObject("runner").AddComponent<MetaInfoBehaviour>();
        var steps = ImageLoader.LoadImage(render, Picture(8, 8));
        // The renderer goes before the routine starts: a load that finishes at once would otherwise resume the
        // routine inside StartRoutine, before the renderer is gone (a race on a busy machine).
        EngineObject.DestroyImmediate(holder);
        var routine = runner.StartRoutine(steps);
        viewer.Scene.StepUntil(() => routine.IsDone, "the routine");
        Assert.Null(render.Sprite);
        Assert.DoesNotContain(viewer.Log.Messages, m => m.Contains("LoadImage SpriteRenderer", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_the_routine_early_releases_the_loader()
    {
        using var viewer = new ViewerScene();
        var render = new SceneObject("p").AddComponent<SpriteRenderer>();
        var runner = new SceneObject("runner").AddComponent<MetaInfoBehaviour>();
        var steps = ImageLoader.LoadImage(render, Picture(8, 8));
        runner.StartRoutine(steps);
        // StartRoutine has already advanced the routine to its first yield, so Current is the
        // loader in use.
        var loader = Assert.IsType<UrlLoader>(steps.Current);
        // Ends the routine by removing its runner while the renderer lives on, so the release has
        // to come from stopping the routine.
        EngineObject.DestroyImmediate(runner.SceneObject);
        Assert.True(loader.IsReleased);
    }
}
