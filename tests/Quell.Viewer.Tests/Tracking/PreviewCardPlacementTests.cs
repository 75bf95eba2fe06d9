/*
 * Checks where a preview card lies on its page, first as a calculation and then as a component at
 * work. Placement turns page size, picture size and pivot into a position and a scale, and the
 * scene tests compare a real card's transform with such results. Those tests set the page to
 * Tracked, wait for the sprite to load and step one frame more, because the card's place depends
 * on the picture it shows.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Tracking;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using static Quell.Viewer.Tests.Support.TestBook;

namespace Quell.Viewer.Tests.Tracking;

/// <summary>Where a preview card lies on pages of several sizes, in target units of 1024 mm (page centre at the origin, Z up the page).</summary>
public sealed class PreviewCardPlacementTests
{
    /// <summary>
    /// The scale is the smallest of 0.05, four fifths of the page's width over the picture's width,
    /// and the same for the heights. For the 100 mm page, 0.8 * 100 / 1024 / 3.61 = 0.021641. Page
    /// edges lie at half the size, so the A4 card with its pivot at the bottom left stops at Z =
    /// -297 / 2048 = -0.14502. The pivot is a fraction of the picture, and the position is that of
    /// the pivot, not of the card's centre.
    /// </summary>
    public static TheoryData<string, float, float, Vector2, Vector2, Vector3, float> Pages => new()
    {
        // what, page width and height (mm), picture (sprite units), pivot, pivot position, scale
        { "A4: the designed size, moved up just enough to stay above the bottom edge", 210, 297, new(2.59f, 3.61f), new(0, 0), new(-0.06f, 0, -0.14502f), 0.05f },
        { "a small page: shrunk to four fifths of its height, the centre moved in", 100, 100, new(2.59f, 3.61f), new(0.5f, 0.5f), new(0.00475f, 0, -0.009766f), 0.021641f },
        { "a large page: the designed size at the designed place", 400, 600, new(5.18f, 3.61f), new(0, 1), new(-0.12475f, 0, 0.0005f), 0.05f },
        { "a wide picture: shrunk to four fifths of the page's width", 160, 220, new(3.2f, 1.8f), new(0.25f, 0.75f), new(-0.0265f, 0, -0.054688f), 0.039062f },
        { "a narrow page: shrunk to its width and moved in from its right edge", 30, 300, new(2.59f, 3.61f), new(0.25f, 0.5f), new(-0.00293f, 0, -0.08975f), 0.009049f },
    };

    /// <summary>
    /// The tolerance of 1e-5 units is about 0.01 mm on the page, enough to absorb the rounding of
    /// the expected numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void A_card_keeps_its_designed_size_and_place_where_the_page_allows_and_shrinks_or_moves_in_where_not(
        string what, float widthMm, float heightMm, Vector2 picture, Vector2 pivot, Vector3 position, float scale)
    {
        var (at, size) = PreviewCardPlacement.Placement(widthMm, heightMm, picture, pivot);
        Assert.True(Vector3.Distance(position, at) < 1e-5f, $"{what}: the pivot is at {at}, expected {position}");
        Assert.True(MathF.Abs(scale - size) < 1e-5f, $"{what}: the scale is {size}, expected {scale}");
    }

    [Fact]
    public void A_card_turned_moved_or_resized_on_its_page_lies_flat_in_its_place_again_after_the_frame()
    {
        using var book = new TestBook("b1", ["clip"], Catalogue(Entry("clip", "video", "clip.mp4", Preview)));
        using var scene = new TrackedScene(book).Started();
        scene.Set("clip", TrackingStatus.Tracked);
        var card = scene.Target("clip").Transform.GetChild(0);
        scene.Scene.StepUntil(() => card.SceneObject.GetComponent<SpriteRenderer>()!.Sprite is not null, "the preview picture");
        // One frame more, so that the values kept for comparison were worked out with the loaded
        // picture.
        scene.Scene.Step();
        var (position, rotation, scale) = (card.LocalPosition, card.LocalRotation, card.LocalScale);
        Assert.True(Quaternion.Dot(Rotations.Euler(90, 0, 0), rotation) > 0.99999f, "the card lies flat, the picture's up running up the page");
        // Rotation, position and scale are all disturbed, so leaving out any one of them in the
        // placement would be noticed.
        card.LocalRotation = Rotations.Euler(0, 40, 15);
        card.LocalPosition = position + new Vector3(0.3f, 0.1f, -0.2f);
        card.LocalScale = new Vector3(2);
        // A single frame must be enough to undo all three changes.
        scene.Scene.Step();
        Assert.True(Quaternion.Dot(rotation, card.LocalRotation) > 0.99999f, $"the card is turned to {card.LocalRotation}");
        Assert.True(Vector3.Distance(position, card.LocalPosition) < 1e-6f, $"the card is at {card.LocalPosition}, expected {position}");
        Assert.Equal(scale, card.LocalScale);
    }

    [Fact]
    public void A_card_takes_the_shape_of_the_picture_it_shows_once_loaded()
    {
        using var book = new TestBook("b1", ["clip"], Catalogue(Entry("clip", "video", "clip.mp4", Preview)));
        // A wide picture, unlike the designed one: 600 x 150 pixels, 6 x 1.5 sprite units.
        var wide = new Texture2D(600, 150);
        // Overwrites the book's preview before the scene starts, so the wide picture is the one
        // that gets loaded.
        File.WriteAllBytes(Path.Combine(book.Folder, Preview), wide.EncodeToPng());
        EngineObject.DestroyImmediate(wide);
        using var scene = new TrackedScene(book).Started();
        scene.Set("clip", TrackingStatus.Tracked);
        var page = scene.Target("clip").GetComponent<Quell.Tracking.Runtime.ImageTarget>()!;
        var card = scene.Target("clip").Transform.GetChild(0);
        scene.Scene.StepUntil(() => card.SceneObject.GetComponent<SpriteRenderer>()!.Sprite is not null, "the preview picture");
        scene.Scene.Step();
        // The expected values come from Placement itself, with the loaded picture's size and the
        // bottom-left pivot that LoadImage gives its sprites.
        var (position, scale) = PreviewCardPlacement.Placement(page.WidthMm, page.HeightMm, new Vector2(6f, 1.5f), Vector2.Zero);
        // Makes sure the two shapes lead to different results on this page; otherwise the checks
        // below would also pass for a card that kept the designed shape.
        Assert.NotEqual(PreviewCardPlacement.Placement(page.WidthMm, page.HeightMm, new Vector2(2.59f, 3.61f), Vector2.Zero), (position, scale));
        Assert.True(Vector3.Distance(position, card.LocalPosition) < 1e-6f, $"the card is at {card.LocalPosition}, expected {position}");
        Assert.Equal(new Vector3(scale), card.LocalScale);
    }

    [Fact]
    public void A_card_on_no_page_is_left_where_it_is()
    {
        new Quell.Engine.Scene().MakeCurrent();
        var card = new SceneObject("card");
        card.AddComponent<SpriteRenderer>();
        card.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Called directly on a card without a parent, so no page size can be found and the
        // transform must stay unwritten.
        card.AddComponent<PreviewCardPlacement>().Place();
        Assert.Equal(new Vector3(1, 2, 3), card.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, card.Transform.LocalRotation);
        Assert.Equal(Vector3.One, card.Transform.LocalScale);
    }
}
