/*
 * Exercises UrlLoader both through a scene routine and directly. PictureSlot.Load yields the
 * loader and copies its outcome, and RunToEnd steps the scene until that routine has finished, so
 * the tests can then inspect the slot. The last two tests interrupt a load instead, one by
 * releasing the loader and one by destroying the waiting component.
 */
using System.Collections;
using Quell.Engine;

namespace Quell.Content.Tests;

public sealed class UrlLoaderTests : ContentTest
{
    /// <summary>Loads a picture the way a preview does: start the loader, wait for it, take the texture, release.</summary>
    private sealed class PictureSlot : Component
    {
        [NonSerialized] public string Url = "";
        [NonSerialized] public Texture2D? Picture;
        [NonSerialized] public string? Error;
        /// <summary>
        /// Set last in Load, so once it is true Picture and Error hold their final values.
        /// </summary>
        [NonSerialized] public bool Finished;

        public IEnumerator Load()
        {
            var loader = UrlLoader.Get(Url);
            yield return loader;
            // The results are copied before Release, because a released loader may report
            // something else: the early-release test sees no texture and an error.
            Picture = loader.Texture;
            Error = loader.Error;
            loader.Release();
            Finished = true;
        }
    }

    private PictureSlot RunToEnd(string url)
    {
        var slot = new SceneObject("Preview").AddComponent<PictureSlot>();
        // The address must be set before the routine starts, since Load reads it when it first
        // runs.
        slot.Url = url;
        slot.StartRoutine(slot.Load());
        // Bounds the wait to 2000 steps with a pause of at least a millisecond after each
        // unfinished one, so a loader that hangs fails the test instead of blocking it.
        for (int frame = 0; frame < 2000 && !slot.Finished; frame++)
        {
            Scene.Step();
            if (!slot.Finished) Thread.Sleep(1);
        }
        Assert.True(slot.Finished, "the loader never finished");
        return slot;
    }

    [Fact]
    public void A_picture_loads_off_the_main_thread_and_a_routine_waits_for_it()
    {
        File.WriteAllBytes(PathIn("p.png"), TestGltf.Picture());
        var slot = RunToEnd("file://" + PathIn("p.png"));
        Assert.Null(slot.Error);
        Assert.Equal((4, 2), (slot.Picture!.Width, slot.Picture.Height));
        Assert.True(slot.Picture.IsAlive(), "releasing the loader must not take the texture from whoever holds it");
    }

    /// <summary>
    /// Covers a missing file, another scheme, an empty address and a bare prefix. RunToEnd also
    /// requires the routine to finish, so a failed load must still end the wait.
    /// </summary>
    [Theory]
    [InlineData("file:///no/such/folder/p.png", "does not exist")]
    [InlineData("https://example.com/p.png", "not a file:// address")]
    [InlineData("", "no address")]
    [InlineData("file://", "names no file")]
    public void Without_a_picture_the_loader_reports_why_and_gives_no_texture(string url, string reason)
    {
        var slot = RunToEnd(url);
        Assert.Null(slot.Picture);
        Assert.Contains(reason, slot.Error);
    }

    [Fact]
    public void A_file_that_is_no_picture_gives_an_error()
    {
        // The name ends in .png but the content is text, so the content has to decide.
        File.WriteAllText(PathIn("notes.png"), "not a picture");
        var slot = RunToEnd("file://" + PathIn("notes.png"));
        Assert.Null(slot.Picture);
        Assert.Contains("not a PNG or JPEG picture", slot.Error);
    }

    [Fact]
    public void Percent_escapes_in_the_address_are_undone()
    {
        var folder = Directory.CreateDirectory(PathIn("with space")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "p.png"), TestGltf.Picture());
        // The same file is asked for twice, with the space escaped and then as it is, and both
        // forms must work.
        Assert.NotNull(RunToEnd("file://" + folder.Replace(" ", "%20") + "/p.png").Picture);
        Assert.NotNull(RunToEnd("file://" + folder + "/p.png").Picture);
    }

    [Fact]
    public void Releasing_before_the_load_finishes_ends_it_quietly()
    {
        // A large picture, so that the load is likely to be still under way when it is released.
        var big = ImageCodecs.Current.EncodePng(2048, 2048, new byte[2048 * 2048 * 4]);
        File.WriteAllBytes(PathIn("big.png"), big);
        var loader = UrlLoader.Get("file://" + PathIn("big.png"));
        loader.Release();
        // Release takes effect at once: the loader counts as done without a scene step or any
        // waiting.
        Assert.True(loader.IsDone);
        Assert.Null(loader.Texture);
        Assert.Contains("released", loader.Error);
        // The background work may outlive the release, so this polls for up to about four seconds.
        // The texture is checked again afterwards to show that a late result is dropped.
        for (int i = 0; i < 2000 && UrlLoader.PendingCount > 0; i++) Thread.Sleep(2);
        Assert.Equal(0, UrlLoader.PendingCount);
        Assert.Null(loader.Texture);
        loader.Release(); // a second release does nothing
    }

    [Fact]
    public void A_routine_whose_component_goes_away_drops_the_picture()
    {
        // Large enough that its decode cannot end before the routine first waits (a finished load resumes at once).
        var noise = new byte[2048 * 2048 * 4];
        new Random(5).NextBytes(noise);
        File.WriteAllBytes(PathIn("p.png"), ImageCodecs.Current.EncodePng(2048, 2048, noise));
        var slot = new SceneObject("Preview").AddComponent<PictureSlot>();
        slot.Url = "file://" + PathIn("p.png");
        slot.StartRoutine(slot.Load());
        EngineObject.DestroyImmediate(slot.SceneObject);
        // These steps give the routine chances to resume. If it did, Load would run past its yield
        // and set Finished.
        for (int i = 0; i < 50; i++) Scene.Step();
        Assert.False(slot.Finished);
        Assert.Null(slot.Picture);
    }
}
